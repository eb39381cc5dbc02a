/*
 * Runs a campaign server inside the test process and carries its folder, clock and port across
 * restarts. StartAsync makes a uniquely named temp folder and hands over to StartAgainAsync, which
 * builds new options for each start and records the port the server reports. StopAsync leaves the
 * folder and port in place, so the next StartAgainAsync opens the same database file. DisposeAsync
 * stops the server and then tries to delete the folder. GenerateCodes works on the database file
 * from a separate dotnet process instead.
 */
using System.Diagnostics;
using Mellowpop.CampaignServer;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Mellowpop.Ddp.Tests.Client.Support;

/// <summary>
/// A real campaign server on a loopback port with its SQLite file in a temp folder. It can be
/// stopped and started again on the same port and database, as a server restart.
/// </summary>
internal sealed class TestCampaignServer : IAsyncDisposable
{
    private RunningCampaignServer? _server;
    private readonly Action<CampaignServerOptions>? _configure;

    private TestCampaignServer(string folder, FakeTimeProvider? clock, Action<CampaignServerOptions>? configure)
    {
        Folder = folder;
        Clock = clock;
        _configure = configure;
    }

    public string Folder { get; }
    public FakeTimeProvider? Clock { get; }
    /// <summary>
    /// Zero until the first start has finished, so WebSocketUrl is usable only after that; it keeps
    /// its value while the server is stopped.
    /// </summary>
    public int Port { get; private set; }
    public string DatabasePath => Path.Combine(Folder, "campaign.db");
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/websocket";
    public int ConnectionCount => _server?.ConnectionCount ?? 0;

    public static async Task<TestCampaignServer> StartAsync(bool fakeClock = false, Action<CampaignServerOptions>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "mellowpop-ddp-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The fake clock starts at noon UTC and belongs to this object, not to one server run, so
        // time a test has advanced stays advanced after a restart.
        var clock = fakeClock ? new FakeTimeProvider(new DateTimeOffset(2025, 6, 1, 12, 0, 0, TimeSpan.Zero)) : null;
        var server = new TestCampaignServer(folder, clock, configure);
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the server (again) on its port and database.</summary>
    public async Task StartAgainAsync()
    {
        // Port is 0 on the first start and the reported port on later ones, which is how clients
        // can reconnect to the same address.
        var options = new CampaignServerOptions
        {
            Url = "http://127.0.0.1:0",
            Port = Port,
            DatabasePath = DatabasePath,
            MinimumLogLevel = LogLevel.Warning,
            TimeProvider = Clock ?? TimeProvider.System,
        };
        // Runs after the defaults are set, so it can override them, and runs again on each
        // restart, so the callback must bear repeated calls.
        _configure?.Invoke(options);
        _server = await CampaignServerHost.StartAsync(options);
        Port = _server.Port;
    }

    public async Task StopAsync()
    {
        if (_server is null) return;
        await _server.StopAsync();
        // Clearing the field makes a second stop, or a dispose after a stop, return at once.
        _server = null;
    }

    /// <summary>Stores new redeemable codes through the server's own command line.</summary>
    public static string[] GenerateCodes(string databasePath, int count, params string[] buildingIds)
    {
        var dll = typeof(CampaignServerHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "codes", "generate", "--count", count.ToString(), "--grant", string.Join(',', buildingIds), "--db", databasePath })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"codes generate failed: {error}");
        // Each printed line becomes one entry; trimming also drops the carriage return that
        // Windows line ends leave behind.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public string[] GenerateCodes(int count, params string[] buildingIds) => GenerateCodes(DatabasePath, count, buildingIds);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // Cleanup is best effort: a file still held open must not turn a passed test into a failed
        // one.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
