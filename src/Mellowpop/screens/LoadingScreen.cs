using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>The loading screen of the flow; its hooks only call the base.</summary>
public class LoadingScreen : ScreenBase
{
    public override void OnShow() => base.OnShow();
    public override void OnHide() => base.OnHide();
}
