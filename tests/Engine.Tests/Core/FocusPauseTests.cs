/*
 * These tests step a headless runtime frame by frame and flip the platform's focus to check that
 * FocusPause fades the sound, pauses the runtime and undoes both. The effects build up over
 * stepped frames, so each focus change is followed by Frames before anything is asserted.
 */
namespace Engine.Tests.Core;

public sealed class FocusPauseTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly HeadlessPlatform _platform;

    public FocusPauseTests()
    {
        ProcessReset.ResetAll();
        _rt = Runtime.CreateHeadless();
        _platform = (HeadlessPlatform)_rt.Platform;
    }

    public void Dispose() => ProcessReset.ResetAll();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.Step();
    }

    [Fact]
    public void Losing_the_focus_fades_the_sound_then_stops_game_time_and_coming_back_resumes_both()
    {
        var pause = new FocusPause(_rt);
        Audio.MusicVolume = 0.8f;
        Frames(3);

        _platform.ChangeFocus(false);
        Frames(2);
        Assert.True(pause.IsAway);
        // Both ends of the range are excluded, so a sound that cuts straight to 0 fails here, as
        // does one still at 1.
        Assert.InRange(Audio.Fade, 0.01f, 0.99f); // fading, game time still running
        Frames(30);
        Assert.True(_rt.Paused);
        Assert.Equal(0f, Audio.Fade);
        Assert.Equal(0f, Audio.EffectiveMusicVolume);
        double frozen = Time.TimeSinceStart;
        Frames(20);
        Assert.Equal(frozen, Time.TimeSinceStart);

        _platform.ChangeFocus(true);
        Frames(1);
        Assert.False(_rt.Paused);
        Frames(30);
        Assert.True(Time.TimeSinceStart > frozen);
        Assert.Equal(1f, Audio.Fade);
        Assert.Equal(0.8f, Audio.EffectiveMusicVolume, 4);
    }

    [Fact]
    public void A_focus_that_comes_back_before_the_fade_ends_never_pauses()
    {
        new FocusPause(_rt);
        _platform.ChangeFocus(false);
        Frames(3);
        _platform.ChangeFocus(true);
        // The other test is fully paused 32 frames after losing focus, so 40 frames would expose a
        // late pause.
        Frames(40);
        Assert.False(_rt.Paused);
        Assert.Equal(1f, Audio.Fade);
    }
}
