namespace Engine;

/// <summary>
/// Puts the game in the background when its window loses the focus: sound and music fade out over
/// <see cref="FadeSeconds"/> of real time, then game time stops (<see cref="Runtime.Paused"/>); on return game
/// time runs again at once and the sound fades back in. The wall clock is never touched.
/// </summary>
public sealed class FocusPause
{
    public const float FadeSeconds = 0.25f;

    private readonly Runtime _runtime;
    private double _fadeStart = -1;
    private float _fadeFrom = 1f;
    private bool _away;

    public FocusPause(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FocusLost += Lose;
        runtime.FocusGained += Gain;
        runtime.FrameEnded += Tick;
    }

    /// <summary>True from the focus loss until it comes back.</summary>
    public bool IsAway => _away;

    public void Lose()
    {
        if (_away) return;
        _away = true;
        StartFade();
        Log.Info("window in the background: game paused");
    }

    public void Gain()
    {
        if (!_away) return;
        _away = false;
        _runtime.Paused = false;
        StartFade();
        Log.Info("window in the foreground: game resumed");
    }

    private void StartFade()
    {
        _fadeFrom = Audio.Fade;
        _fadeStart = _runtime.Platform.GetTime();
    }

    private void Tick()
    {
        if (_fadeStart < 0) return;
        float t = (float)((_runtime.Platform.GetTime() - _fadeStart) / FadeSeconds);
        float target = _away ? 0f : 1f;
        if (t >= 1f)
        {
            Audio.Fade = target;
            _fadeStart = -1;
            if (_away) _runtime.Paused = true;
            return;
        }
        Audio.Fade = _fadeFrom + (target - _fadeFrom) * Math.Clamp(t, 0f, 1f);
    }

    public void Detach()
    {
        _runtime.FocusLost -= Lose;
        _runtime.FocusGained -= Gain;
        _runtime.FrameEnded -= Tick;
    }
}
