using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Mellowpop.ServerBench;

/// <summary>The campaign server as a child process, so its memory is measured on its own.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private ServerProcess(Process process, int port, string folder)
    {
        _process = process;
        Port = port;
        _folder = folder;
    }

    public int Port { get; }
    public string Url => $"ws://127.0.0.1:{Port}/websocket";

    public string DatabasePath => Path.Combine(_folder, "bench.db");

    /// <summary>Bytes in the database's write-ahead log now (0 when there is none).</summary>
    public long WalBytes()
    {
        try { return new FileInfo(DatabasePath + "-wal").Length; }
        catch (IOException) { return 0; }
    }

    public int ProcessId => _process.Id;

    private readonly object _statsLock = new();
    private ServerCounters? _counters;
    private readonly List<double> _pauses = [];
    private long _lastGcIndex = -1;

    /// <summary>The latest counters the server printed (null when it prints none, as the baseline).</summary>
    public ServerCounters? Counters { get { lock (_statsLock) return _counters; } }

    private double _longestBatch, _longestRelease;

    /// <summary>The longest batch and release (ms) the server reported since the last call; both start over.</summary>
    public (double Batch, double Release) TakeLongest()
    {
        lock (_statsLock)
        {
            var r = (_longestBatch, _longestRelease);
            (_longestBatch, _longestRelease) = (0, 0);
            return r;
        }
    }

    /// <summary>The collection pauses seen since the last call, and forgets them.</summary>
    public List<double> TakePauses()
    {
        lock (_statsLock)
        {
            var list = _pauses.ToList();
            _pauses.Clear();
            return list;
        }
    }

    private void OnStats(string line)
    {
        var c = ServerCounters.Parse(line);
        lock (_statsLock)
        {
            // Sampled often enough that nearly every collection shows up as the latest one once.
            if (_lastGcIndex >= 0 && c.GcIndex != _lastGcIndex) _pauses.Add(c.LastPauseMs);
            _longestBatch = Math.Max(_longestBatch, c.BatchMaxMs);
            _longestRelease = Math.Max(_longestRelease, c.ReleaseMaxMs);
            _lastGcIndex = c.GcIndex;
            _counters = c;
        }
    }

    /// <summary>A server on a SQLite file of its own, or a node on the PostgreSQL database named.</summary>
    /// <param name="otherBuild">Another build of the server (an older one, to compare); it is not asked for counters.</param>
    /// <param name="port">0: any free port.</param>
    public static Task<ServerProcess> StartAsync(string? postgres = null, string? otherBuild = null, int port = 0) =>
        StartAsync(postgres, [otherBuild ?? Path.Combine(AppContext.BaseDirectory, "Mellowpop.CampaignServer.dll"), "run", "--urls", $"http://127.0.0.1:{port}",
            "--log-level", "Warning", .. otherBuild is null ? new[] { "--stats", "0.1" } : [], .. postgres is null ? new[] { "--db", "{db}" } : []]);

    /// <summary>The bare Kestrel DDP server with no storage: the stack's own ceiling.</summary>
    public static Task<ServerProcess> StartBaselineAsync(int port = 0) =>
        StartAsync(null, [Path.Combine(AppContext.BaseDirectory, "DdpBaseline.dll"), "--port", port.ToString()]);

    private static async Task<ServerProcess> StartAsync(string? postgres, string[] arguments)
    {
        var folder = Path.Combine(Path.GetTempPath(), "mellowpop-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server runs with its own runtime settings, not the load generator's.
        foreach (var name in new[] { "DOTNET_gcServer", "DOTNET_GCgen0size", "DOTNET_GCHeapCount", "DOTNET_gcConcurrent", "DOTNET_GCgen0MaxBudget", "DOTNET_GCDynamicAdaptationMode", "DOTNET_GCConserveMemory", "DOTNET_GCDGen0GrowthPercent", "DOTNET_GCDTargetTCP" })
            if (Environment.GetEnvironmentVariable("SERVER_" + name) is { } value) start.Environment[name] = value;
            else start.Environment.Remove(name);
        if (postgres is not null) start.Environment["MELLOWPOP_POSTGRES"] = postgres;
        foreach (var a in arguments) start.ArgumentList.Add(a.Replace("{db}", Path.Combine(folder, "bench.db")));
        var p = Process.Start(start)!;
        var port = new TaskCompletionSource<int>();
        ServerProcess? started = null;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } stats && stats.StartsWith("stats ", StringComparison.Ordinal)) Volatile.Read(ref started)?.OnStats(stats);
            else if (e.Data is { } line && Listening().Match(line) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value));
            else if (e.Data is { } other) Console.WriteLine("server: " + other);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (await Task.WhenAny(port.Task, Task.Delay(60_000)) != port.Task) throw new TimeoutException("server did not start");
        var server = new ServerProcess(p, await port.Task, folder);
        Volatile.Write(ref started, server);
        return server;
    }

    /// <summary>Resident memory of the server process (VmRSS), in bytes.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    /// <summary>CPU time the server process has used so far.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Listening on http://[^:]+:(\d+)")]
    private static partial Regex Listening();
}

/// <summary>One "stats" line of the campaign server: its counters since it started.</summary>
internal sealed record ServerCounters(long Calls, long Batches, long Allocated, long Gc0, long Gc1, long Gc2, double PauseMs, double LastPauseMs, long GcIndex,
    long WalRestarts, double WalRestartMaxMs, double WalRestartTotalMs, long WriterBusyNs, long WriterCpuNs, long ReleaserBusyNs, long ReleaserCpuNs, long QueuedNs, long HandedOverNs, double BatchMaxMs, double ReleaseMaxMs)
{
    public static ServerCounters Parse(string line)
    {
        var parts = line.Split(' ');
        double Get(string name) => double.Parse(parts[Array.IndexOf(parts, name) + 1], System.Globalization.CultureInfo.InvariantCulture);
        return new((long)Get("calls"), (long)Get("batches"), (long)Get("allocated"), (long)Get("gc0"), (long)Get("gc1"), (long)Get("gc2"),
            Get("pause_ms"), Get("last_pause_ms"), (long)Get("gc_index"), (long)Get("wal_restarts"), Get("wal_restart_max_ms"), Get("wal_restart_total_ms"),
            (long)Get("writer_busy_ns"), (long)Get("writer_cpu_ns"), (long)Get("releaser_busy_ns"), (long)Get("releaser_cpu_ns"),
            (long)Get("queued_ns"), (long)Get("handed_over_ns"), Get("batch_max_ms"), Get("release_max_ms"));
    }
}
