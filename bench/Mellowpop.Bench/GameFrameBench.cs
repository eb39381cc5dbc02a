using BenchmarkDotNet.Attributes;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Server;
using MiniGame;
using Quorvel;

namespace Mellowpop.Bench;

/// <summary>
/// A headless frame of the main scene in the mini-game, with the given number of items falling
/// (slowly, so the count holds) over the whole canvas: the rules, the moves and turns, and the
/// contact checks of the pieces.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    EngineHost host = null!;
    GameController game = null!;

    [Params(0, 60)]
    public int items;

    [GlobalSetup]
    public void Setup()
    {
        Quiet.FreshEngine();
        Application.persistentDataPath = Directory.CreateTempSubdirectory("mellowpop-bench-").FullName;
        host = new EngineHost(new HeadlessBackend());
        AppStartup.AttachToMainScene(new LaunchOptions { Offline = true });
        Scenes.Start();
        host.StepSeconds(8f);
        PlayerPrefs.SetInt(StorageKeys.Game, 1);
        var bar = App.core.navBar!;
        game = bar.parentManager!.screenRoute["GameScreen"].GetComponent<GameController>()!;
        bar.OnGameButton();
        host.StepSeconds(1f);
        EventDispatcher.DispatchEvent<CharacterSelectionEvent, SceneObject>(new CharacterSelectionEvent(game.sceneObject, CharacterType.BOY));
        host.StepSeconds(1f);
        game.candySpawnInterval = game.iceCreamSpawnInterval = int.MaxValue;
        for (int i = 0; i < items; i++)
        {
            Consumable item = i % 3 == 0 ? game.SpawnCandy()! : game.SpawnIceCream()!;
            var p = item.transform.localPosition;
            // Spread down the sky, above the player.
            item.transform.localPosition = new System.Numerics.Vector3(p.X, -150 - i * 18, p.Z);
            item.speed = 0.0001f;
        }
        host.StepFrames(10);
        if (game.activeConsumables.Count != items) throw new InvalidOperationException($"{game.activeConsumables.Count} items falling, not {items}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppStartup.DetachFromMainScene();
        EngineLoop.ResetAll();
    }

    [Benchmark(Description = "Game frame")]
    public void Frame() => host.Step();
}
