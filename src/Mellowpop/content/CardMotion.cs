using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Content;

/// <summary>How pop-ups, overlays and tween panels come and go: their group fades while their card pops.</summary>
static class CardMotion
{
    /// <summary>
    /// Adds to <paramref name="inT"/> a fade-in and an overshooting grow of the card, to
    /// <paramref name="outT"/> a fade-out and a shrink to <paramref name="shrunk"/>, the out transition
    /// waiting for its animations. With <paramref name="startShrunk"/> the card begins small, so even
    /// the first show pops.
    /// </summary>
    public static void Wire(BaseTransition inT, BaseTransition outT, SceneObject on, CanvasGroup group, RectTransform? card,
        float seconds = 0.2f, float outSeconds = 0.2f, float shrunk = 0.9f, bool startShrunk = true)
    {
        var fadeIn = on.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeIn.target = group;
        fadeIn.to = 1;
        fadeIn.duration = seconds;
        inT.animations.Add(fadeIn);
        var fadeOut = on.AddComponent<CanvasGroupVisibilityUXComponent>();
        fadeOut.target = group;
        fadeOut.to = 0;
        fadeOut.duration = outSeconds;
        outT.animations.Add(fadeOut);
        outT.transitionDelay = outSeconds;
        if (card == null) return;
        var small = new Vector3(shrunk, shrunk, 1);
        if (startShrunk) card.localScale = small;
        var grow = on.AddComponent<RectTransformScaleUXComponent>();
        grow.target = card;
        grow.to = Vector3.One;
        grow.duration = seconds + 0.1f;
        grow.ease = AnimationCurves.OutBack;
        inT.animations.Add(grow);
        var shrink = on.AddComponent<RectTransformScaleUXComponent>();
        shrink.target = card;
        shrink.to = small;
        shrink.duration = outSeconds;
        outT.animations.Add(shrink);
    }
}
