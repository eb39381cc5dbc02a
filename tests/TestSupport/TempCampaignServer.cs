using System.Diagnostics;
using Mellowpop.CampaignServer;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Mellowpop.TestSupport;

/// <summary>
/// The real campaign server on a free loopback port with its SQLite file in a temp folder, or on a
/// PostgreSQL database (then several of them can be nodes on the same one). It can stop and start
/// again on the same port and database (a server restart), optionally on a fake clock.
/// </summary>
public sealed class TempCampaignServer : IAsyncDisposable
{
    RunningCampaignServer? server;
    readonly Action<CampaignServerOptions>? configure;

    TempCampaignServer(string folder, FakeTimeProvider? clock, Action<CampaignServerOptions>? configure, string? postgres)
    {
        Folder = folder;
        Clock = clock;
        this.configure = configure;
        Postgres = postgres;
    }

    /// <summary>The PostgreSQL database's connection string, or null on SQLite.</summary>
    public string? Postgres { get; }

    public string Folder { get; }
    /// <summary>The server's clock when started with a fake one.</summary>
    public FakeTimeProvider? Clock { get; }
    public int Port { get; private set; }
    public string DatabasePath => Path.Combine(Folder, "campaign.db");
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/websocket";
    /// <summary>The running server; throws while stopped.</summary>
    public RunningCampaignServer Running => server ?? throw new InvalidOperationException("The server is stopped.");
    public string CampaignId => server?.CampaignId ?? "";
    public int ConnectionCount => server?.ConnectionCount ?? 0;

    /// <summary>The fake clock starts at a fixed moment, so expiry tests read the same every run.</summary>
    public static readonly DateTimeOffset FakeClockStart = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Starts a server; <paramref name="postgres"/> is a connection string from <see cref="PostgresCluster.CreateDatabase"/>.</summary>
    public static async Task<TempCampaignServer> StartAsync(bool fakeClock = false, Action<CampaignServerOptions>? configure = null, string? postgres = null)
    {
        var folder = Directory.CreateTempSubdirectory("mellowpop-server-").FullName;
        var s = new TempCampaignServer(folder, fakeClock ? new FakeTimeProvider(FakeClockStart) : null, configure, postgres);
        await s.StartAgainAsync();
        return s;
    }

    /// <summary>Starts the server (again) on its port and database.</summary>
    public async Task StartAgainAsync()
    {
        var options = new CampaignServerOptions
        {
            Url = "http://127.0.0.1:0",
            Port = Port,
            DatabasePath = DatabasePath,
            PostgresConnectionString = Postgres,
            ReconnectDelay = TimeSpan.FromMilliseconds(200),
            MinimumLogLevel = LogLevel.Warning,
            TimeProvider = Clock ?? TimeProvider.System,
        };
        configure?.Invoke(options);
        server = await CampaignServerHost.StartAsync(options);
        Port = server.Port;
    }

    public async Task StopAsync()
    {
        if (server == null) return;
        await server.StopAsync();
        server = null;
    }

    /// <summary>Stores new redeemable codes through the server's own command line, as an operator would.</summary>
    public static string[] GenerateCodes(string databasePath, int count, params string[] buildingIds) =>
        GenerateCodes(["--db", databasePath], count, buildingIds);

    /// <summary>The same on a store named by its options (--db FILE or --postgres CONNECTION-STRING).</summary>
    public static string[] GenerateCodes(string[] store, int count, params string[] buildingIds)
    {
        var dll = typeof(CampaignServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "codes", "generate", "--count", count.ToString(), "--grant", string.Join(',', buildingIds) }.Concat(store))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"codes generate failed: {error}");
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public string[] GenerateCodes(int count, params string[] buildingIds) =>
        GenerateCodes(Postgres is { } pg ? ["--postgres", pg] : ["--db", DatabasePath], count, buildingIds);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
