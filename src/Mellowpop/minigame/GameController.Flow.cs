using System.Globalization;
using System.Numerics;
using Mellowpop;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;
using Mellowpop.Server;
using Quorvel;

namespace MiniGame;

public sealed partial class GameController
{
    /// <summary>Run each time the game screen is shown: a fresh character choice, and the game's music.</summary>
    public void ShowStartDialogue()
    {
        if (player != null)
        {
            EngineObject.Destroy(player.sceneObject);
            player = null;
        }
        if (selectCharacterDialogue) return;
        if (selectCharacterDialogueTemplate == null || dialogueManager == null)
        {
            Log.Error("GameController: no character dialogue to show");
            return;
        }
        var dialogue = MakeDialogue<SelectCharacterDialogue>(selectCharacterDialogueTemplate);
        selectCharacterDialogue = dialogue;
        Tween.DelayedCall(this, 0.1f, () =>
        {
            if (dialogue && dialogueManager) dialogueManager!.Open((RectTransform)dialogue!.transform);
        });
        SwitchMusic(app.ambientAudioSource, app.miniGameAmbientAudioSource);
    }

    T? MakeDialogue<T>(Template template) where T : class
    {
        var obj = EngineObject.Instantiate(template, dialogueManager!.transform);
        obj.SetActive(false);
        var dialogueBase = obj.GetComponent<DialogueBase>();
        if (dialogueBase != null) dialogueBase.Manager = dialogueManager;
        return obj.GetComponent<T>();
    }

    void OnCharacterSelected(CharacterSelectionEvent e)
    {
        playerType = e.characterType;
        StartGame();
        ResetGame();
        PauseGame(false);
    }

    public void StartGame()
    {
        user = app.userCollection == null ? null : app.GetUserData();
        config = ConfigFor(app.configsCollection?.FindOne(), fallbackThresholds);
        if (player == null)
        {
            CreatePlayer();
            if (player != null)
            {
                var p = player.transform.localPosition;
                player.transform.localPosition = new Vector3(0, p.Y, p.Z);
            }
        }
    }

    /// <summary>
    /// The thresholds of a game. Without any game steps in the configuration (offline before one
    /// ever arrived) the steps of zeros would spawn a motionless item every frame without end, so
    /// the scene's fallback steps stand in.
    /// </summary>
    internal static GameConfig ConfigFor(Configs? configs, Threshold[] fallback)
    {
        var config = new GameConfig(configs);
        if (config.game_thresholds is not { Length: > 0 }) config.game_thresholds = (Threshold[])fallback.Clone();
        return config;
    }

    void CreatePlayer()
    {
        Log.Debug("Create Player");
        if (playerTemplates.Length == 0 || playerContainer == null) return;
        Template chosen = playerTemplates[0];
        bool found = false;
        foreach (var t in playerTemplates)
            if (t.GetComponent<Player>() is { } p && p.PlayerType == playerType)
            {
                chosen = t;
                found = true;
            }
        if (!found) chosen = playerTemplates[0];
        var obj = EngineObject.Instantiate(chosen, playerContainer, false);
        player = obj.GetComponent<Player>();
        if (player != null)
        {
            player.gameCamera = gameCamera;
            player.canvas = canvas;
            player.transform.localPosition = Vector3.Zero;
        }
        Log.Debug("Player " + obj.name);
    }

    public void ResetGame()
    {
        ReturnAllToPools();
        score = 0;
        lives = 3;
        threshold = (config ??= new GameConfig()).GetGameThreshold(0);
        reward_threshold = null;
        reward_spawned = false;
        rewards = 0;
        reward_threshold_index = 0;
        ChooseRewardThreshold();
        candySpawnInterval = threshold.minCandySpawnInterval;
        iceCreamSpawnInterval = threshold.maxIcecreamSpawnInterval;
        if (livesDisplay != null) livesDisplay.Lives = 3;
        if (scoreDisplay != null) scoreDisplay.text = "0";
        if (rewardDisplay != null) rewardDisplay.text = "0";
        activeConsumables.Clear();
        if (player != null) player.transform.localPosition = Vector3.Zero;
    }

    void ReturnAllToPools()
    {
        if (consumablesContainer == null) return;
        // Backwards: a put may reorder nothing here, but a destroyed child would.
        for (int i = consumablesContainer.childCount - 1; i >= 0; i--)
        {
            var child = consumablesContainer.GetChild(i).sceneObject;
            if (!child.activeSelf) continue;
            var item = child.GetComponent<Consumable>();
            if (item != null) ReturnToPool(item);
        }
    }

