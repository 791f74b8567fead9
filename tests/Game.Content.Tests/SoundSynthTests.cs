/*
 * Synthesises the effects and music tracks by name and checks the samples a player would get. The
 * theories take their names from SoundSynth's own lists, so a newly listed clip is tested without
 * further work, while the first test pins the names the game asks for. Effects must be mono and
 * start and end near silence; music must be stereo and loop without an audible jump.
 */
using Game.Content;

namespace Game.Content.Tests;

public class SoundSynthTests
{
    public static IEnumerable<object[]> Effects() => SoundSynth.EffectNames.Select(n => new object[] { n });
    public static IEnumerable<object[]> Music() => SoundSynth.MusicNames.Select(n => new object[] { n });

    [Fact]
    public void ThePlayersClipsAllExist()
    {
        string[] fields = ["click", "wipe", "putdown", "pickup", "bomb", "bigBomb", "allWipes", "unbelivable", "article"];
        foreach (var f in fields) Assert.Contains(f, SoundSynth.EffectNames);
        // Score clips are numbered from 1 to ScoreCount inclusive; one past the end is refused, as
        // a later test checks.
        for (int i = 1; i <= SoundNames.ScoreCount; i++) Assert.Contains(SoundNames.Score(i), SoundSynth.EffectNames);
        Assert.Equal([SoundNames.MusicMain, SoundNames.MusicGame, SoundNames.MusicGoDie], SoundSynth.MusicNames);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void EffectIsAudibleUnclippedAndStartsAndEndsAtSilence(string name)
    {
        var clip = SoundSynth.CreateEffect(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.False(clip.Loops);
        Assert.InRange(clip.Duration, 0.02f, 2.5f);
        AssertLevel(clip);
        Assert.InRange(clip.Samples[0], -300, 300);
        Assert.InRange(clip.Samples[^1], -100, 100);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void MusicLoopsWithoutASeam(string name)
    {
        var clip = SoundSynth.CreateMusic(name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.True(clip.Loops);
        Assert.InRange(clip.Duration, 20f, 40f);
        AssertLevel(clip);
        int frames = clip.Frames;
        // Samples interleave the two channels, so frame f of channel ch sits at f * 2 + ch. The
        // double modulo wraps negative frames, since % keeps the sign in C#: f = -1 gives the last
        // frame.
        for (int ch = 0; ch < 2; ch++)
        {
            // The step from the last frame to the first must look like an ordinary step nearby, not like a click.
            int S(int f) => clip.Samples[((f % frames + frames) % frames) * 2 + ch];
            var steps = new List<int>();
            // The step from frame -1 to 0 is the seam itself and is left out, which leaves 399
            // steps to compare with.
            for (int f = -200; f < 200; f++)
                if (f != -1) steps.Add(Math.Abs(S(f + 1) - S(f)));
            steps.Sort();
            // Index 399 * 3 / 4 = 299 picks the upper quartile, so a few steep steps nearby cannot
            // excuse a loud seam.
            int typical = steps[steps.Count * 3 / 4];
            int seam = Math.Abs(S(0) - S(-1));
            Assert.True(seam <= typical, $"{name} channel {ch}: seam step {seam} against typical steps of {typical}");
        }
    }

    [Fact]
    public void UnknownNamesAreRejected()
    {
        Assert.Throws<ArgumentException>(() => SoundSynth.CreateEffect("nope"));
        Assert.Throws<ArgumentException>(() => SoundSynth.CreateEffect(SoundNames.Score(SoundNames.ScoreCount + 1)));
        Assert.Throws<ArgumentException>(() => SoundSynth.CreateMusic("nope"));
    }

    /// <summary>Clearly audible, and never at or near full scale (where it would clip).</summary>
    private static void AssertLevel(PcmClip clip)
    {
        int peak = 0;
        double sum = 0;
        foreach (short s in clip.Samples)
        {
            // Widening to int matters: Math.Abs on the short -32768 would throw an overflow.
            peak = Math.Max(peak, Math.Abs((int)s));
            sum += (double)s * s;
        }
        double rms = Math.Sqrt(sum / clip.Samples.Length) / 32768;
        Assert.True(rms > 0.03, $"{clip.Name} is nearly silent (rms {rms:F3})");
        // Together with the next check this keeps the peak between 9831 and 31128.
        Assert.True(peak < 32767 * 0.95, $"{clip.Name} reaches full scale");
        Assert.True(peak > 32767 * 0.3, $"{clip.Name} is too quiet");
    }
}
