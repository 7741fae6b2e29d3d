// EasingTests: the ease curves and the punch oscillation, checked as plain functions.
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Tweening;

public sealed class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // The cases come from the enum itself, so a newly added ease is tested without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneExactly(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Times outside 0 to 1 give the end values, so a frame that runs past the end of a tween
        // cannot overshoot its target.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // No jump at either end: the curve is continuous into its end points.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// The expected values follow from the formulas. InOutCubic at 0.75 is 1 - 4 × 0.25³ = 0.9375,
    /// and OutSine at 0.5 is the sine of 45°. They are compared to 5 decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void KnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.InBack, true, false)]
    [InlineData(Ease.OutBack, false, true)]
    [InlineData(Ease.InOutBack, true, true)]
    [InlineData(Ease.InElastic, true, false)]
    [InlineData(Ease.OutElastic, false, true)]
    [InlineData(Ease.InOutElastic, true, true)]
    public void OvershootingEasesLeaveTheRangeButNotFar(Ease ease, bool under, bool over)
    {
        float min = float.MaxValue, max = float.MinValue;
        // Both end points are among the samples, so the minimum is at most 0 and the maximum at
        // least 1, as the range checks below expect.
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The flags are compared for equality, so a curve fails both when it lacks an expected
        // overshoot and when it overshoots on the wrong side by more than 0.04.
        Assert.Equal(under, min < -0.04f);
        Assert.Equal(over, max > 1.04f);
        Assert.InRange(min, -0.5f, 0f);
        Assert.InRange(max, 1f, 1.5f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutSine)]
    public void PlainEasesNeverGoBackwards(Ease ease)
    {
        // This is the value at time 0, so the loop starts at 1. Equal neighbours pass, since only
        // a fall is an error.
        float last = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(v >= last, $"{ease} falls at {i / 1000f}");
            last = v;
        }
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(10, 0f)]
    [InlineData(3, 0.5f)]
    public void PunchCurveReachesThePunchOnceAndSwingsBackByTheElasticity(int vibrato, float elasticity)
    {
        float max = float.MinValue, min = float.MaxValue;
        int signChanges = 0;
        float last = 0f;
        // The two ends are left out here and checked on their own below, where the curve must be
        // exactly 0.
        for (int i = 1; i < 10000; i++)
        {
            float v = Easing.Punch(i / 10000f, vibrato, elasticity);
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
            if (v != 0f && last != 0f && MathF.Sign(v) != MathF.Sign(last)) signChanges++;
            // Only the last value that was not zero is kept, so a sample landing exactly on zero
            // does not hide the crossing around it.
            if (v != 0f) last = v;
        }
        Assert.InRange(max, 0.999f, 1f);
        // With elasticity 0 this range is the single value 0: the curve may touch zero but not go
        // below it.
        Assert.InRange(min, -elasticity, 0f);
        if (elasticity > 0f)
        {
            // The first backward swing is as deep as the elasticity says.
            Assert.True(min < -elasticity * 0.999f, $"min {min}");
            // The curve makes 2 × vibrato half swings, with a crossing between neighbours: 19 for
            // a vibrato of 10, and 1 for a vibrato of 1.
            Assert.Equal(2 * vibrato - 1, signChanges);
        }
        Assert.Equal(0f, Easing.Punch(0f, vibrato, elasticity));
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity));
    }
}
