using System.Runtime.CompilerServices;

namespace Game.Content;

/// <summary>
/// A small Schroeder reverb (four damped combs and two all-passes per channel). On a circular track it first
/// runs over the track's last seconds without output, so the tail that spills over the end is already in the
/// filters when the start is processed and the loop point stays seamless.
/// </summary>
internal static class Reverb
{
    private static readonly int[] CombDelays = [1116, 1188, 1277, 1356];
    private static readonly int[] AllPassDelays = [556, 441];
    private const int StereoDelay = 331;

    /// <summary>Adds the room to the track. Both channels feed one reverb; the right channel hears it a few
    /// milliseconds later, which is enough to keep the stereo image open.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(Track t, float wet, float feedback = 0.8f, float damping = 0.3f)
    {
        var combs = new float[CombDelays.Length][];
        var combPos = new int[CombDelays.Length];
        var combLow = new float[CombDelays.Length];
        for (int c = 0; c < combs.Length; c++) combs[c] = new float[CombDelays[c]];
        var aps = new float[AllPassDelays.Length][];
        var apPos = new int[AllPassDelays.Length];
        for (int a = 0; a < aps.Length; a++) aps[a] = new float[AllPassDelays[a]];
        var c0 = combs[0];
        var c1 = combs[1];
        var c2 = combs[2];
        var c3 = combs[3];
        var a0 = aps[0];
        var a1 = aps[1];
        int p0 = 0, p1 = 0, p2 = 0, p3 = 0, q0 = 0, q1 = 0;
        float l0 = 0, l1 = 0, l2 = 0, l3 = 0, keep = 1 - damping;

        int n = t.Length;
        var L = t.L;
        var R = t.R;
        var wetBuf = new float[n];
        int warm = t.Circular ? Math.Min(n, 3 * Track.Rate) : 0;
        for (int k = -warm; k < n; k++)
        {
            int j = k < 0 ? n + k : k;
            float input = (R == null ? L[j] : (L[j] + R[j]) * 0.5f) * 0.25f;
            float y0 = c0[p0], y1 = c1[p1], y2 = c2[p2], y3 = c3[p3];
            l0 = y0 * keep + l0 * damping;
            l1 = y1 * keep + l1 * damping;
            l2 = y2 * keep + l2 * damping;
            l3 = y3 * keep + l3 * damping;
            c0[p0] = input + l0 * feedback;
            c1[p1] = input + l1 * feedback;
            c2[p2] = input + l2 * feedback;
            c3[p3] = input + l3 * feedback;
            if (++p0 == c0.Length) p0 = 0;
            if (++p1 == c1.Length) p1 = 0;
            if (++p2 == c2.Length) p2 = 0;
            if (++p3 == c3.Length) p3 = 0;
            float sum = y0 + y1 + y2 + y3;
            float b0 = a0[q0];
            a0[q0] = sum + b0 * 0.5f;
            sum = b0 - sum * 0.5f;
            if (++q0 == a0.Length) q0 = 0;
            float b1 = a1[q1];
            a1[q1] = sum + b1 * 0.5f;
            sum = b1 - sum * 0.5f;
            if (++q1 == a1.Length) q1 = 0;
            if (k >= 0) wetBuf[k] = sum * wet;
        }
        for (int k = 0; k < n; k++) L[k] += wetBuf[k];
        if (R != null)
        {
            for (int k = 0; k < n; k++)
            {
                int j = k - StereoDelay;
                if (j < 0) j = t.Circular ? j + n : -1;
                if (j >= 0) R[k] += wetBuf[j];
            }
        }
    }
}
