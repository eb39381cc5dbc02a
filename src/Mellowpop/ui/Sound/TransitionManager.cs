/*
 * Places each transition at its starting point and then starts it, so a run does not depend on
 * where the elements were left. The transitions get no callback of their own; Complete works out
 * the group's end from their delays and durations. Empty or destroyed slots are skipped
 * throughout.
 */
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>Runs a group of transitions together and calls back once the longest has ended.</summary>
public sealed class TransitionManager : Component
{
    /// <summary>Margin after the longest transition before the callback.</summary>
    public const float CompleteMargin = 0.1f;

    public Transition[] Transitions = Array.Empty<Transition>();

    protected override void Start()
    {
        foreach (var t in Transitions) if (t) t.SetPosition(t.StartFromPosition);
    }

    public void TransitionIn(Action? onComplete)
    {
        foreach (var t in Transitions)
        {
            if (!t) continue;
            t.SetPosition(t.StartFromPosition);
            t.TransitionIn(null);
        }
        Complete(onComplete);
    }

    public void TransitionOut(Action? onComplete)
    {
        foreach (var t in Transitions)
        {
            if (!t) continue;
            t.SetPosition(t.OnScreenPosition);
            t.TransitionOut(null);
        }
        Complete(onComplete);
    }

    void Complete(Action? onComplete)
    {
        if (onComplete == null) return;
        float longest = 0f;
        foreach (var t in Transitions) if (t) longest = Math.Max(longest, t.Delay + t.Duration);
        // Delay 0.5 with duration 1 and delay 0 with duration 2 give a longest of 2, so the
        // callback comes at 2.1 s; an empty group calls back after 0.1 s.
        Tween.DelayedCall(this, longest + CompleteMargin, onComplete);
    }
}
