using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>Easing curves of the app's transitions.</summary>
public static class AnimationCurves
{
    /// <summary>Rises past the end a little and settles back (a pop).</summary>
    public static AnimationCurve OutBack => new(
        new Keyframe(0, 0, 0, 3.2f), new Keyframe(0.6f, 1.08f, 0.4f, 0.4f), new Keyframe(1, 1, 0, 0));
}
