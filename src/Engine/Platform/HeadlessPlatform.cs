using System.Numerics;

namespace Engine;

/// <summary>No window: a manual clock advanced by a fixed step each frame, no drawing, silent audio.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private double _time;

    public HeadlessPlatform(Vector2? windowPixels = null, float step = 1f / 60f)
    {
        WindowPixels = windowPixels ?? new Vector2(540, 960);
        Step = step;
    }

    public bool IsHeadless => true;
    public Vector2 WindowPixels { get; set; }
    public float Step { get; set; }
    public bool ShouldQuit { get; set; }
    public bool IsMinimized => false;
    public IAudioBackend Audio { get; } = new SilentAudio();
    /// <summary>The last frame's draw list, kept so tests can look at what would be drawn.</summary>
    public DrawList? LastFrame { get; private set; }

    public double GetTime() => _time;
    public void Advance(double seconds) => _time += seconds;
    public void PollInput(ref RawInput input)
    {
        input.PointerPixels = WindowPixels * 0.5f;
        input.FocusLost = _focusChange == false;
        input.FocusGained = _focusChange == true;
        _focusChange = null;
    }

    private bool? _focusChange;

    /// <summary>The window loses (false) or gets back (true) the focus at the next frame (tests, scripts).</summary>
    public void ChangeFocus(bool focused) => _focusChange = focused;
    public void Render(DrawList list, in CanvasMapper mapper) => LastFrame = list;
    public void EndFrame() => _time += Step;
    public bool SaveScreenshot(string path)
    {
        Log.Warning($"no window: screenshot '{path}' not taken");
        return false;
    }

    public void Dispose() { }
}
