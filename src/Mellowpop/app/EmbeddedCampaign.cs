using System.Net.Sockets;
using Mellowpop.CampaignServer;
using Mellowpop.Engine;

namespace Mellowpop;

/// <summary>
/// The desktop user's own campaign: one database shared by every instance of that user. The
/// instance that holds the hosting lock serves it on loopback and names its port in server.json;
/// the others connect only to a server whose greeting carries the same campaign id, so no instance
/// ever logs in to an unknown server (whose "User not found" would make it replace its user).
/// </summary>
public sealed class EmbeddedCampaign : IDisposable
{
    public const string Host = "127.0.0.1";
    public const int DefaultPort = 4000;
    public const string DatabaseFileName = "campaign.db";
    const string LockFileName = "campaign.lock";
    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(100);

    readonly object gate = new();
    HostingLock? hostingLock;
    RunningCampaignServer? running;
    ServerInfo? written;
    volatile string? campaignId;

    public EmbeddedCampaign(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        Folder = Path.GetDirectoryName(DatabasePath)!;
    }

    public string DatabasePath { get; }
    public string Folder { get; }
    public string ServerInfoPath => Path.Combine(Folder, ServerInfoFile.FileName);
    string LockPath => Path.Combine(Folder, LockFileName);

    /// <summary>The campaign this instance has found or hosts; null until then. Thread-safe.</summary>
    public string? CampaignId => campaignId;

    /// <summary>True once the database turned out to be another campaign than the one in use: no host is looked for any more.</summary>
    public bool Abandoned { get; private set; }

    /// <summary>The server this instance hosts, or null.</summary>
    public RunningCampaignServer? Running => running;

    /// <summary>The database in the user's data home ($XDG_DATA_HOME, else ~/.local/share), whatever the data folder is.</summary>
    public static string DefaultDatabasePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative path.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Mellowpop", "campaign", DatabaseFileName);
    }

    public static string WebSocketUrl(int port) => $"ws://{Host}:{port}/websocket";

    /// <summary>
    /// Finds the campaign's host (server.json, verified by the greeting) or becomes it, and returns
    /// its DDP WebSocket URL; null when neither happens within <paramref name="patience"/>. Once a
    /// campaign is known only that campaign is accepted: a host whose database is another campaign
    /// is never used. Never throws but for cancellation.
    /// </summary>
    public async Task<string?> FindOrHostAsync(TimeSpan patience, CancellationToken ct = default)
    {
        var deadline = DateTime.UtcNow + patience;
        try
        {
            PrepareFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot use the campaign folder {Folder}: {e.Message}");
            return null;
        }
        while (!Abandoned)
        {
            if (running is { } own) return own.WebSocketUrl;
            // Only this database's server will do: server.json may be stale, its port reused.
            var expected = campaignId ?? CampaignServerHost.ReadCampaignId(DatabasePath);
            if (expected != null && ServerInfoFile.Read(ServerInfoPath) is { } info && info.campaign == expected
                && await CampaignProbe.CampaignIdAtAsync(info.port, ct).ConfigureAwait(false) == info.campaign)
            {
                campaignId = info.campaign;
                Log.Debug($"Using the campaign server on {Host}:{info.port}");
                return WebSocketUrl(info.port);
            }
            if (HostingLock.TryAcquire(LockPath) is { } acquired)
            {
                var url = await HostAsync(acquired, campaignId).ConfigureAwait(false);
                if (url != null || Abandoned) return url;
            }
            if (DateTime.UtcNow >= deadline)
            {
                Log.Error($"No host found for the campaign at {DatabasePath}");
                return null;
            }
            await Task.Delay(PollInterval, ct).ConfigureAwait(false);
        }
        return null;
    }

    async Task<string?> HostAsync(HostingLock acquired, string? expected)
    {
        RunningCampaignServer server;
        try
        {
            try { server = await StartAsync(DefaultPort).ConfigureAwait(false); }
            catch (Exception e) when (IsAddressInUse(e))
            {
                Log.Debug($"Port {DefaultPort} is taken; hosting the campaign on a free port");
                server = await StartAsync(0).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            acquired.Dispose();
            Log.Error("Could not start the campaign server: " + e.Message);
            return null;
        }
        if (expected != null && server.CampaignId != expected)
        {
            await server.StopAsync().ConfigureAwait(false);
            acquired.Dispose();
            Abandoned = true;
            Log.Error($"The database at {DatabasePath} is another campaign now; not connecting to it");
            return null;
        }
        var info = new ServerInfo(server.Port, Environment.ProcessId, server.CampaignId);
        try
        {
            ServerInfoFile.Write(ServerInfoPath, info);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The others cannot find this host, but this instance can still use it.
            Log.Error($"Could not write {ServerInfoPath}: {e.Message}");
        }
        lock (gate)
        {
            hostingLock = acquired;
            running = server;
            written = info;
        }
        campaignId = server.CampaignId;
        Log.Debug($"Hosting the campaign on {Host}:{server.Port}, database {DatabasePath}");
        return server.WebSocketUrl;
    }

    Task<RunningCampaignServer> StartAsync(int port) =>
        CampaignServerHost.StartAsync(new CampaignServerOptions
        {
            Url = $"http://{Host}:{DefaultPort}",
            Port = port,
            DatabasePath = DatabasePath,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });

    // The folder holds credentials (the database) and the hosting lock: owner-only.
    void PrepareFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder, ownerOnly);
        else if ((File.GetUnixFileMode(Folder) & ~ownerOnly) != 0) File.SetUnixFileMode(Folder, ownerOnly);
    }

    static bool IsAddressInUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || x is IOException { Message: var m } && m.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return true;
        return false;
    }

    /// <summary>
    /// Verifies a connection target: a loopback port whose server greets with this campaign's id.
    /// Refuses everything until the campaign is known.
    /// </summary>
    public async Task<bool> IsOurServerAsync(Uri uri, CancellationToken ct)
    {
        var expected = campaignId;
        if (expected == null || uri.Host != Host) return false;
        return await CampaignProbe.CampaignIdAtAsync(uri.Port, ct).ConfigureAwait(false) == expected;
    }

    /// <summary>Stops hosting: the server first (the others notice), then server.json, then the lock.</summary>
    public void Dispose()
    {
        RunningCampaignServer? server;
        HostingLock? held;
        ServerInfo? info;
        lock (gate)
        {
            (server, held, info) = (running, hostingLock, written);
            (running, hostingLock, written) = (null, null, null);
        }
        if (server != null)
        {
            try { server.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
            catch (Exception e) { Log.Error("Stopping the campaign server: " + e.Message); }
        }
        if (info != null) ServerInfoFile.DeleteIfSame(ServerInfoPath, info);
        held?.Dispose();
    }
}
