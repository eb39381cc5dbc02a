using System.Collections;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.ScreenFlow;

/// <summary>
/// Fades a canvas group like the plain alpha component and also takes it out of hit testing once
/// it has faded out, so a pop-up hidden by its animations does not swallow taps. A fade in makes
/// it hit-testable again at its start.
/// </summary>
public class CanvasGroupVisibilityUXComponent : BaseUXComponent
{
    public CanvasGroup? target;
    public float to;

    public override void Init()
    {
        target ??= GetComponent<CanvasGroup>();
        base.Init();
    }

    protected override IEnumerable? BuildTween(float overrideDuration, Action ended)
    {
        var group = target;
        if (group == null) { Log.Error($"{name}: no canvas group to fade"); return null; }
        if (to > 0) group.blocksRaycasts = true;
        return Tweener.CanvasGroupAlpha(group, group.alpha, to, overrideDuration, delay, ease, () =>
        {
            if (to <= 0) group.blocksRaycasts = false;
            ended();
        });
    }
}
