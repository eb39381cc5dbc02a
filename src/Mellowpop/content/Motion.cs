/*
 * Attaches a motion component to a rect's scene object, sets its strength and timing, and returns
 * it so the caller can go on adjusting it. Each call adds a component, so call it once per rect
 * and motion.
 */
using System.Numerics;
using Mellowpop.Behaviours;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>The idle motion the scenes place: pulsing calls to action, floating rewards.</summary>
public static class Motion
{
    public static PulsingScale Pulse(RectTransform rt, float scale, float seconds)
    {
        var pulse = rt.sceneObject.AddComponent<PulsingScale>();
        pulse.ScaleTo = new Vector2(scale, scale);
        pulse.Duration = seconds;
        return pulse;
    }

    public static LevitationAnimation Levitate(RectTransform rt, float offset, float seconds, float delay = 0)
    {
        var lift = rt.sceneObject.AddComponent<LevitationAnimation>();
        lift.PositionOffset = offset;
        lift.Duration = seconds;
        lift.AutoStartDelay = delay;
        return lift;
    }
}
