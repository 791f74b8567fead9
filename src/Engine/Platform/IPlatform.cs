using System.Numerics;

namespace Engine;

/// <summary>What the window backend reports each frame.</summary>
public struct RawInput
{
    /// <summary>Pointer position in window pixels (origin top left).</summary>
    public Vector2 PointerPixels;
    public bool PointerDown;
    /// <summary>The secondary (right) button went down since the last poll.</summary>
    public bool SecondaryPressed;
    /// <summary>The pointer is over the window (a held button counts as a finger on the screen).</summary>
    public bool PointerPresent;
    public bool BackPressed;
    /// <summary>The diagnostics key (F9) went down.</summary>
    public bool DiagnosticsPressed;
    public float WheelDelta;
    public bool FocusGained;
    /// <summary>The window lost the keyboard focus since the last poll.</summary>
    public bool FocusLost;
    /// <summary>The game keys that went down since the last poll, one bit per <see cref="GameKey"/>.</summary>
    public uint KeysPressed;
}

/// <summary>A window (or none): frame timing, input, drawing, screenshots and sound.</summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Drawable size in pixels.</summary>
    Vector2 WindowPixels { get; }
    bool ShouldQuit { get; }
    /// <summary>Drawing is skipped while this is true.</summary>
    bool IsMinimized { get; }
    IAudioBackend Audio { get; }
    /// <summary>Monotonic seconds; a headless platform advances it by a fixed step per frame.</summary>
    double GetTime();
    void PollInput(ref RawInput input);
    void Render(DrawList list, in CanvasMapper mapper);
    /// <summary>Ends the frame (swap buffers and pace to the target rate in a window).</summary>
    void EndFrame();
    /// <summary>Whether the frame just ended reached the display (a window may leave an unchanged one undrawn).</summary>
    bool LastFramePresented => true;
    bool SaveScreenshot(string path);
    /// <summary>Asks for a new window size in screen units (as <c>--window</c> takes it); false without a window.</summary>
    bool ResizeWindow(int width, int height) => false;
}
