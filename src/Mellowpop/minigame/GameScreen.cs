using Mellowpop.ScreenFlow;

namespace MiniGame;

/// <summary>The mini-game's screen: showing it asks for a character.</summary>
public sealed class GameScreen : ScreenBase
{
    public GameController? controller;

    public override void OnShow()
    {
        base.OnShow();
        controller?.ShowStartDialogue();
    }

    public override void OnHide() => base.OnHide();
}
