/*
 * Checks the geometry helpers Ray and Bounds on plain values, with no engine running. Expected
 * numbers come from boxes small enough to work out by hand.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class RayAndBoundsTests
{
    [Fact]
    public void RayDirectionIsKeptUnitLength()
    {
        var r = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 5));
        Assert.Equal(Vector3.UnitZ, r.direction);
        // With a unit direction GetPoint measures distance: z is 3 + 10 = 13, not 3 + 50.
        Assert.Equal(new Vector3(1, 2, 13), r.GetPoint(10));
        r.direction = new Vector3(3, 0, 0);
        Assert.Equal(Vector3.UnitX, r.direction);
    }

    [Theory]
    [InlineData(0, 0, -10, 0, 0, 1, true, 9)]
    [InlineData(0, 5, -10, 0, 0, 1, false, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, true, 0)]
    [InlineData(0, 0, 10, 0, 0, 1, false, 0)]
    public void BoxesAnswerRayHitsWithTheDistance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The box spans -1 to 1, so a ray from z = -10 enters after 9. A start inside counts as a
        // hit at 0, and a box behind the origin is a miss.
        var box = new Bounds(Vector3.Zero, new Vector3(2));
        Assert.Equal(hit, box.IntersectRay(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        Assert.Equal(distance, d, 4);
    }

    [Fact]
    public void EncapsulateGrowsTheBox()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 4));
        Assert.Equal(new Vector3(0, -1, 0), b.min);
        Assert.Equal(new Vector3(2, 0, 4), b.max);
        Assert.True(b.Contains(new Vector3(1, -0.5f, 2)));
        // This box spans 1.5 to 2.5 in x and overlaps the corner; the next one starts at x = 4.5,
        // past the maximum of 2.
        Assert.True(b.Intersects(new Bounds(new Vector3(2, 0, 4), Vector3.One)));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), Vector3.One)));
    }
}
