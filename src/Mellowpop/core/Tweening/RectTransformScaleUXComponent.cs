/*
 * Feeds Tweener a UI rectangle's scale at play time, the end scale and the inherited timing, and
 * leaves the animating to the returned sequence.
 */
using System.Collections;
using System.Numerics;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>Scales a UI rectangle from its current local scale to <see cref="to"/>.</summary>
public class RectTransformScaleUXComponent : BaseUXComponent
{
    public RectTransform? target;
    public Vector3 to = Vector3.One;

    public override void Init()
    {
        // Fills only an empty target, so one assigned before initialization is kept.
        target ??= rectTransform;
        base.Init();
    }

    protected override IEnumerable? BuildTween(float overrideDuration, Action ended)
    {
        if (target == null) { Log.Error($"{name}: no UI rectangle to scale"); return null; }
        return Tweener.RectTransformLocalScale(target, target.localScale, to, overrideDuration, delay, ease, ended);
    }
}
