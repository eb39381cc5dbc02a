using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>The summary after the last life: replay, back, or share the score (as often as liked, it stays open).</summary>
public sealed class GameOverDialogue : GameDialogue
{
    public Button? shareButton, backButton, rePlayButton;
    public Text? scoreDisplay, rewardDisplay, bestScoreDisplay, lastScoreDisplay;

    protected override string CancelEvent => GameEvent.EXIT;

    protected override void Start()
    {
        base.Start();
        rePlayButton?.onClick.AddListener(() => CloseThenReport(GameEvent.REPLAY));
        backButton?.onClick.AddListener(() => CloseThenReport(GameEvent.EXIT));
        shareButton?.onClick.AddListener(() => GameEvent.Dispatch(GameEvent.SHARE_SCORE, sceneObject));
    }
}
