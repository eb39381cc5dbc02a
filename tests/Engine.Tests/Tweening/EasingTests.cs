/*
 * Checks the easing functions that turn a progress of 0 to 1 into a shaped progress. Most of them
 * run from 0 to 1, with some going past 1 on the way, while Shake starts and ends at 0. Input
 * outside the range is clamped.
 */
namespace Mellowpop.Engine.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>
    /// The in-out forms join two mirrored halves: InOutQuad at 0.25 is 2 · 0.25² = 0.125, and at
    /// 0.75 it is 1 - 0.125 = 0.875. The last argument of the check is a number of decimal places.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void EasingsHitKnownValues(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.OutElastic)]
    public void EasingsStartAtZeroAndEndAtOneAndClampInput(Ease ease)
    {
        // The ends are compared without tolerance, because a tween must land exactly on its
        // target. The usual elastic formula alone is still about 0.0005 off at 1, so the end has
        // to be pinned.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    [Fact]
    public void OutBackAndOutElasticOvershoot()
    {
        // Values above 1 are intended here, so callers must not assume that the result stays
        // within 0 to 1.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.2f) > 1f);
    }

    [Fact]
    public void ShakeSwingsBothWaysAndReturnsToStart()
    {
        // Both ends are 0, so a value driven by this ease comes back to where it began.
        Assert.Equal(0f, Easing.Evaluate(Ease.Shake, 0f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Shake, 1f));
        float max = float.MinValue, min = float.MaxValue;
        // Samples only the inside of the range, since the ends are checked above. The two limits
        // below prove a swing in each direction.
        for (int i = 1; i < 100; i++)
        {
            float v = Easing.Evaluate(Ease.Shake, i / 100f);
            max = Math.Max(max, v);
            min = Math.Min(min, v);
        }
        Assert.True(max > 0.5f, $"max {max}");
        Assert.True(min < -0.4f, $"min {min}");
        // It dies out: late swings are smaller than early ones.
        Assert.True(Math.Abs(Easing.Evaluate(Ease.Shake, 0.9375f)) < Math.Abs(Easing.Evaluate(Ease.Shake, 0.0625f)));
    }
}
