namespace Zandrik3D;

/// <summary>Floating-point comparison with a relative tolerance of one part in a million.</summary>
public static class ZKMath
{
    // The single-precision value nearest 1e-6, widened, so both overloads share one tolerance.
    private const double RelativeTolerance = 9.999999974752427e-7;
    private const double DoubleFloor = 8.0 * float.Epsilon;

    public static bool NearlyEqual(double value1, double value2)
    {
        // Equal values, infinities included, are equal; the tolerance test alone would reject inf vs inf.
        if (value1 == value2) return true;
        double scale = Math.Max(Math.Abs(value1), Math.Abs(value2));
        return Math.Abs(value2 - value1) < Math.Max(scale * RelativeTolerance, DoubleFloor);
    }

    public static bool NearlyEqual(float value1, float value2)
    {
        if (value1 == value2) return true;
        float scale = Math.Max(Math.Abs(value1), Math.Abs(value2));
        return Math.Abs(value2 - value1) < Math.Max(1e-6f * scale, float.Epsilon * 8f);
    }
}
