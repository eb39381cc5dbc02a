using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop;

/// <summary>
/// Puts the application root into the running app: picks the server from the command line
/// (--offline: none; --server: that URL; neither: the embedded server) and creates <see cref="App"/>.
/// </summary>
public static class AppStartup
{
    static Task<string>? server;

    /// <summary>Starts finding or hosting the server in the background, as early as possible.</summary>
    public static void Prepare(LaunchOptions options)
    {
        if (options.Offline || options.Server != null)
        {
            server = null;
            return;
        }
        var dataFolder = Application.persistentDataPath;
        server = Task.Run(() => EmbeddedServer.ResolveAsync(dataFolder));
        Application.quitting += EmbeddedServer.Stop;
    }

    /// <summary>Adds the application root (and the connection manager) to the active scene.</summary>
    public static App CreateApp(LaunchOptions options)
    {
        var pending = server;
        var obj = new SceneObject("App");
        obj.SetActive(false);
        var app = obj.AddComponent<App>();
        app.workOffline = options.Offline;
        if (options.Server != null) app.connectionUrl = options.Server.OriginalString;
        else if (pending != null)
            App.serverReady = () =>
            {
                if (!pending.IsCompleted) return false;
                app.connectionUrl = pending.Result;
                return true;
            };
        _ = ConnectionManager.core;
        app.loginFinishedEvent += ReportStartupTime;
        obj.SetActive(true);
        return app;
    }

    static void ReportStartupTime(bool success)
    {
        App.core.loginFinishedEvent -= ReportStartupTime;
        var started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
        Log.Debug($"Login finished {(DateTime.UtcNow - started).TotalMilliseconds:0} ms after the process started");
    }
}
