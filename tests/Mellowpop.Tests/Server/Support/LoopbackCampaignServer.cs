using Mellowpop.CampaignServer;
using Microsoft.Extensions.Logging;

namespace Mellowpop.Tests.Server.Support;

/// <summary>
/// The real campaign server on a free loopback port with its SQLite file in a temp folder; it can
/// stop and start again on the same port and database (a server restart).
/// </summary>
internal sealed class LoopbackCampaignServer : IAsyncDisposable
{
    RunningCampaignServer? server;

    LoopbackCampaignServer(string folder) => Folder = folder;

    public string Folder { get; }
    public int Port { get; private set; }
    public string DatabasePath => Path.Combine(Folder, "campaign.db");
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/websocket";
    public string CampaignId => server?.CampaignId ?? "";
    public int ConnectionCount => server?.ConnectionCount ?? 0;

    public static async Task<LoopbackCampaignServer> StartAsync()
    {
        var s = new LoopbackCampaignServer(Directory.CreateTempSubdirectory("mellowpop-app-server-").FullName);
        await s.StartAgainAsync();
        return s;
    }

    public async Task StartAgainAsync()
    {
        server = await CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Url = "http://127.0.0.1:0",
            Port = Port,
            DatabasePath = DatabasePath,
            MinimumLogLevel = LogLevel.Warning,
        });
        Port = server.Port;
    }

    public async Task StopAsync()
    {
        if (server == null) return;
        await server.StopAsync();
        server = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
