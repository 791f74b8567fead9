namespace Game.Content;

/// <summary>
/// Synthesises the game's sound effects and music from code. Effects are short mono clips; the three music
/// tracks are stereo loops. Each clip is made on request (a music track takes a few tens of milliseconds), so a
/// caller can make the music lazily when it first plays.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = Track.Rate;

    /// <summary>Every effect clip name, the score effects included.</summary>
    public static IReadOnlyList<string> EffectNames { get; } = BuildEffectNames();

    /// <summary>Music tracks in the player's order: home screen, game, game over.</summary>
    public static IReadOnlyList<string> MusicNames => MusicComposer.Names;

    private static string[] BuildEffectNames()
    {
        var names = new List<string>
        {
            SoundNames.Click, SoundNames.Wipe, SoundNames.PutDown, SoundNames.PickUp, SoundNames.Bomb,
            SoundNames.BigBomb, SoundNames.AllWipes, SoundNames.Unbelivable, SoundNames.Article, SoundNames.Rotate,
            SoundNames.Coin, SoundNames.GradeUp, SoundNames.GameOver, SoundNames.Revive, SoundNames.SpinTick,
            SoundNames.Reward,
        };
        for (int i = 1; i <= SoundNames.ScoreCount; i++) names.Add(SoundNames.Score(i));
        return names.ToArray();
    }

    public static PcmClip CreateEffect(string name)
    {
        var (seconds, peak, make) = EffectRecipes.Recipe(name);
        var t = new Track(seconds, stereo: false, circular: false);
        make(t);
        // Cut the silent end (below -80 dB of the peak), then fade the last few milliseconds.
        int frames = Synth.AudibleLength(t, 1e-4f, 0.01f);
        Synth.FadeOut(t, 0.01f, frames);
        return new PcmClip(name, SampleRate, 1, Synth.ToPcm(t, peak, frames), loops: false);
    }

    public static IReadOnlyDictionary<string, PcmClip> CreateEffects()
    {
        var clips = new Dictionary<string, PcmClip>(EffectNames.Count, StringComparer.Ordinal);
        foreach (var n in EffectNames) clips[n] = CreateEffect(n);
        return clips;
    }

    public static PcmClip CreateMusic(string name) => MusicComposer.Render(name);
}
