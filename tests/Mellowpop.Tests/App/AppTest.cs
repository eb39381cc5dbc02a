using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

/// <summary>The application root in a headless engine, with every hook recording its call.</summary>
public abstract class AppTest : EngineWithServerTest
{
    protected readonly List<string> calls = new();
    protected readonly List<bool> loginsFinished = new();
    protected Mellowpop.App app = null!;

    protected AppHooks RecordingHooks() => new()
    {
        setLoadingBar = f => calls.Add($"bar {f}"),
        showLoadingScreenText = b => calls.Add($"failure text {b}"),
        showWaitScreen = () => calls.Add("wait shown"),
        hideWaitScreen = () => calls.Add("wait hidden"),
        showNoConnectionScreen = () => calls.Add("no connection shown"),
        hideNoConnectionScreen = () => { },
        showBlockNotification = () => calls.Add("block notification"),
        hideArTutNotificationInstant = () => calls.Add("ar tutorial hidden"),
        updateInventoryData = () => calls.Add("inventory"),
        setMapCameraControl = on => calls.Add($"camera control {on}"),
        clearMapSelection = () => calls.Add("selection cleared"),
        populateMap = () => calls.Add("populate map"),
        updateCity = () => calls.Add("update city"),
        mapCameraActivation = on => calls.Add($"map camera {on}"),
        updatePercentage = () => calls.Add("percentage"),
        reCheckMapPercentageAward = () => calls.Add("award check"),
        startAmbientSound = () => calls.Add("ambient"),
    };

    /// <summary>A navigation bar that records what the root asks of it.</summary>
    protected sealed class RecordingNavBar : Mellowpop.Screens.NavBarScreen
    {
        public List<string> calls = new();
        public override void HideLoadingScreen(Action? callback) => calls.Add("loading hidden");
        public override void ResetBar() => calls.Add("nav bar reset");
        public override void ToHome() => calls.Add("to home");
    }

    /// <summary>Calls a server method through the app's connection, stepping the engine until it answers; fails on an error.</summary>
    protected async Task<T?> Call<T>(string method, params object?[] args)
    {
        var done = false;
        T? value = default;
        ResultError? error = null;
        ConnectionManager.core.CallMethod<T>(method, e => { error = e; done = true; }, v => { value = v; done = true; }, args);
        await StepUntil(() => done, method);
        Assert.True(error == null, $"{method}: {error}");
        return value;
    }

    /// <summary>A catalogue as long as the server's, so every building has its entry.</summary>
    protected static BuildingCatalogData Catalogue(int entries = 29) => new()
    {
        buildingTypes = Enumerable.Range(0, entries).Select(_ => new BuildingType()).ToArray(),
    };

    /// <summary>Creates the root as the running app does, then runs its first frame.</summary>
    protected Mellowpop.App StartApp(string url, bool offline = false, int catalogue = 29)
    {
        var obj = new SceneObject("App");
        obj.SetActive(false);
        app = obj.AddComponent<Mellowpop.App>();
        app.workOffline = offline;
        app.connectionUrl = url;
        app.hooks = RecordingHooks();
        var bar = new SceneObject("NavBar").AddComponent<RecordingNavBar>();
        bar.calls = calls;
        app.navBar = bar;
        app.ribbon = new SceneObject("Ribbon", rect: true).AddComponent<Mellowpop.Screens.Ribbon>();
        app.audioCollection = new global::Core.Audio.GameAudioFilesCollection();
        app.buildingObjData = Catalogue(catalogue);
        var tutorial = new SceneObject("tutorialPopUp");
        tutorial.SetActive(false);
        app.tutorialPopUp = tutorial.AddComponent<RecordingTutorial>();
        ((RecordingTutorial)app.tutorialPopUp).calls = calls;
        app.loginFinishedEvent += loginsFinished.Add;
        obj.SetActive(true);
        host.Step();
        return app;
    }

    /// <summary>A fresh engine on the same data folder: the app started again.</summary>
    protected void RestartEngine()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        Application.persistentDataPath = dataDir;
        calls.Clear();
        loginsFinished.Clear();
    }

    /// <summary>A first-run tutorial that only records being opened.</summary>
    protected sealed class RecordingTutorial : Mellowpop.Screens.TutorialPopUp
    {
        public List<string>? calls;
        public override void Show(string? msg = null) => calls?.Add("tutorial");
    }

    protected Task LoggedIn(int count = 1) => StepUntil(() => loginsFinished.Count >= count, $"login {count}");
}
