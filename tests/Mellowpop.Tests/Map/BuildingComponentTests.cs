/*
 * Checks three pieces of placement logic: how a footprint's extents turn with an angle, how a
 * building returns to its stored pose, and how malformed footprint text is refused. No grid or
 * camera takes part.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Map;

public sealed class BuildingComponentTests : EngineTest
{
    [Theory]
    [InlineData(90f, 3f, 2f)]
    [InlineData(-90f, 3f, 2f)]
    [InlineData(180f, 2f, 3f)]
    [InlineData(0f, 2f, 3f)]
    public void A_quarter_turn_swaps_the_footprint_extents_and_a_half_turn_keeps_them(float angle, float x, float z)
    {
        var turned = BuildingComponent.RotateDirection(new Vector3(2, 1, 3), angle);
        Assert.Equal(new Vector3(x, 1, z), turned);
    }

    [Fact]
    public void Resetting_restores_the_stored_pose_turns_the_extents_by_its_yaw_and_then_calls_back()
    {
        // ResetPosition takes the turn from placedRot: its 90 degree yaw makes extents (2, 1, 3)
        // into (3, 1, 2), while placedPos becomes the transform's position unchanged.
        var building = new SceneObject("Building").AddComponent<BuildingComponent>();
        building.direction = new Vector3(2, 1, 3);
        building.placedPos = new Vector3(4, 0, -2);
        building.placedRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var called = false;
        building.ResetPosition(() => called = true);
        Assert.Equal(new Vector3(4, 0, -2), building.transform.position);
        Assert.Equal(new Vector3(3, 1, 2), building.direction);
        Assert.True(called);
    }

    [Theory]
    [InlineData(new[] { "##", "#" }, "not 2 cells")]
    [InlineData(new[] { "..", ".." }, "covers no cell")]
    [InlineData(new[] { "##" }, "1 rows")]
    public void A_malformed_footprint_is_refused(string[] rows, string expected)
    {
        // The declared size is 2 x 2, so the row sets break one rule apiece: a second row of one
        // cell, no filled cell, a missing row.
        var e = Assert.Throws<FormatException>(() => FootprintShape.Parse(2, 2, rows));
        Assert.Contains(expected, e.Message);
    }
}
