/*
 * Pins down the tolerance of ZKMath.NearlyEqual with one table that drives both the double and the
 * single overload.
 */
namespace Zandrik3D.Tests.Values;

public sealed class ZKMathTests
{
    [Theory]
    [InlineData(0.0, 1e-9, false, false)]
    [InlineData(0.0, 1e-9, true, false)]
    [InlineData(1e6, 1e6 + 0.5, false, true)]
    [InlineData(1e6, 1e6 + 0.5, true, true)]
    [InlineData(1e6, 1e6 + 2, false, false)]
    [InlineData(1e6, 1e6 + 2, true, false)]
    [InlineData(1.0, 1.0000001, false, true)]
    [InlineData(1.0, 1.00001, false, false)]
    [InlineData(-1.0, 1.0, false, false)]
    [InlineData(0.0, 0.0, false, true)]
    [InlineData(0.0, 1e-45, false, true)] // below the floor of 8 smallest singles, about 1.1e-44
    [InlineData(0.0, 2e-44, false, false)]
    [InlineData(double.PositiveInfinity, double.PositiveInfinity, false, true)]
    [InlineData(double.PositiveInfinity, double.PositiveInfinity, true, true)]
    [InlineData(double.NaN, double.NaN, false, false)]
    [InlineData(double.NaN, double.NaN, true, false)]
    public void NearlyEqual(double a, double b, bool single, bool expected)
    {
        // The casts pick the overload. Around 1e6 a gap of 0.5 (5e-7 of the value) passes and a
        // gap of 2 (2e-6) fails, so the tolerance grows with the operands.
        bool result = single ? ZKMath.NearlyEqual((float)a, (float)b) : ZKMath.NearlyEqual(a, b);
        Assert.Equal(expected, result);
        // Swapping the arguments must not matter, so the tolerance cannot hang on the first
        // operand alone.
        bool swapped = single ? ZKMath.NearlyEqual((float)b, (float)a) : ZKMath.NearlyEqual(b, a);
        Assert.Equal(expected, swapped);
    }
}
