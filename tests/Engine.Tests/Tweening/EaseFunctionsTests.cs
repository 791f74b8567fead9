/*
 * Pins the easing curves down in two ways. One theory walks the whole enum and checks the ends of
 * each curve, including progress outside the range. The other compares single points with values
 * worked out from the usual easing formulas, so a curve with correct ends but a wrong shape still
 * fails.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseFunctionsTests
{
    /// <summary>
    /// The rows come from the enum itself, so an ease added later is tested without an edit here
    /// and must also run from 0 to 1.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
        // progress outside 0..1 is clamped
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -3f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 4f), 5);
    }

    /// <summary>
    /// The third value is the overshoot for back eases and the amplitude for elastic ones.
    /// OutElastic at 0.1 with amplitude 1 and period 0.3 decays to 2^-1 = 0.5, times sin(30
    /// degrees) = 0.5, giving 1 + 0.25. With amplitude 2 the phase shift changes, the sine reaches
    /// 1 and the result is 1 + 0.5 * 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 1.70158f, 0f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 1.70158f, 0f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 1.70158f, 0f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 1.70158f, 0f, 0.0625f)]
    [InlineData(Ease.OutCubic, 0.5f, 1.70158f, 0f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 1.70158f, 0f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 1.70158f, 0f, 0.96875f)]
    [InlineData(Ease.OutSine, 0.5f, 1.70158f, 0f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 1.70158f, 0f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 1.70158f, 0f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 1.70158f, 0f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.75f, 1.70158f, 0f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.5f, 1.70158f, 0f, 0.13397460f)]
    [InlineData(Ease.OutBounce, 0.5f, 1.70158f, 0f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 1.70158f, 0f, 0.234375f)]
    [InlineData(Ease.InOutBack, 0.5f, 1.70158f, 0f, 0.5f)]
    // back: overshoots past the end with the usual overshoot, and is plain cubic without one
    [InlineData(Ease.OutBack, 0.5f, 1.70158f, 0f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 0f, 0f, 0.875f)]
    [InlineData(Ease.InBack, 0.5f, 1.70158f, 0f, -0.0876975f)]
    // elastic with amplitude 1, period 0.3: a quarter period after the start it is a half above the end
    [InlineData(Ease.OutElastic, 0.1f, 1f, 0.3f, 1.25f)]
    [InlineData(Ease.OutElastic, 0.5f, 1f, 0.3f, 1.015625f)]
    [InlineData(Ease.OutElastic, 0.1f, 1f, 0f, 1.25f)] // period 0 picks the usual 0.3
    [InlineData(Ease.InElastic, 0.9f, 1f, 0.3f, -0.25f)]
    // a larger amplitude swings further
    [InlineData(Ease.OutElastic, 0.1f, 2f, 0.3f, 2f)]
    public void EasesHitKnownPoints(Ease ease, float t, float overshootOrAmplitude, float period, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, overshootOrAmplitude, period), 4);
    }
}