    public void RestartGame()
    {
        ResetGame();
        if (player != null) player.IsIdle = false;
        isPaused = false;
    }

    public void PauseGame(bool pause)
    {
        Log.Debug("PauseGame");
        isPaused = pause;
        if (consumablesContainer != null)
            for (int i = 0; i < consumablesContainer.childCount; i++)
            {
                var child = consumablesContainer.GetChild(i).sceneObject;
                if (child.activeSelf && child.GetComponent<Consumable>() is { } item) item.IsIdle = pause;
            }
        if (player != null)
        {
            player.IsIdle = pause;
            if (pause) player.isActive = false;
        }
    }

    void OnPauseButton(PointerEventData _)
    {
        PlayPauseSound();
        RequestPause();
    }

    void OnNavBarBack(NavBarEvent _)
    {
        if (app.screenStates != EScreenStates.MINIGAME) return;
        // Back on the character choice leaves the game, as Escape there does: an exit question
        // queued behind the choice would only show over the game the choice then starts.
        if (selectCharacterDialogue && dialogueManager != null && dialogueManager.IsDialogueActive(selectCharacterDialogue!.sceneObject))
        {
            dialogueManager.Close(selectCharacterDialogue.sceneObject);
            return;
        }
        // On the summary the game is over already: back leaves, as Escape there does, instead of
        // queueing a pause question whose "continue" would come up after a replay or at home.
        if (dialogueManager?.CurrentDialogue?.content is { } shown && shown.GetComponent<GameOverDialogue>() != null)
        {
            dialogueManager.Close(shown);
            return;
        }
        RequestPause();
    }

    void RequestPause()
    {
        PauseGame(true);
        if (exitGameDialogueTemplate == null || dialogueManager == null) return;
        var dialogue = MakeDialogue<ExitGameDialogue>(exitGameDialogueTemplate);
        if (dialogue == null) return;
        // A question queued behind another dialogue may come up after a "continue": it pauses again.
        dialogue.GetComponent<DialogueBase>()?.ON_OPEN.AddListener(() => PauseGame(true));
        dialogueManager.Open((RectTransform)dialogue.transform);
    }

    void OnContinue(GameEvent _) => PauseGame(false);

    void OnReplay(GameEvent _) => RestartGame();

    void OnExit(GameEvent _)
    {
        WithdrawWaitingDialogues();
        ResetGame();
        isPaused = true;
        SwitchMusic(app.miniGameAmbientAudioSource, app.ambientAudioSource);
        app.screenStates = EScreenStates.HOME;
        app.navBar?.Back();
    }

    /// <summary>
    /// Pause questions still in line belong to the game being left: shown over the home screen,
    /// their "continue" would set a hidden game running.
    /// </summary>
    void WithdrawWaitingDialogues()
    {
        if (dialogueManager == null) return;
        var current = dialogueManager.CurrentDialogue?.content;
        foreach (var content in dialogueManager.Dialogues)
        {
            if (content == null || content == current) continue;
            if (content.GetComponent<ExitGameDialogue>() == null && content.GetComponent<GameOverDialogue>() == null) continue;
            dialogueManager.Close(content);
            EngineObject.Destroy(content);
        }
    }

    void GameOver()
    {
        if (livesDisplay != null) livesDisplay.Lives = 0;
        int final = score;
        ConnectionManager.core.CallMethod<int>(ServerMethods.updateUserScore,
            e => Log.Error("Score Update Error"),
            r => Log.Debug(string.Format(CultureInfo.InvariantCulture, "updateUserScore {0}", r)),
            final);
        if (gameOverDialogueTemplate == null || dialogueManager == null) return;
        var dialogue = MakeDialogue<GameOverDialogue>(gameOverDialogueTemplate);
        if (dialogue == null) return;
        // The record as the live data holds it now: the answer to this game's score comes later.
        var record = (app.userCollection == null ? null : app.GetUserData()) ?? user;
        SetText(dialogue.scoreDisplay, score);
        SetText(dialogue.bestScoreDisplay, Math.Max(record?.highscore ?? 0, score));
        SetText(dialogue.lastScoreDisplay, record?.lastScore ?? 0);
        SetText(dialogue.rewardDisplay, rewards);
        dialogueManager.Open((RectTransform)dialogue.transform);
    }

    static void SetText(Text? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
