using Mellowpop.Engine;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Map;

/// <summary>A screen that shows the wallet pop-up and, while it is up, its own <see cref="display"/>.</summary>
public sealed class SelectionScreen : ScreenBase
{
    public SceneObject? display;

    public override void OnShow()
    {
        base.OnShow();
        App.core.inventoryScreen?.ShowCall(null, () => display?.SetActive(true));
    }

    public override void OnHide()
    {
        base.OnHide();
        display?.SetActive(false);
    }
}
