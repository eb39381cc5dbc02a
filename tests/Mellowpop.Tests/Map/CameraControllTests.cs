/*
 * Drives the map camera control through scripted pointer, key and wheel input and checks pinch
 * zoom, wheel zoom, dragging, the glide after release and the pan limits. The constructor wires
 * one camera and control to the input and steps once with the pointer at the screen centre. A test
 * then changes the input and steps the host, because the control reacts to input during a frame;
 * an input change without a step has no effect yet. Only the bounds test calls the control
 * directly.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Map;

/// <summary>
/// The map camera on its own: an unturned orthographic camera over a 540 × 960 screen, so one
/// pointer pixel is 2 × size / 960 world units and the camera's right is +x.
/// </summary>
public sealed class CameraControllTests : EngineTest
{
    readonly ScriptedInput input = new();
    readonly Camera camera;
    readonly CameraControll control;

    public CameraControllTests() : base(1f / 60f)
    {
        Input.source = input;
        var obj = new SceneObject("Main Camera");
        camera = obj.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 50;
        obj.transform.position = new Vector3(0, 0, -100);
        control = obj.AddComponent<CameraControll>();
        control.mainCamera = camera;
        control.cameraTransform = obj.transform;
        control.minPos = new Vector3(-70, -45, 0);
        control.maxPos = new Vector3(70, 45, 0);
        // Centring the pointer and running a frame before the test body gives later moves a known
        // starting point of (270, 480).
        input.MoveTo(270, 480);
        host.Step();
    }

    Vector3 Position => camera.transform.position;

    /// <summary>
    /// At size 50 this is 9.6 pixels per unit. It follows the current size, so a zoom changes the
    /// result.
    /// </summary>
    float PixelsPerUnit => 960f / (2 * camera.orthographicSize);

    /// <summary>Presses with Ctrl held (the second finger mirrors the pointer around the press point) and spreads the fingers <paramref name="from"/> then <paramref name="to"/> pixels apart.</summary>
    void CtrlPinch(float from, float to)
    {
        // The mirrored finger moves as far as the pointer in the opposite direction, so the
        // pointer travels half of the wanted distance: 300 pixels apart means 150 from the press
        // point. The frame after the first spread sets the reference distance, and the frame after
        // the second one applies the zoom.
        input.KeyDown(KeyCode.LeftControl);
        input.MoveTo(270, 480);
        input.Press();
        host.Step();
        input.MoveTo(270 + from / 2, 480);
        host.Step();
        input.MoveTo(270 + to / 2, 480);
        host.Step();
    }

    /// <summary>
    /// The new size is 50 x from / to, then clamped. 200 to 160 gives 62.5, 300 to 150 lands on
    /// 100, 200 to 250 lands on 40, and 150 to 300 would give 25 but stops at 40.
    /// </summary>
    [Theory]
    [InlineData(300, 150, 100)]
    [InlineData(150, 300, 40)]
    [InlineData(200, 250, 40)]
    [InlineData(200, 160, 62.5f)]
    public void Pinching_scales_the_size_by_the_finger_distances_within_40_to_100(float from, float to, float size)
    {
        CtrlPinch(from, to);
        Assert.Equal(size, camera.orthographicSize, 3);
        Assert.True(control.zooming);
    }

    [Fact]
    public void Wheel_pinch_zooms_out_and_in_within_the_limits()
    {
        for (int i = 0; i < 40; i++)
        {
            input.Scroll(-1);
            host.Step();
        }
        // Exact equality holds because the clamp ends on the limit itself.
        Assert.Equal(CameraControll.MaxSize, camera.orthographicSize);
        host.StepFrames(20);
        for (int i = 0; i < 40; i++)
        {
            input.Scroll(1);
            host.Step();
        }
        Assert.Equal(CameraControll.MinSize, camera.orthographicSize);
    }

    [Fact]
    public void Dragging_keeps_the_touched_map_point_under_the_pointer()
    {
        input.Press();
        host.Step();
        input.MoveTo(270 - 96, 480 + 48);
        host.Step();
        // 96 px left and 48 px up at size 50: the camera goes 10 right and 5 down.
        Assert.Equal(10, Position.X, 3);
        Assert.Equal(-5, Position.Y, 3);
    }

    [Fact]
    public void Release_after_a_drag_glides_by_the_last_step_dividing_it_by_1_2_until_below_0_1()
    {
        input.Press();
        host.Step();
        input.MoveTo(270 - 3 * PixelsPerUnit, 480);
        host.Step();
        Assert.Equal(3, Position.X, 3);
        input.Release();
        var steps = new List<float>();
        float last = Position.X;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            steps.Add(Position.X - last);
            last = Position.X;
        }
        // Rebuilds the series from the 3 unit drag step. The first glide frame repeats that step
        // undivided; the 19th value is about 0.113, and the next, about 0.094, is below 0.1 and is
        // not applied.
        var expected = new List<float>();
        for (float s = 3; ; s /= 1.2f)
        {
            expected.Add(s);
            if (s / 1.2f < 0.1f) break;
        }
        // The first frame without movement must come right after the last expected step, and 40
        // recorded frames are enough to reach it.
        Assert.Equal(expected.Count, steps.FindIndex(s => s == 0));
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], steps[i], 3);
        Assert.Equal([3f, 2.5f, 2.083f, 1.736f], steps.Take(4).Select(s => MathF.Round(s, 3)));
        Assert.False(control.inertia);
    }

    [Fact]
    public void A_tap_without_a_drag_after_a_glide_does_not_move_the_camera()
    {
        input.Press();
        host.Step();
        input.MoveTo(270 - 30, 480);
        host.Step();
        input.Release();
        // Sixty frames outlast the glide of this 3.125 unit drag, so the rest position is final.
        // The tap that follows must not reuse the old drag step when it is released.
        host.StepFrames(60);
        var rest = Position;
        input.Press();
        host.Step();
        input.Release();
        host.StepFrames(10);
        Assert.Equal(rest, Position);
    }

    /// <summary>
    /// At size 100 the limits shrink by 50: x stops at 20, while the y range turns inside out (5 to
    /// -5) and the camera settles on the middle, 0. At size 40 they grow by 10, to 80 and 55.
    /// </summary>
    [Theory]
    // The world origin sits at (-x, -y) seen from the camera; it is kept in the bounds widened by 50 - size.
    [InlineData(200, 0, 50, 70, 0)]
    [InlineData(-200, 100, 50, -70, 45)]
    [InlineData(200, 100, 40, 80, 55)]
    [InlineData(200, 100, 100, 20, 0)]
    [InlineData(10, -5, 50, 10, -5)]
    public void Bounds_hold_the_world_origin_within_the_pan_limits_for_the_zoom(float x, float y, float size, float endX, float endY)
    {
        camera.orthographicSize = size;
        camera.transform.position = new Vector3(x, y, -100);
        control.KeepInBounds(CameraControll.BoundsSize - size);
        Assert.Equal(endX, Position.X, 3);
        Assert.Equal(endY, Position.Y, 3);
        Assert.Equal(-100, Position.Z, 3);
    }

    [Fact]
    public void Nothing_moves_while_the_control_is_off_and_switching_it_on_stops_a_glide()
    {
        control.isEnabled = false;
        input.Press();
        host.Step();
        input.MoveTo(100, 300);
        host.Step();
        input.Release();
        host.Step();
        Assert.Equal(new Vector3(0, 0, -100), Position);

        control.isEnabled = true;
        input.MoveTo(270, 480);
        input.Press();
        host.Step();
        input.MoveTo(200, 480);
        host.Step();
        input.Release();
        host.Step();
        var gliding = Position;
        Assert.True(control.inertia);
        // Assigning true stops the glide even though the control is already on, so the setter must
        // act on the assignment and not just on a change of value.
        control.isEnabled = true;
        host.StepFrames(5);
        Assert.Equal(gliding, Position);
    }
}
