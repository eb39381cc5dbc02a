using System.Collections;
using Mellowpop.Engine;

namespace Core.Tweening;

/// <summary>Moves a transform from its current world position to where the marker <see cref="to"/> is at play time.</summary>
public class TransformPositionUXComponent : BaseUXComponent
{
    public Transform? target;
    public Transform? to;

    public override void Init()
    {
        target ??= transform;
        base.Init();
    }

    protected override IEnumerable? BuildTween(float overrideDuration, Action ended)
    {
        if (target == null || to == null) { Log.Error($"{name}: no target or marker to move to"); return null; }
        return Tweener.TransformPosition(target, target.position, to.position, overrideDuration, delay, ease, ended);
    }
}
