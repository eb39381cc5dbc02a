using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>The question on pause: leave the game or play on.</summary>
public sealed class ExitGameDialogue : GameDialogue
{
    public Button? exitButton, continueButton;

    protected override string CancelEvent => GameEvent.CONTINUE;

    protected override void Start()
    {
        base.Start();
        exitButton?.onClick.AddListener(() => CloseThenReport(GameEvent.EXIT));
        continueButton?.onClick.AddListener(() => CloseThenReport(GameEvent.CONTINUE));
    }
}
