using Mellowpop.TestSupport;
using Mellowpop.CampaignServer.Commands;
using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;
using Mellowpop.Tests.Server.Support;
using Quorvel;

namespace Mellowpop.Tests.Screens.Nav;

/// <summary>
/// The main scene as the running app builds it, logged in to the real campaign server on a
/// loopback port, driven by scripted pointer and keys.
/// </summary>
public abstract class MainSceneFixture : EngineWithServerTest, IAsyncLifetime
{
    protected readonly ScriptedInput input = new();
    private protected TempCampaignServer server = null!;
    protected Mellowpop.App app = null!;
    protected NavBarScreen bar = null!;
    protected readonly RecordingTutorial tutorial;
    protected readonly List<string> backs = new();

    protected MainSceneFixture()
    {
        Input.source = input;
        var obj = new SceneObject("Tutorial");
        obj.SetActive(false);
        tutorial = obj.AddComponent<RecordingTutorial>();
    }

    public async Task InitializeAsync()
    {
        server = await TempCampaignServer.StartAsync(configure: ConfigureServer);
        Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        AppStartup.AttachToMainScene(new LaunchOptions { Server = new Uri(server.WebSocketUrl) });
        Scenes.RegisterAll();
        SceneManager.LoadScene(MainScene.BuildIndex);
        host.Step();
        app = Mellowpop.App.core;
        bar = app.navBar!;
        // The navigation bar on its own: the first-run tutorial of the new user would cover it.
        app.tutorialPopUp!.tutorialSteps.Clear();
        tutorial.sceneObject.SetActive(true);
        app.newTutorialScreen = tutorial;
        EventDispatcher.AddEventListener<NavBarEvent, NavBarScreen>(NavBarEvent.ON_BACK, OnBack);
        await StepUntil(() => app.firstInit, "the login");
        host.StepSeconds(1.5f);
    }

    void OnBack(NavBarEvent e) => backs.Add(e.Name);

    /// <summary>Server settings a fixture needs (shorter lifetimes, say).</summary>
    private protected virtual void ConfigureServer(Mellowpop.CampaignServer.CampaignServerOptions options) { }

    public async Task DisposeAsync()
    {
        EventDispatcher.RemoveEventListener<NavBarEvent>(NavBarEvent.ON_BACK, OnBack);
        await server.DisposeAsync();
    }

    protected string CurrentScreen => ((ScreenBase)app.navBar!.parentManager!.currentScreen!).name;

    /// <summary>Press and release on the centre of the object, as a mouse click.</summary>
    protected void Click(Component target)
    {
        var c = target.rectTransform!.GetWorldCorners();
        input.MoveTo((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        host.Step();
        input.Press();
        host.Step();
        input.Release();
        host.Step();
    }

    protected void Key(KeyCode key)
    {
        input.KeyDown(key);
        host.Step();
        input.KeyUp(key);
        host.Step();
    }

    /// <summary>A code stored in the server's database, as `codes generate` makes it.</summary>
    protected string GenerateCode(params string[] buildingIds)
    {
        var output = new StringWriter();
        var rc = ServerCommands.RunAsync(["codes", "generate", "--count", "1", "--grant", string.Join(',', buildingIds), "--db", server.DatabasePath],
            output, output).GetAwaiter().GetResult();
        Assert.True(rc == 0, output.ToString());
        return output.ToString().Trim();
    }

    /// <summary>The section tutorial, recording the chapters it is set up with.</summary>
    public sealed class RecordingTutorial : NewTutorialScreen
    {
        public readonly List<int> chapters = new();
        public override void Setup(int index) => chapters.Add(index);
    }
}
