using Mellowpop.Content;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

/// <summary>
/// Puts the application root into the running app: picks the server from the command line
/// (--offline: none; --server: that URL; neither: the desktop user's embedded campaign) and creates <see cref="App"/>.
/// </summary>
public static class AppStartup
{
    static Task<string>? server;
    static long appCreated;

    /// <summary>Starts finding or hosting the server in the background, as early as possible.</summary>
    public static void Prepare(LaunchOptions options)
    {
        server = null;
        if (options.Offline) return;
        if (options.Server != null)
        {
            PreConnect(options.Server.OriginalString);
            return;
        }
        var campaign = new EmbeddedCampaign(options.ServerDb ?? EmbeddedCampaign.DefaultDatabasePath());
        var resolving = EmbeddedCampaignLink.Start(campaign, url =>
        {
            if (embeddedApp != null && !embeddedApp.IsDestroyed) embeddedApp.connectionUrl = url;
        });
        server = resolving;
        resolving.ContinueWith(_ => MainThread.Post(() =>
        {
            if (Application.quitRequested) return;
            var client = ConnectionManager.core.client;
            EmbeddedCampaignLink.Watch(client);
            client.Connect(EmbeddedCampaignLink.CurrentUrl);
        }), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    // The application root that follows the embedded campaign's host when it moves; one per process.
    static App? embeddedApp;

    // The DDP connection opens while the intro plays; the login then finds it ready.
    static void PreConnect(string url) => MainThread.Post(() =>
    {
        if (!Application.quitRequested) ConnectionManager.core.client.Connect(url);
    });

    static LaunchOptions? attachOptions;

    static AppStartup() => EngineLoop.Resetting += DetachFromMainScene;

    /// <summary>Puts the application root into the main scene when it is built, wired to its start-up displays.</summary>
    public static void AttachToMainScene(LaunchOptions options)
    {
        attachOptions = options;
        AppLanguage.Install();
        MainScene.Extending -= OnMainScene;
        MainScene.Extending += OnMainScene;
    }

    public static void DetachFromMainScene()
    {
        MainScene.Extending -= OnMainScene;
        attachOptions = null;
    }

    static void OnMainScene(MainScene.Parts parts)
    {
        var app = CreateApp(attachOptions ?? new LaunchOptions());
        BuildingCatalogue.Attach(app);
        SectionsScene.Build(parts, app);
        InventoryScene.Wire(app, parts);
        SelectionScene.Wire(app, parts);
        AwardScene.Build(parts, app);
        app.sharePanel = ShareScene.Build(parts.popUps);
        app.giftPopUp = ShareScene.BuildGift(parts.popUps);
        StartupWiring.Wire(app, parts.startup);
        MapCameraWiring.Wire(app, parts);
        Map.CityPlacement.Wire(app, parts);
        SoundScene.Wire(app);
    }

    /// <summary>Adds the application root (and the connection manager) to the scene being built or the active one.</summary>
    public static App CreateApp(LaunchOptions options)
    {
        var pending = server;
        appCreated = System.Diagnostics.Stopwatch.GetTimestamp();
        var obj = new SceneObject("App");
        obj.SetActive(false);
        var app = obj.AddComponent<App>();
        app.workOffline = options.Offline;
        app.shareLinkBase = options.ShareBase ?? "";
        if (options.Server != null) app.connectionUrl = options.Server.OriginalString;
        else if (pending != null)
        {
            embeddedApp = app;
            App.serverReady = () =>
            {
                if (!pending.IsCompleted) return false;
                app.connectionUrl = EmbeddedCampaignLink.CurrentUrl;
                return true;
            };
        }
        _ = ConnectionManager.core;
        app.loginFinishedEvent += ReportStartupTime;
        obj.SetActive(true);
        return app;
    }

    static void ReportStartupTime(bool success)
    {
        App.core.loginFinishedEvent -= ReportStartupTime;
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var sinceApp = System.Diagnostics.Stopwatch.GetElapsedTime(appCreated).TotalMilliseconds;
        Log.Debug($"Login finished {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started, {sinceApp:0} ms after the application root was created");
    }
}
