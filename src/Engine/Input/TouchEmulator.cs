using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Touches from the mouse. The left button is finger 0. Pressed with Ctrl held, a second finger
/// mirrors the pointer around the press point (drag away to spread, towards it to pinch). With no
/// button down the wheel makes a two-finger pinch around the pointer that ends shortly after the
/// wheel stops.
/// </summary>
internal sealed class TouchEmulator
{
    /// <summary>Frames without wheel movement after which a wheel pinch ends.</summary>
    public const int WheelIdleFrames = 8;
    public const float WheelStartHalfSpan = 100f;
    /// <summary>Finger distance factor per wheel notch.</summary>
    public const float WheelStepFactor = 1.1f;

    bool hadMouse, mirror, wheelActive;
    Vector2 anchor, wheelCenter;
    float wheelHalf, pendingWheel;
    int wheelIdle;

    public void Derive(InputFrame f, Vector2 prevMouse, bool wheelPinch, List<Touch> touches)
    {
        touches.Clear();
        bool down = f.mouseButtons[0];
        var pos = f.mousePosition;

        if (wheelActive && down)
        {
            // A press ends the wheel gesture; the mouse finger begins on the next frame.
            AddWheelPair(touches, TouchPhase.Ended, 0);
            wheelActive = false;
            return;
        }

        if (down || hadMouse)
        {
            if (down && !hadMouse)
            {
                mirror = f.keysHeld.Contains(KeyCode.LeftControl) || f.keysHeld.Contains(KeyCode.RightControl);
                anchor = pos;
            }
            var phase = down && !hadMouse ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : pos != prevMouse ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : pos - prevMouse;
            touches.Add(new Touch { fingerId = 0, position = pos, deltaPosition = delta, phase = phase });
            if (mirror)
                touches.Add(new Touch { fingerId = 1, position = 2 * anchor - pos, deltaPosition = -delta, phase = phase });
            hadMouse = down;
            if (!down) mirror = false;
            return;
        }

        if (!wheelPinch) { wheelActive = false; return; }
        float scroll = f.scroll.Y;
        if (!wheelActive)
        {
            if (scroll == 0) return;
            wheelActive = true;
            wheelCenter = pos;
            wheelHalf = WheelStartHalfSpan;
            pendingWheel = scroll;
            wheelIdle = 0;
            AddWheelPair(touches, TouchPhase.Began, 0);
            return;
        }
        float total = pendingWheel + scroll;
        pendingWheel = 0;
        if (total != 0)
        {
            float old = wheelHalf;
            wheelHalf = Math.Clamp(wheelHalf * MathF.Pow(WheelStepFactor, total), 10f, 4000f);
            wheelIdle = 0;
            AddWheelPair(touches, TouchPhase.Moved, wheelHalf - old);
        }
        else if (++wheelIdle >= WheelIdleFrames)
        {
            AddWheelPair(touches, TouchPhase.Ended, 0);
            wheelActive = false;
        }
        else AddWheelPair(touches, TouchPhase.Stationary, 0);
    }

    void AddWheelPair(List<Touch> touches, TouchPhase phase, float spread)
    {
        var off = new Vector2(wheelHalf, 0);
        var d = new Vector2(spread, 0);
        touches.Add(new Touch { fingerId = 0, position = wheelCenter - off, deltaPosition = -d, phase = phase });
        touches.Add(new Touch { fingerId = 1, position = wheelCenter + off, deltaPosition = d, phase = phase });
    }

    public void Reset()
    {
        hadMouse = mirror = wheelActive = false;
        pendingWheel = 0;
        wheelIdle = 0;
    }
}
