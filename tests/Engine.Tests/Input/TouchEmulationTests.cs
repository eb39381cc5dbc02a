/*
 * Checks how mouse and wheel input is turned into touches, and how key repeats are reported. A
 * ScriptedInput serves as the engine's input source: a test changes it, steps the host once so
 * that the engine takes in the change, then reads the touches of that frame. The order matters,
 * because a phase such as Began or Ended lasts for one frame only.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests;

public sealed class TouchEmulationTests : HeadlessTest
{
    readonly ScriptedInput input = new();

    public TouchEmulationTests() => Input.source = input;

    /// <summary>
    /// Collects the touches of the current frame. It has to be called again after each step to see
    /// the next phase.
    /// </summary>
    static Touch[] Touches()
    {
        var t = new Touch[Input.touchCount];
        for (int i = 0; i < t.Length; i++) t[i] = Input.GetTouch(i);
        return t;
    }

    [Fact]
    public void LeftButtonIsOneFingerThroughItsPhases()
    {
        input.MoveTo(10, 20);
        input.Press();
        host.Step();
        var t = Assert.Single(Touches());
        Assert.Equal((0, TouchPhase.Began, new Vector2(10, 20)), (t.fingerId, t.phase, t.position));
        input.MoveTo(15, 20);
        host.Step();
        // The pointer went from x 10 to 15, so the delta is 5. The next frame has no movement and
        // turns the phase to Stationary.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Touches()[0].phase, Touches()[0].deltaPosition));
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Touches()[0].phase);
        input.Release();
        host.Step();
        Assert.Equal(TouchPhase.Ended, Touches()[0].phase);
        // A lifted finger is reported as Ended for one frame and is gone in the next.
        host.Step();
        Assert.Empty(Touches());
    }

    [Fact]
    public void CtrlDragAddsAMirroredSecondFinger()
    {
        input.KeyDown(KeyCode.LeftControl);
        input.MoveTo(100, 100);
        input.Press();
        host.Step();
        Assert.Equal(2, Input.touchCount);
        input.MoveTo(130, 100);
        host.Step();
        var t = Touches();
        Assert.Equal(new Vector2(130, 100), t[0].position);
        // The second finger mirrors the first around the press point: 2 x 100 - 130 = 70. Its
        // delta is therefore the opposite of the mouse movement.
        Assert.Equal(new Vector2(70, 100), t[1].position);
        Assert.Equal(new Vector2(-30, 0), t[1].deltaPosition);
        Assert.All(t, x => Assert.Equal(TouchPhase.Moved, x.phase));
        // The fingers spread: the distance grew from 0 to 60.
        Assert.Equal(60f, Vector2.Distance(t[0].position, t[1].position));
        input.Release();
        host.Step();
        Assert.All(Touches(), x => Assert.Equal(TouchPhase.Ended, x.phase));
        host.Step();
        Assert.Empty(Touches());
    }

    [Fact]
    public void WheelPinchesAroundThePointerAndEndsWhenTheWheelRests()
    {
        input.MoveTo(200, 300);
        input.Scroll(1);
        host.Step();
        var began = Touches();
        Assert.Equal(2, began.Length);
        Assert.All(began, t => Assert.Equal(TouchPhase.Began, t.phase));
        float d0 = Vector2.Distance(began[0].position, began[1].position);

        // No new scroll is needed: the first frame reports the fingers at their starting distance,
        // and the spread from that same wheel notch shows up here as movement.
        host.Step();
        var moved = Touches();
        Assert.All(moved, t => Assert.Equal(TouchPhase.Moved, t.phase));
        float d1 = Vector2.Distance(moved[0].position, moved[1].position);
        Assert.True(d1 > d0, "wheel up spreads the fingers (zoom in)");
        // Previous positions recovered from the deltas give the earlier distance, as pinch code computes it.
        float prev = Vector2.Distance(moved[0].position - moved[0].deltaPosition, moved[1].position - moved[1].deltaPosition);
        Assert.Equal(d0, prev, 3);

        input.Scroll(-2);
        host.Step();
        var closer = Touches();
        Assert.True(Vector2.Distance(closer[0].position, closer[1].position) < d1);

        // The scroll back was the last movement. The fingers then rest for one frame less than the
        // idle limit, and the frame that reaches the limit ends the pinch.
        for (int i = 0; i < TouchEmulator.WheelIdleFrames - 1; i++)
        {
            host.Step();
            Assert.All(Touches(), t => Assert.Equal(TouchPhase.Stationary, t.phase));
        }
        host.Step();
        Assert.All(Touches(), t => Assert.Equal(TouchPhase.Ended, t.phase));
        host.Step();
        Assert.Empty(Touches());
    }

    [Fact]
    public void PressDuringAWheelPinchEndsItBeforeTheMouseFingerBegins()
    {
        input.Scroll(1);
        host.Step();
        // The press arrives while the pinch still has two fingers down. Those end in this frame,
        // and the mouse finger begins one frame later, so the two gestures never mix.
        input.Press();
        host.Step();
        Assert.All(Touches(), t => Assert.Equal(TouchPhase.Ended, t.phase));
        host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(Touches()).phase);
    }

    [Fact]
    public void WheelPinchCanBeSwitchedOff()
    {
        Input.wheelPinch = false;
        input.Scroll(1);
        host.Step();
        Assert.Empty(Touches());
        // Switching the pinch off removes only the touches, and the plain scroll value still comes
        // through.
        Assert.Equal(1f, Input.mouseScrollDelta.Y);
    }

    [Fact]
    public void KeyRepeatReportsFirstPressAndSystemRepeats()
    {
        input.KeyDown(KeyCode.Backspace);
        host.Step();
        Assert.True(Input.GetKeyRepeat(KeyCode.Backspace));
        // The key is still held but the system has sent no repeat, so this frame reports nothing.
        // A system repeat later counts as a repeat, not as a new key press.
        host.Step();
        Assert.False(Input.GetKeyRepeat(KeyCode.Backspace));
        input.Repeat(KeyCode.Backspace);
        host.Step();
        Assert.True(Input.GetKeyRepeat(KeyCode.Backspace));
        Assert.False(Input.GetKeyDown(KeyCode.Backspace));
    }
}
