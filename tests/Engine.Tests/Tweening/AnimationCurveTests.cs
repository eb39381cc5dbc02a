/*
 * Checks that an animation curve interpolates between keys with cubic Hermite segments, using each
 * key's tangents. Outside the keyed range the end values hold. The further cases are unsorted
 * keys, infinite tangents and curves with fewer than two keys.
 */
namespace Mellowpop.Engine.Tests.Tweening;

public sealed class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]
    public void LinearCurveIsStraightAndClampsOutside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    /// <summary>
    /// Zero slope at both ends reduces the Hermite formula to 3t² - 2t³; at 0.25 that is 0.1875 -
    /// 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void FlatTangentsGiveSmoothStep(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void HermiteUsesTangentsScaledBySegmentLength()
    {
        // Segment of length 2 with slope 1 at both ends is the straight line v = t.
        var c = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(2, 2, 1, 1));
        // Tangents are slopes per unit of time, so they are multiplied by the segment length of 2.
        // Left unscaled, this point would come out at 0.40625.
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(1.5f, c.Evaluate(1.5f), 5);
    }

    [Fact]
    public void KeysAreKeptInTimeOrderAndMiddleKeyIsHit()
    {
        var c = new AnimationCurve(new Keyframe(1, 1), new Keyframe(0, 0));
        // AddKey returns the index where the key lands after sorting, here between the two
        // existing keys.
        Assert.Equal(1, c.AddKey(0.5f, 1.2f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(1.2f, c.Evaluate(0.5f), 5);
    }

    [Fact]
    public void InfiniteTangentHoldsTheValueAsAStep()
    {
        // An infinite tangent cannot go through the Hermite formula, which would yield infinity or
        // NaN. The segment holds the first value until the next key's time is reached.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 1));
        Assert.Equal(0f, c.Evaluate(0.99f));
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void EmptyAndSingleKeyCurves()
    {
        // With no keys the value is 0; with one key its value holds on both sides.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2, 4)).Evaluate(-1f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2, 4)).Evaluate(9f));
    }
}
