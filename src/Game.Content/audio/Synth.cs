using System.Runtime.CompilerServices;

namespace Game.Content;

/// <summary>The timbres the notes can take.</summary>
internal enum Voice
{
    Sine,
    /// <summary>A mellow saw (eight harmonics falling off steeply): pads and brass.</summary>
    Soft,
    /// <summary>Odd harmonics only, soft: a gentle square for bass and blips.</summary>
    Hollow,
    /// <summary>Struck metal: FM with a non-integer ratio whose brightness decays.</summary>
    Bell,
    /// <summary>A mallet or electric piano: FM at ratio 2 with a quickly decaying index.</summary>
    Pluck,
}

/// <summary>A float mixing buffer, mono or stereo. A circular buffer wraps notes that run past the end back to
/// the start, which is what makes the music loop without a seam.</summary>
internal sealed class Track
{
    public const int Rate = 44100;

    public Track(double seconds, bool stereo, bool circular)
    {
        Length = (int)Math.Round(seconds * Rate);
        L = new float[Length];
        R = stereo ? new float[Length] : null;
        Circular = circular;
    }

    public int Length { get; }
    public float[] L { get; }
    public float[]? R { get; }
    public bool Circular { get; }
    public bool Stereo => R != null;

    /// <summary>Wraps or rejects an index; returns −1 past the end of a plain buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Index(int i)
    {
        if (i < Length) return i;
        return Circular ? i % Length : -1;
    }
}

/// <summary>Wave tables, noise, filters and the note renderer shared by the effects and the music.</summary>
internal static class Synth
{
    public const int TableSize = 2048;
    public static readonly float[] SineTable = Build(1, n => 1f);
    public static readonly float[] SoftTable = Build(8, n => 1f / MathF.Pow(n, 1.6f));
    public static readonly float[] HollowTable = Build(9, n => (n & 1) == 1 ? 1f / (n * n) * 3f : 0f);

