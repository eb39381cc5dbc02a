using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>The summary after the last life: replay, back, or share the score (as often as liked, it stays open).</summary>
public sealed class GameOverDialogue : GameDialogue
{
    public Button? shareButton, backButton, rePlayButton;
    public Text? scoreDisplay, rewardDisplay, bestScoreDisplay, lastScoreDisplay;

    protected override string CancelEvent => GameEvent.EXIT_MINI_GAME;

    protected override void Start()
    {
        base.Start();
        rePlayButton?.onClick.AddListener(() => CloseThenReport(GameEvent.REPLAY_THE_GAME));
        backButton?.onClick.AddListener(() => CloseThenReport(GameEvent.EXIT_MINI_GAME));
        shareButton?.onClick.AddListener(() => GameEvent.Dispatch(GameEvent.SHARE_SCORE, sceneObject));
    }
}
