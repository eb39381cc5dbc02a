using System.Net;
using System.Net.Sockets;
using Mellowpop.CampaignServer;
using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// With no server given, the app uses the campaign server already answering on 127.0.0.1:4000
/// (another instance's, so that two instances share one server and can trade) or hosts one in its
/// own process there, with its database in the data folder.
/// </summary>
public static class EmbeddedServer
{
    public const string Host = "127.0.0.1";
    public const int DefaultPort = 4000;
    public const string DatabaseFileName = "campaign.db";
    const string Greeting = "Mellowpop campaign server";

    static RunningCampaignServer? running;

    /// <summary>The server this process hosts, or null.</summary>
    public static RunningCampaignServer? Running => running;

    /// <summary>
    /// Finds or starts the server and returns its DDP WebSocket URL. Never throws: a server that
    /// cannot be started is logged and its URL returned anyway, so the app shows it cannot connect.
    /// </summary>
    public static async Task<string> ResolveAsync(string dataFolder, int port = DefaultPort)
    {
        var url = WebSocketUrl(port);
        if (await AnswersAsync(port).ConfigureAwait(false))
        {
            Log.Debug($"Using the campaign server already running on {Host}:{port}");
            return url;
        }
        try
        {
            running = await StartAsync(dataFolder, port).ConfigureAwait(false);
            Log.Debug($"Campaign server started on {Host}:{running.Port}, database {Path.Combine(dataFolder, DatabaseFileName)}");
            return running.WebSocketUrl;
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            // Another instance may have started at the same moment.
            if (await AnswersAsync(port).ConfigureAwait(false))
            {
                Log.Debug($"Using the campaign server another instance started on {Host}:{port}");
                return url;
            }
            Log.Error($"Port {port} is taken by something that is not the campaign server; hosting it on a free port instead");
            try
            {
                running = await StartAsync(dataFolder, 0).ConfigureAwait(false);
                return running.WebSocketUrl;
            }
            catch (Exception again)
            {
                Log.Error("Could not start the campaign server: " + again.Message);
                return url;
            }
        }
        catch (Exception e)
        {
            Log.Error("Could not start the campaign server: " + e.Message);
            return url;
        }
    }

    public static string WebSocketUrl(int port) => $"ws://{Host}:{port}/websocket";

    static Task<RunningCampaignServer> StartAsync(string dataFolder, int port) =>
        CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Url = $"http://{Host}:{DefaultPort}",
            Port = port,
            DatabasePath = Path.Combine(dataFolder, DatabaseFileName),
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

    /// <summary>True when a campaign server answers the probe address on the port.</summary>
    static async Task<bool> AnswersAsync(int port)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            using var response = await http.GetAsync($"http://{Host}:{port}/").ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK) return false;
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return body.StartsWith(Greeting, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || x is IOException { Message: var m } && m.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>Stops the server this process hosts.</summary>
    public static void Stop()
    {
        var server = running;
        running = null;
        if (server == null) return;
        try { server.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Error("Stopping the campaign server: " + e.Message); }
    }
}
