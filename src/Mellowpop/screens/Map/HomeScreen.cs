using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>The map's own screen: showing it brings the live map back. The map/AR toggle on it is shown and hidden with it.</summary>
public class HomeScreen : ScreenBase
{
    public ARScreen? arScreen;

    public override void OnShow()
    {
        App.live?.MapCameraActivation(true, false);
        arScreen?.OnShow();
    }

    public override void OnHide() => arScreen?.OnHide();
}
