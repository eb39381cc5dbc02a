using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;
using MiniGame;
using Quorvel;

namespace Mellowpop.Tests.MiniGame;

/// <summary>
/// The game screen of the main scene as the app builds it, logged in to the real campaign server,
/// with the game's draws scripted and its own spawning held back so each test decides what falls.
/// </summary>
public abstract class MiniGameFixture : MainSceneFixture
{
    protected readonly ScriptedRandom draws = new();
    protected GameController game = null!;

    protected DialogueManager Dialogues => game.dialogueManager!;

    /// <summary>The content of the dialogue on screen (or sliding), if any.</summary>
    protected SceneObject? Shown => Dialogues.CurrentDialogue?.content;

    /// <summary>Opens the game section; the character choice slides in.</summary>
    protected void OpenGame()
    {
        PlayerPrefs.SetInt(StorageKeys.Game, 1);
        game = bar.parentManager!.screenRoute["GameScreen"].GetComponent<GameController>()!;
        game.random = draws;
        Click(bar.game_button!);
        host.StepSeconds(1);
        Assert.NotNull(game.selectCharacterDialogue);
    }

    /// <summary>Opens the game, picks the characters in turn on the choice and plays.</summary>
    protected void Play(params CharacterType[] picks)
    {
        OpenGame();
        var choice = game.selectCharacterDialogue!;
        foreach (var pick in picks) Click(pick == CharacterType.BOY ? choice.boy! : choice.girl!);
        Click(choice.continueButton!);
        HoldSpawns();
        host.StepSeconds(0.7f);
        Assert.False(game.isPaused);
    }

    /// <summary>Nothing falls unless a test spawns it.</summary>
    protected void HoldSpawns()
    {
        game.candySpawnInterval = int.MaxValue / 2;
        game.iceCreamSpawnInterval = int.MaxValue / 2;
    }

    /// <summary>The player's contact with an item, as the player reports it.</summary>
    protected void Touch(Consumable item)
    {
        string name = item switch { Candy => GameEvent.HIT_CANDY, Reward => GameEvent.HIT_REWARD, _ => GameEvent.HIT_ICECREAM };
        GameEvent.Dispatch(name, item.sceneObject);
    }

    protected void CatchIceCreams(int count)
    {
        for (int i = 0; i < count; i++) Touch(game.SpawnIceCream()!);
    }

    protected Users User => app.GetUserData()!;

    protected T ShownDialogue<T>() where T : Component
    {
        var shown = Shown;
        Assert.NotNull(shown);
        return shown!.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{shown.name} is shown, not a {typeof(T).Name}");
    }
}