    private static float[] Build(int harmonics, Func<int, float> amplitude)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i < TableSize; i++)
        {
            double x = 2 * Math.PI * i / TableSize, v = 0;
            for (int n = 1; n <= harmonics; n++) v += amplitude(n) * Math.Sin(n * x);
            t[i] = (float)v;
        }
        float peak = 0;
        for (int i = 0; i < TableSize; i++) peak = Math.Max(peak, Math.Abs(t[i]));
        for (int i = 0; i < TableSize; i++) t[i] /= peak;
        t[TableSize] = t[0];
        return t;
    }

    /// <summary>Table lookup with linear interpolation; the phase is in cycles, 0 ≤ phase &lt; 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Read(float[] table, double phase)
    {
        double x = phase * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Wrap(double phase) => phase >= 1 ? phase - Math.Floor(phase) : phase;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Adds one note. The level rises linearly over <paramref name="attack"/>, decays with time constant
    /// <paramref name="decay"/> (0 for none), holds until <paramref name="length"/> and then falls linearly to
    /// zero over <paramref name="release"/>, so every note starts and ends at silence.
    /// </summary>
    public static void Note(Track t, double start, double freq, double length, float amp, Voice voice,
        float attack = 0.004f, float release = 0.05f, float decay = 0f, float pan = 0f, double glideTo = 0,
        float brightness = 1f)
    {
        var shape = new Shape(t, start, length, attack, release, decay, pan);
        double glide = glideTo > 0 && shape.Hold > 0 ? (glideTo - freq) / shape.Hold : 0;
        switch (voice)
        {
            case Voice.Bell:
            case Voice.Pluck:
                double ratio = voice == Voice.Bell ? 3.5 : 2.0;
                var fm = new FmOsc(freq, glide, ratio, (voice == Voice.Bell ? 2.2f : 1.4f) * brightness,
                    decay > 0 ? MathF.Exp(-1f / (decay * 0.45f * Track.Rate)) : 1f);
                Render(t, fm, shape, amp);
                break;
            default:
                var table = voice == Voice.Soft ? SoftTable : voice == Voice.Hollow ? HollowTable : SineTable;
                var osc = new TableOsc(table, freq, glide);
                Render(t, osc, shape, amp);
                break;
        }
    }

    /// <summary>
    /// A pad note: two copies of the soft wave, detuned by ±<paramref name="detune"/> (a ratio such as 0.002),
    /// one on each side. One pass for both keeps the pads cheap; on a mono track both land in the middle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PadNote(Track t, double start, double freq, double length, float amp, double detune,
        float attack, float release)
    {
        var shape = new Shape(t, start, length, attack, release, 0, 0);
        var a = new TableOsc(SoftTable, freq * (1 - detune), 0);
        var b = new TableOsc(SoftTable, freq * (1 + detune), 0);
        int hold = shape.Hold, att = shape.Attack, len = t.Length, i = shape.Start;
        int total = hold + shape.Release;
        if (!t.Circular) total = Math.Min(total, len - i);
        var L = t.L;
        var R = t.R ?? t.L;
        float invAtt = 1f / att, invRel = 1f / shape.Release;
        for (int k = 0; k < total; k++, i++)
        {
            if (i >= len) i -= len;
            float env = amp;
            if (k < att) env *= k * invAtt;
            if (k >= hold) env *= 1f - (k - hold) * invRel;
            L[i] += a.Next() * env;
            R[i] += b.Next() * env;
        }
    }

    /// <summary>Where a note lands in a track and how loud it is at each moment.</summary>
    private readonly struct Shape
    {
        public Shape(Track t, double start, double length, float attack, float release, float decay, float pan)
        {
            const float rate = Track.Rate;
            Start = (int)Math.Round(start * rate);
            if (t.Circular) Start = ((Start % t.Length) + t.Length) % t.Length;
            Hold = (int)(length * rate);
            Release = Math.Max(1, (int)(release * rate));
            Attack = Math.Max(1, (int)(attack * rate));
            DecayStep = decay > 0 ? MathF.Exp(-1f / (decay * rate)) : 1f;
            Left = MathF.Cos((pan + 1) * MathF.PI / 4) * 1.4142f;
            Right = MathF.Sin((pan + 1) * MathF.PI / 4) * 1.4142f;
        }

        public int Start { get; }
        public int Hold { get; }
        public int Release { get; }
        public int Attack { get; }
        public float DecayStep { get; }
        public float Left { get; }
        public float Right { get; }
    }

    private interface IOscillator
    {
        float Next();
    }

    /// <summary>Wave-table oscillator on a 32-bit phase (the top 11 bits index the table).</summary>
    private struct TableOsc : IOscillator
    {
        private readonly float[] _table;
        private uint _phase, _inc;
        private readonly int _step;

        public TableOsc(float[] table, double freq, double glidePerSample)
        {
            _table = table;
            _phase = 0;
            _inc = (uint)(freq / Track.Rate * 4294967296.0);
            _step = (int)(glidePerSample / Track.Rate * 4294967296.0);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            uint p = _phase;
            _phase = p + _inc;
            _inc = (uint)(_inc + _step);
            int i = (int)(p >> 21);
            float f = (p & 0x1FFFFF) * (1f / 2097152f);
            float a = _table[i];
            return a + (_table[i + 1] - a) * f;
        }
    }

    /// <summary>Two-operator FM: a sine carrier whose phase a sine modulator pushes, with a decaying index.</summary>
    private struct FmOsc : IOscillator
    {
        private uint _phase, _inc, _modPhase, _modInc;
        private readonly int _step, _modStep;
        private float _index;
        private readonly float _indexStep;

        public FmOsc(double freq, double glidePerSample, double ratio, float index, float indexStep)
        {
            _phase = 0;
            _modPhase = 0;
            _inc = (uint)(freq / Track.Rate * 4294967296.0);
            _modInc = (uint)(freq * ratio / Track.Rate * 4294967296.0);
            _step = (int)(glidePerSample / Track.Rate * 4294967296.0);
            _modStep = (int)(glidePerSample * ratio / Track.Rate * 4294967296.0);
            _index = index;
            _indexStep = indexStep;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            float m = Sine(_modPhase) * _index;
            _index *= _indexStep;
            _modPhase += _modInc;
            _modInc = (uint)(_modInc + _modStep);
            // The index is at most a few radians: well inside half a turn once scaled to cycles.
            uint p = _phase + ((uint)(int)(m * (0.159155f * 1073741824f)) << 2);
            _phase += _inc;
            _inc = (uint)(_inc + _step);
            return Sine(p);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(uint p)
    {
        int i = (int)(p >> 21);
        float f = (p & 0x1FFFFF) * (1f / 2097152f);
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Render<TOsc>(Track t, TOsc osc, Shape shape, float amp) where TOsc : struct, IOscillator
    {
        // Everything the loop touches lives in locals so the JIT can keep it in registers.
        int hold = shape.Hold, attack = shape.Attack, len = t.Length, i = shape.Start;
        int total = hold + shape.Release;
        if (!t.Circular) total = Math.Min(total, len - i);
        var L = t.L;
        var R = t.R;
        float gl = shape.Left * amp, gr = shape.Right * amp, d = 1f, step = shape.DecayStep;
        float invAtt = 1f / attack, invRel = 1f / shape.Release;
        for (int k = 0; k < total; k++, i++)
        {
            if (i >= len) i -= len;
            float env = d;
            if (k < attack) env *= k * invAtt;
            if (k >= hold) env *= 1f - (k - hold) * invRel;
            d *= step;
            float s = osc.Next() * env;
            if (R == null) L[i] += s * amp;
            else
            {
                L[i] += s * gl;
                R[i] += s * gr;
            }
        }
    }

    /// <summary>Filtered noise: a band-pass whose centre glides from <paramref name="f0"/> to <paramref name="f1"/>,
    /// shaped like a note.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(Track t, double start, double length, float amp, double f0, double f1, float q,
        float attack = 0.003f, float release = 0.05f, float decay = 0f, float pan = 0f, uint seed = 1, float lowMix = 0f)
    {
        const float rate = Track.Rate;
        int n0 = (int)Math.Round(start * rate);
        int hold = (int)(length * rate), rel = Math.Max(1, (int)(release * rate)), att = Math.Max(1, (int)(attack * rate));
        int total = hold + rel;
        float decayStep = decay > 0 ? MathF.Exp(-1f / (decay * rate)) : 1f;
        float gl = MathF.Cos((pan + 1) * MathF.PI / 4) * 1.4142f, gr = MathF.Sin((pan + 1) * MathF.PI / 4) * 1.4142f;
        uint x = seed * 2654435761u + 12345u;
        float low = 0, band = 0, d = 1;
        float damp = 1f / Math.Max(0.5f, q);
        for (int k = 0; k < total; k++)
        {
            int i = t.Index(n0 + k);
            if (i < 0) break;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            float white = (x >> 8) * (2f / 16777216f) - 1f;
            double fc = f0 + (f1 - f0) * Math.Min(1.0, (double)k / Math.Max(1, hold));
            float fq = 2f * MathF.Sin(MathF.PI * (float)Math.Min(fc, rate / 6.5) / rate);
            float high = white - low - damp * band;
            band += fq * high;
            low += fq * band;
            float env = d * amp;
            if (k < att) env *= (float)k / att;
            if (k >= hold) env *= 1f - (float)(k - hold) / rel;
            float s = (band + low * lowMix) * env;
            if (t.R == null) t.L[i] += s;
            else
            {
                t.L[i] += s * gl;
                t.R[i] += s * gr;
            }
            d *= decayStep;
        }
    }

    /// <summary>Scales the mix so its peak sits at <paramref name="peak"/> of full scale and converts it to
    /// 16-bit samples, interleaved when stereo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(Track t, float peak) => ToPcm(t, peak, t.Length);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(Track t, float peak, int frames)
    {
        float max = 1e-9f;
        for (int i = 0; i < t.Length; i++) max = Math.Max(max, Math.Abs(t.L[i]));
        if (t.R != null)
            for (int i = 0; i < t.Length; i++) max = Math.Max(max, Math.Abs(t.R[i]));
        float g = peak / max * 32767f;
        int ch = t.Stereo ? 2 : 1;
        var pcm = new short[frames * ch];
        for (int i = 0; i < frames; i++)
        {
            pcm[i * ch] = (short)Math.Clamp(MathF.Round(t.L[i] * g), -32767, 32767);
            if (t.R != null) pcm[i * ch + 1] = (short)Math.Clamp(MathF.Round(t.R[i] * g), -32767, 32767);
        }
        return pcm;
    }

    /// <summary>The number of frames up to the last one louder than <paramref name="floor"/> of the peak, plus
    /// <paramref name="pad"/> seconds.</summary>
    public static int AudibleLength(Track t, float floor, float pad)
    {
        float max = 0;
        for (int i = 0; i < t.Length; i++) max = Math.Max(max, Math.Abs(t.L[i]));
        float limit = max * floor;
        int last = 0;
        for (int i = t.Length - 1; i >= 0; i--)
        {
            if (Math.Abs(t.L[i]) > limit || (t.R != null && Math.Abs(t.R[i]) > limit))
            {
                last = i;
                break;
            }
        }
        return Math.Min(t.Length, last + 1 + (int)(pad * Track.Rate));
    }

    /// <summary>Fades the last milliseconds before <paramref name="frames"/> to silence so a clip never ends on a step.</summary>
    public static void FadeOut(Track t, float seconds, int frames)
    {
        int n = Math.Min(frames, (int)(seconds * Track.Rate));
        for (int k = 0; k < n; k++)
        {
            int i = frames - n + k;
            float g = 1f - (float)(k + 1) / n;
            t.L[i] *= g;
            if (t.R != null) t.R[i] *= g;
        }
    }
}
