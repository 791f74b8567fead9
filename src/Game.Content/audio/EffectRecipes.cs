/*
 * Maps an effect name to a length, a peak level and a delegate that mixes the sound into a track.
 * SoundSynth.CreateEffect looks up the recipe, allocates a mono, non-circular Track of that
 * length, runs the delegate, trims the quiet end and scales the result to the peak. The recipes
 * keep no state: they add overlapping Synth.Note and Synth.Noise layers to the buffer, so the
 * order of calls within a recipe does not shape the sound, only the start times do. Noise seeds
 * are constants, so a name gives the same noise each time.
 */
namespace Game.Content;

/// <summary>How each sound effect is made. Every recipe writes into a mono buffer long enough for its tail.</summary>
internal static class EffectRecipes
{
    // A bright major scale around C5 that most effects draw their pitches from.
    private const int C5 = 72;

    /// <summary>
    /// Seconds sizes the buffer, and whatever runs past it is cut, so lengthening or delaying a
    /// layer may mean raising Seconds too. Peak alone sets the final loudness, because ToPcm
    /// rescales the mix; the amplitudes inside a recipe only balance its layers against each other.
    /// Score names carry their level after the six characters of "score_": "score_3" gives level 3
    /// and 0.6 + 0.36 = 0.96 seconds. A level that does not parse or is out of range falls through
    /// to the exception.
    /// </summary>
    public static (double Seconds, float Peak, Action<Track> Make) Recipe(string name) => name switch
    {
        SoundNames.Click => (0.09, 0.55f, Click),
        SoundNames.PickUp => (0.16, 0.6f, PickUp),
        SoundNames.PutDown => (0.2, 0.75f, PutDown),
        SoundNames.Wipe => (0.75, 0.7f, Wipe),
        SoundNames.Bomb => (0.9, 0.9f, t => Blast(t, false)),
        SoundNames.BigBomb => (1.4, 0.92f, t => Blast(t, true)),
        SoundNames.AllWipes => (1.4, 0.8f, AllWipes),
        SoundNames.Unbelivable => (2.0, 0.85f, Fanfare),
        SoundNames.Article => (1.2, 0.8f, Prize),
        SoundNames.Rotate => (0.32, 0.6f, Rotate),
        SoundNames.Coin => (0.45, 0.6f, Coin),
        SoundNames.GradeUp => (1.5, 0.8f, GradeUp),
        SoundNames.GameOver => (1.6, 0.75f, GameOver),
        SoundNames.Revive => (1.1, 0.8f, Revive),
        SoundNames.SpinTick => (0.05, 0.45f, SpinTick),
        SoundNames.Reward => (1.0, 0.75f, Reward),
        _ when name.StartsWith("score_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out int i)
               && i >= 1 && i <= SoundNames.ScoreCount => (0.6 + 0.12 * i, 0.8f, t => Score(t, i)),
        _ => throw new ArgumentException("no such sound effect: " + name, nameof(name)),
    };

    /// <summary>
    /// Converts a MIDI note to hertz: 69 gives 440, 72 about 523, and adding 12 doubles the result.
    /// </summary>
    private static double N(int midi) => Synth.Midi(midi);

    private static void Click(Track t)
    {
        Synth.Note(t, 0, 1500, 0.012, 0.8f, Voice.Sine, attack: 0.001f, release: 0.05f, decay: 0.018f, glideTo: 900);
        Synth.Noise(t, 0, 0.004, 0.25f, 4000, 3000, 1.2f, attack: 0.0005f, release: 0.01f);
    }

    private static void SpinTick(Track t)
    {
        Synth.Note(t, 0, 2200, 0.006, 0.7f, Voice.Sine, attack: 0.0008f, release: 0.03f, decay: 0.01f, glideTo: 1600);
        Synth.Noise(t, 0, 0.003, 0.3f, 6000, 5000, 1.5f, attack: 0.0005f, release: 0.006f);
    }

    private static void PickUp(Track t)
    {
        // The glide reaches 880 Hz when the 0.07 s hold ends and keeps its slope through the
        // release, so the pitch is near 1190 Hz as the note dies out.
        Synth.Note(t, 0, 520, 0.07, 0.7f, Voice.Hollow, attack: 0.004f, release: 0.06f, decay: 0.08f, glideTo: 880);
        Synth.Note(t, 0.015, 1040, 0.05, 0.2f, Voice.Sine, attack: 0.004f, release: 0.05f, decay: 0.05f, glideTo: 1500);
    }

    private static void PutDown(Track t)
    {
        Synth.Note(t, 0, 240, 0.06, 0.9f, Voice.Sine, attack: 0.002f, release: 0.1f, decay: 0.06f, glideTo: 150);
        Synth.Note(t, 0, 660, 0.03, 0.25f, Voice.Pluck, attack: 0.001f, release: 0.06f, decay: 0.04f);
        // Unlike a note's glide, the noise filter stops at its second frequency once the hold is
        // over, so the release stays at 900 Hz.
        Synth.Noise(t, 0, 0.012, 0.35f, 1800, 900, 1.0f, attack: 0.0008f, release: 0.03f, decay: 0.02f);
    }

    private static void Wipe(Track t)
    {
        Synth.Noise(t, 0, 0.32, 0.35f, 600, 7000, 2.5f, attack: 0.04f, release: 0.2f, seed: 7);
        int[] steps = [0, 4, 7, 12, 16];
        // Notes start 45 ms apart but ring for 350 ms, so the rising major arpeggio blurs into a
        // chord over the sweep.
        for (int k = 0; k < steps.Length; k++)
            Synth.Note(t, 0.03 + k * 0.045, N(C5 + 12 + steps[k]), 0.05, 0.22f, Voice.Bell, release: 0.3f, decay: 0.18f, brightness: 0.7f);
    }

    private static void Score(Track t, int level)
    {
        // More lines, more notes, climbing higher.
        int[] chord = [0, 4, 7, 12, 16, 19, 24, 28];
        // Level 1 plays three notes and level 6 plays eight, which uses the whole chord array; a
        // higher level would index past its end.
        int notes = 2 + level;
        // Each level also moves the root up a whole tone, from 72 at level 1 to 82 at level 6.
        int root = C5 + (level - 1) * 2;
        for (int k = 0; k < notes; k++)
        {
            double at = k * 0.06;
            Synth.Note(t, at, N(root + chord[k]), 0.06, 0.32f, Voice.Bell, release: 0.35f, decay: 0.25f, brightness: 0.8f);
            Synth.Note(t, at, N(root + chord[k] - 12), 0.05, 0.15f, Voice.Pluck, release: 0.2f, decay: 0.15f);
        }
        // The slot where the next note would have started, so the closing note keeps the rhythm:
        // 0.18 s at level 1, 0.48 s at level 6.
        double end = notes * 0.06;
        Synth.Note(t, end, N(root + 24), 0.1, 0.18f, Voice.Bell, attack: 0.01f, release: 0.3f, decay: 0.3f, brightness: 1.2f);
        // Noise caps its centre at the sample rate / 6.5, about 6785 Hz, so both frequencies here
        // land on the cap and the hiss holds steady.
        Synth.Noise(t, end - 0.05, 0.2, 0.06f, 8000, 10000, 3f, attack: 0.05f, release: 0.25f, seed: 11);
    }

    private static void Blast(Track t, bool big)
    {
        float len = big ? 0.9f : 0.55f;
        Synth.Note(t, 0, big ? 95 : 120, 0.12, 1.0f, Voice.Sine, attack: 0.002f, release: len, decay: big ? 0.35f : 0.22f, glideTo: big ? 38 : 50);
        Synth.Noise(t, 0, 0.05, 0.9f, 2500, 900, 0.8f, attack: 0.001f, release: len, decay: big ? 0.3f : 0.18f, seed: 3, lowMix: 0.6f);
        // A lowMix of 1 adds the filter's low-pass output at full strength to the band-pass, which
        // gives the rumble under the sharper burst above.
        Synth.Noise(t, 0.01, 0.2, 0.5f, 400, 120, 0.7f, attack: 0.01f, release: len * 0.9f, decay: 0.4f, seed: 5, lowMix: 1f);
        // Starts late as a second wave, and its 0.12 + 0.3 + 0.6 s ends at 1.02 s together with
        // the other big layers.
        if (big) Synth.Noise(t, 0.12, 0.3, 0.35f, 1200, 300, 0.8f, attack: 0.01f, release: 0.6f, decay: 0.3f, seed: 9, lowMix: 0.5f);
    }

    private static void AllWipes(Track t)
    {
        // The bound must match the ten offsets in the array. The last note starts at 0.315 s, just
        // before the chord at 0.36 s.
        for (int k = 0; k < 10; k++)
            Synth.Note(t, k * 0.035, N(C5 + new[] { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21 }[k]), 0.04, 0.2f, Voice.Pluck, release: 0.25f, decay: 0.2f);
        Synth.Noise(t, 0, 0.45, 0.3f, 500, 9000, 2f, attack: 0.05f, release: 0.3f, seed: 13);
        foreach (int s in new[] { 0, 4, 7, 12 })
            Synth.Note(t, 0.36, N(C5 + 12 + s), 0.3, 0.16f, Voice.Bell, attack: 0.005f, release: 0.6f, decay: 0.5f, brightness: 0.8f);
    }

    private static void Fanfare(Track t)
    {
        // A brass-like major fanfare with a shimmer on top.
        (double at, int note, double len)[] line = [(0, 0, 0.12), (0.13, 4, 0.12), (0.26, 7, 0.12), (0.4, 12, 0.9)];
        foreach (var (at, note, len) in line)
        {
            // Only the held last note is longer than 0.5 s, so it alone decays; the short ones
            // stay level until their release.
            Synth.Note(t, at, N(C5 + note), len, 0.28f, Voice.Soft, attack: 0.02f, release: 0.25f, decay: len > 0.5 ? 1.2f : 0);
            // The copy is 0.4% sharp and beats slowly against the first, about 2 Hz at C5. Pan has
            // no effect on a mono track.
            Synth.Note(t, at, N(C5 + note) * 1.004, len, 0.18f, Voice.Soft, attack: 0.02f, release: 0.25f, decay: len > 0.5 ? 1.2f : 0, pan: 0.3f);
        }
        foreach (int s in new[] { -12, -5, 0, 4 })
            Synth.Note(t, 0.4, N(C5 + s), 0.9, 0.12f, Voice.Soft, attack: 0.03f, release: 0.35f, decay: 1.5f);
        for (int k = 0; k < 8; k++)
            Synth.Note(t, 0.42 + k * 0.07, N(C5 + 24 + new[] { 0, 4, 7, 12, 7, 12, 16, 19 }[k]), 0.04, 0.1f, Voice.Bell, release: 0.3f, decay: 0.2f);
        Synth.Note(t, 0.4, 65, 0.1, 0.5f, Voice.Sine, attack: 0.003f, release: 0.4f, decay: 0.3f, glideTo: 45);
    }

    private static void Prize(Track t)
    {
        foreach (int s in new[] { 0, 4, 7 })
            Synth.Note(t, 0, N(C5 + s), 0.1, 0.2f, Voice.Pluck, release: 0.2f, decay: 0.2f);
        // F major answers the C major chord above, entering while that chord is still fading.
        foreach (int s in new[] { 5, 9, 12, 17 })
            Synth.Note(t, 0.16, N(C5 + s), 0.4, 0.2f, Voice.Bell, attack: 0.005f, release: 0.5f, decay: 0.5f, brightness: 0.8f);
        Synth.Noise(t, 0.16, 0.3, 0.07f, 7000, 11000, 3f, attack: 0.05f, release: 0.4f, seed: 17);
    }

    private static void Rotate(Track t)
    {
        Synth.Noise(t, 0, 0.12, 0.4f, 700, 3500, 3f, attack: 0.03f, release: 0.12f, seed: 19);
        Synth.Note(t, 0.02, 400, 0.12, 0.3f, Voice.Hollow, attack: 0.01f, release: 0.1f, decay: 0.15f, glideTo: 700);
        Synth.Note(t, 0.16, 1300, 0.01, 0.25f, Voice.Sine, attack: 0.001f, release: 0.05f, decay: 0.03f);
    }

    private static void Coin(Track t)
    {
        Synth.Note(t, 0, N(83), 0.06, 0.35f, Voice.Hollow, attack: 0.002f, release: 0.05f, decay: 0.2f);
        // A fourth above the first note, which is still releasing when this one enters at 0.07 s.
        Synth.Note(t, 0.07, N(88), 0.12, 0.35f, Voice.Hollow, attack: 0.002f, release: 0.22f, decay: 0.15f);
        Synth.Note(t, 0.07, N(100), 0.05, 0.1f, Voice.Bell, release: 0.2f, decay: 0.12f);
    }

    private static void GradeUp(Track t)
    {
        int[] steps = [0, 4, 7, 12, 16, 19, 24];
        // The run spells G major from the G below C5, and the C major chord at 0.5 s resolves it.
        for (int k = 0; k < steps.Length; k++)
            Synth.Note(t, k * 0.07, N(C5 - 5 + steps[k]), 0.06, 0.25f, Voice.Bell, release: 0.4f, decay: 0.3f, brightness: 0.8f);
        foreach (int s in new[] { -5, 0, 4, 7 })
            Synth.Note(t, 0.5, N(C5 + s), 0.5, 0.12f, Voice.Soft, attack: 0.04f, release: 0.45f, decay: 1.0f);
        Synth.Noise(t, 0.45, 0.4, 0.06f, 8000, 12000, 3f, attack: 0.1f, release: 0.5f, seed: 23);
    }

    private static void GameOver(Track t)
    {
        (double at, int note, double len)[] line = [(0, 7, 0.22), (0.25, 6, 0.22), (0.5, 5, 0.22), (0.75, 4, 0.6)];
        foreach (var (at, note, len) in line)
        {
            // Only the long last note sags, by 3% or about half a semitone at the end of its hold;
            // a glideTo of 0 means no glide.
            Synth.Note(t, at, N(C5 - 12 + note), len, 0.3f, Voice.Soft, attack: 0.02f, release: 0.2f, decay: 0.8f, glideTo: len > 0.5 ? N(C5 - 12 + note) * 0.97 : 0);
            Synth.Note(t, at, N(C5 + note), len, 0.12f, Voice.Pluck, attack: 0.005f, release: 0.2f, decay: 0.3f);
        }
    }

    private static void Revive(Track t)
    {
        Synth.Noise(t, 0, 0.4, 0.25f, 300, 6000, 2f, attack: 0.2f, release: 0.15f, seed: 29);
        // Both risers hold for 0.4 s with slow attacks, so they swell into the D major chord at
        // 0.42 s.
        Synth.Note(t, 0, 300, 0.4, 0.2f, Voice.Soft, attack: 0.15f, release: 0.1f, glideTo: 900);
        foreach (int s in new[] { 0, 4, 7, 12 })
            Synth.Note(t, 0.42, N(C5 + 2 + s), 0.3, 0.17f, Voice.Bell, attack: 0.004f, release: 0.4f, decay: 0.4f, brightness: 0.8f);
    }

    private static void Reward(Track t)
    {
        // The offsets leap up and fall back instead of climbing in order, which makes the run
        // sparkle; the last starts at 0.25 s, one step before the chord.
        int[] steps = [12, 19, 16, 24, 19, 28];
        for (int k = 0; k < steps.Length; k++)
            Synth.Note(t, k * 0.05, N(C5 + steps[k]), 0.04, 0.18f, Voice.Bell, release: 0.35f, decay: 0.25f, pan: (k & 1) == 0 ? -0.3f : 0.3f);
        foreach (int s in new[] { 0, 4, 7 })
            Synth.Note(t, 0.3, N(C5 + s), 0.2, 0.15f, Voice.Pluck, release: 0.4f, decay: 0.3f);
        Synth.Noise(t, 0.05, 0.4, 0.05f, 9000, 12000, 3f, attack: 0.1f, release: 0.4f, seed: 31);
    }
}
