using System.Collections;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>Fades a canvas group (any fadable) from its current alpha to <see cref="to"/>.</summary>
public class CanvasGroupAlphaUXComponent : BaseUXComponent
{
    public IFadable? target;
    public float to;

    public override void Init()
    {
        target ??= GetComponent<IFadable>();
        base.Init();
    }

    protected override IEnumerable? BuildTween(float overrideDuration, Action ended)
    {
        if (target == null) { Log.Error($"{name}: no canvas group to fade"); return null; }
        return Tweener.CanvasGroupAlpha(target, target.alpha, to, overrideDuration, delay, ease, ended);
    }
}
