/*
 * Finds the highest call rate that each server sustains. Run creates a Target per server, which
 * launches client processes and talks to them in lines of text: ready after the start, then a run
 * command answered by one line of results. After the warm-up, each round goes through the rates
 * and runs a step on the servers that still pass. A step reads CPU time and counters before and
 * after the load, and ServerFigures turns the counters into costs per call. Each round ends with a
 * table and the ceilings.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Mellowpop.ServerBench;

/// <summary>
/// Raises the call rate step by step until p99 passes the limit or calls fail, against the campaign
/// server and the bare baseline server in the same run: at each rate the campaign server's step,
/// then the baseline's, so both see the same machine. Load comes from several client processes, so
/// that no single load generator is what saturates.
/// </summary>
internal static class Ramp
{
    /// <summary>
    /// Rates are tried in the order given, and a server that fails one gets no later rate in that
    /// round, so they need to rise.
    /// </summary>
    public sealed record Options(int Connections, int ClientProcesses, double StepSeconds, double[] Rates, double P99LimitMs,
        bool Campaign, bool Baseline, int Repeat, string? CampaignBuild = null, int Port = 0);

    /// <summary>
    /// Rate is the target, Achieved the calls issued per second. The CPU fields are in cores, so
    /// 2.0 means two cores busy throughout. Server is null when there are no two counter readings
    /// to compare.
    /// </summary>
    private sealed record Step(double Rate, double Achieved, double P50, double P99, double Max, long Errors,
        double ServerCpu, double ClientCpu, long WalMaxBytes, bool Pass, ServerFigures? Server, long ResidentBytes);

    /// <summary>What the campaign server itself reported over a step.</summary>
    private sealed record ServerFigures(double AllocPerCall, double CallsPerBatch, long Collections, long Gen1, long Gen2, double PauseTotalMs, double PauseMaxMs,
        long WalRestarts, double WalRestartMaxMs, double WalRestartMs, double WriterUs, double WriterCpuUs, double ReleaserUs, double ReleaserCpuUs,
        double QueuedUs, double HandedOverUs, double LongestBatchMs = 0, double LongestReleaseMs = 0)
    {
        /// <summary>
        /// Takes the difference of two counter readings and divides it by the calls between them;
        /// 3,000,000 ns more of writer time over 1000 calls give 3 µs per call. Returns null if a
        /// reading is missing or no call was counted, which also keeps the divisor above zero.
        /// </summary>
        public static ServerFigures? Between(ServerCounters? a, ServerCounters? b, List<double> pauses, (double Batch, double Release) longest)
        {
            if (a is null || b is null || b.Calls <= a.Calls) return null;
            var calls = b.Calls - a.Calls;
            // At least one batch is assumed, so the division holds when none was counted.
            // WalRestartMaxMs is passed on from the later reading, since a maximum cannot be
            // turned into a difference; the table marks it as "so far".
            return new((b.Allocated - a.Allocated) / (double)calls, calls / (double)Math.Max(1, b.Batches - a.Batches),
                b.Gc0 - a.Gc0, b.Gc1 - a.Gc1, b.Gc2 - a.Gc2, b.PauseMs - a.PauseMs, pauses.DefaultIfEmpty(0).Max(),
                b.WalRestarts - a.WalRestarts, b.WalRestartMaxMs, b.WalRestartTotalMs - a.WalRestartTotalMs,
                (b.WriterBusyNs - a.WriterBusyNs) / 1000.0 / calls, (b.WriterCpuNs - a.WriterCpuNs) / 1000.0 / calls,
                (b.ReleaserBusyNs - a.ReleaserBusyNs) / 1000.0 / calls, (b.ReleaserCpuNs - a.ReleaserCpuNs) / 1000.0 / calls,
                (b.QueuedNs - a.QueuedNs) / 1000.0 / calls, (b.HandedOverNs - a.HandedOverNs) / 1000.0 / calls, longest.Batch, longest.Release);
        }

        /// <summary>
        /// Yields the last thirteen cells of a table row. Their order has to match the header in
        /// Run, and their number the row of dashes printed there when a step has no figures.
        /// </summary>
        public override string ToString() =>
            FormattableString.Invariant($"{AllocPerCall:F0} | {CallsPerBatch:F1} | {Collections} ({Gen1}/{Gen2}) | {PauseTotalMs:F0} | {PauseMaxMs:F1} | {WalRestarts} ({WalRestartMs:F0} ms) | {WalRestartMaxMs:F1} | {WriterUs:F1} ({WriterCpuUs:F1}) | {ReleaserUs:F1} ({ReleaserCpuUs:F1}) | {QueuedUs:F0} | {HandedOverUs:F0} | {LongestBatchMs:F1} | {LongestReleaseMs:F1}");
    }

    public static readonly double[] DefaultRates =
        [2500, 5000, 7500, 10000, 12500, 15000, 17500, 20000, 22500, 25000, 30000, 35000, 40000, 50000, 60000, 70000, 80000, 90000, 100000, 120000];

    public static async Task Run(Options o)
    {
        var freeBuilding = FirstFreeBuilding();
        var targets = new List<Target>();
        try
        {
            if (o.Campaign) targets.Add(await Target.StartAsync("campaign", await ServerProcess.StartAsync(otherBuild: o.CampaignBuild, port: o.Port), o, login: true, freeBuilding));
            if (o.Baseline) targets.Add(await Target.StartAsync("baseline", await ServerProcess.StartBaselineAsync(o.Port == 0 ? 0 : o.Port + 1), o, login: false, freeBuilding));
            // Relies on the order of adding: the campaign server comes first and the baseline
            // last, which also holds when only one of them runs.
            Console.WriteLine($"ramp: server processes campaign {(o.Campaign ? targets[0].ServerPid : "-")}, baseline {(o.Baseline ? targets[^1].ServerPid : "-")}");
            Console.WriteLine($"ramp: {o.Connections} connections per server over {o.ClientProcesses} client processes, {o.StepSeconds:F0} s per rate, limit p99 <= {o.P99LimitMs} ms and no errors");
            foreach (var t in targets) await t.WarmUp(o);
            for (var round = 1; round <= o.Repeat; round++)
            {
                // Results start empty in each round, so a server that failed in the last one
                // begins again at the first rate.
                var results = targets.ToDictionary(t => t, _ => new List<Step>());
                foreach (var rate in o.Rates)
                {
                    // A server drops out after its first failed step. All is true for an empty
                    // list, so at the first rate each server takes part.
                    var live = targets.Where(t => results[t].All(s => s.Pass)).ToList();
                    if (live.Count == 0) break;
                    foreach (var t in live)
                    {
                        var step = await t.RunStep(rate, o);
                        results[t].Add(step);
                        Console.WriteLine($"ramp {round}: {t.Name,-8} {Describe(step)}");
                    }
                }
                Console.WriteLine();
                Console.WriteLine($"ramp round {round}:");
                Console.WriteLine("| server | rate/s | achieved/s | p50 ms | p99 ms | max ms | errors | server CPU cores | server RSS MiB | client CPU cores | WAL max MiB | pass | B allocated/call | calls/commit | collections (gen1/gen2) | GC pause total ms | longest GC pause ms | log restarts (writer's time in them) | longest restart ms (so far) | writer µs/call (CPU) | releaser µs/call (CPU) | µs waited for the writer | µs commit to release | longest batch ms | longest release ms |");
                Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
                foreach (var t in targets)
                    foreach (var s in results[t])
                        Console.WriteLine($"| {t.Name} | {s.Rate:F0} | {s.Achieved:F0} | {s.P50:F2} | {s.P99:F2} | {s.Max:F1} | {s.Errors} | {s.ServerCpu:F2} | {s.ResidentBytes / 1048576.0:F0} | {s.ClientCpu:F2} | {s.WalMaxBytes / 1048576.0:F1} | {(s.Pass ? "yes" : "no")} | {s.Server?.ToString() ?? "- | - | - | - | - | - | - | - | - | - | - | - | -"} |");
                // The highest rate passed by each server, or 0 if it failed at the first.
                var ceilings = targets.ToDictionary(t => t.Name, t => results[t].Where(s => s.Pass).Select(s => s.Rate).DefaultIfEmpty(0).Max());
                foreach (var (name, c) in ceilings) Console.WriteLine($"ramp round {round}: {name} ceiling {c:F0} calls/s");
                // Needs both servers in the run and a baseline that passed at least one rate, as
                // its ceiling is the divisor.
                if (ceilings.TryGetValue("campaign", out var a) && ceilings.TryGetValue("baseline", out var b) && b > 0)
                    Console.WriteLine($"ramp round {round}: campaign / baseline = {a / b:P1}");
            }
        }
        finally
        {
            foreach (var t in targets) await t.DisposeAsync();
        }
    }

    private static string Describe(Step s) =>
        $"rate {s.Rate,7:F0} achieved {s.Achieved,7:F0} p50 {s.P50,6:F2} ms p99 {s.P99,7:F2} ms max {s.Max,7:F1} ms errors {s.Errors} " +
        $"server CPU {s.ServerCpu:F2} cores RSS {s.ResidentBytes / 1048576.0:F0} MiB clients {s.ClientCpu:F2} cores WAL max {s.WalMaxBytes / 1048576.0:F1} MiB {(s.Pass ? "pass" : "FAIL")}" +
        (s.Server is { } f ? FormattableString.Invariant($" | {f.AllocPerCall:F0} B/call, {f.CallsPerBatch:F1} calls/commit, {f.Collections} GCs, pauses {f.PauseTotalMs:F0} ms, longest {f.PauseMaxMs:F1} ms, {f.WalRestarts} log restarts ({f.WalRestartMs:F0} ms), writer {f.WriterUs:F1} ({f.WriterCpuUs:F1} CPU) µs/call, releaser {f.ReleaserUs:F1} ({f.ReleaserCpuUs:F1} CPU) µs/call, waited {f.QueuedUs:F0} µs for the writer, {f.HandedOverUs:F0} µs commit to release, longest batch {f.LongestBatchMs:F1} ms, release {f.LongestReleaseMs:F1} ms") : "");

    /// <summary>
    /// Returns the id of the first building marked free in the campaign file, which the client
    /// processes get as their last argument. First throws if there is none.
    /// </summary>
    private static string FirstFreeBuilding()
    {
        var campaign = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "campaign.json")))!;
        return campaign["buildings"]!.AsArray().First(b => (bool)b!["free"]!)!["id"]!.GetValue<string>();
    }

    /// <summary>A server under test and its client processes.</summary>
    private sealed class Target : IAsyncDisposable
    {
        private readonly ServerProcess _server;
        private readonly List<Process> _clients = [];

        private Target(string name, ServerProcess server) => (Name, _server) = (name, server);

        public string Name { get; }
        public int ServerPid => _server.ProcessId;

        public static async Task<Target> StartAsync(string name, ServerProcess server, Options o, bool login, string freeBuilding)
        {
            var t = new Target(name, server);
            try
            {
                await t.StartClients(o, login, freeBuilding);
            }
            catch
            {
                // The caller does not hold this target yet, so it has to end the server and the
                // clients started so far itself before the error goes on.
                await t.DisposeAsync();
                throw;
            }
            Console.WriteLine($"ramp: {name} ready, {o.Connections} connections{(login ? " logged in" : "")}");
            return t;
        }

        private async Task StartClients(Options o, bool login, string freeBuilding)
        {
            for (var i = 0; i < o.ClientProcesses; i++)
            {
                // The first processes take one connection more each until the remainder is used
                // up: 2000 connections over 3 processes give 667, 667 and 666.
                var share = o.Connections / o.ClientProcesses + (i < o.Connections % o.ClientProcesses ? 1 : 0);
                // Redirected streams need UseShellExecute to be false. They carry the commands and
                // results, so the client processes do not share the console.
                var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
                };
                // The order is a contract with the ramp-client case in the main program, which
                // reads URL, connection count, login flag and building by position.
                foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ServerBench.dll"), "ramp-client", _server.Url, share.ToString(), login ? "1" : "0", freeBuilding })
                    start.ArgumentList.Add(a);
                _clients.Add(Process.Start(start)!);
            }
            // Waits only after all processes are launched, so that they connect side by side. Each
            // wait has its own two minutes, and a client that ends early yields null, which fails
            // the check as well.
            foreach (var c in _clients)
            {
                var line = await c.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
                if (line != "ready") throw new InvalidOperationException($"{Name} client did not start: {line}");
            }
        }

        /// <summary>
        /// Load until the server's first collection is behind it (at most a minute): that one moves
        /// every connection's state out of the young generation at once and pauses far longer than
        /// the collections of steady operation, so it would fall into whichever step it met.
        /// </summary>
        public async Task WarmUp(Options o)
        {
            // Without counters there is no collection to watch for, so such a server gets no
            // warm-up here.
            if (_server.Counters is null) return;
            var clock = Stopwatch.StartNew();
            // The clock is read between runs of five seconds, so the last run may end after the
            // minute.
            while (_server.Counters is { } c && c.Gc0 + c.Gc1 + c.Gc2 == 0 && clock.Elapsed < TimeSpan.FromMinutes(1))
                await RunClients(WarmUpRate, 5);
            Console.WriteLine($"ramp: {Name} warmed up for {clock.Elapsed.TotalSeconds:F0} s at {WarmUpRate} calls/s");
        }

        private const double WarmUpRate = 10_000;

        /// <summary>
        /// Runs one rate and judges it. The starting readings are taken after the short warm-up, so
        /// that the differences cover the measured run and not the change of rate.
        /// </summary>
        public async Task<Step> RunStep(double rate, Options o)
        {
            // A short warm-up at the new rate, then the measured step.
            await RunClients(rate, Math.Min(2, o.StepSeconds / 4));
            var cpu = _server.CpuTime();
            var clientCpu = ClientCpu();
            var counters = _server.Counters;
            // The values are discarded here; those that go into the figures are taken after the
            // run.
            _server.TakePauses();
            _server.TakeLongest();
            var clock = Stopwatch.StartNew();
            long walMax = 0;
            using var stop = new CancellationTokenSource();
            // Samples the log size about every 100 ms during the run, because a single reading at
            // the end could miss a peak. Only this task writes walMax until it has been awaited.
            var walWatch = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    walMax = Math.Max(walMax, _server.WalBytes());
                    // The cancellation is swallowed so that the loop ends by its own condition and
                    // awaiting walWatch does not throw.
                    try { await Task.Delay(100, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            var (issued, errors, seconds, latencies) = await RunClients(rate, o.StepSeconds);
            var wall = clock.Elapsed.TotalSeconds;
            stop.Cancel();
            await walWatch;
            walMax = Math.Max(walMax, _server.WalBytes());
            // CPU time over wall time gives cores: 30 s of CPU time in a 10 s step are 3.0.
            var serverCores = (_server.CpuTime() - cpu).TotalSeconds / wall;
            var clientCores = (ClientCpu() - clientCpu).TotalSeconds / wall;
            // The server prints its counters every 100 ms: let the last ones of the step arrive.
            await Task.Delay(250);
            var figures = ServerFigures.Between(counters, _server.Counters, _server.TakePauses(), _server.TakeLongest());
            var achieved = issued / seconds;
            var p99 = latencies.Percentile(0.99);
            // Besides errors and latency, the clients must have issued 97 % of the target, 9700/s
            // at a rate of 10,000; otherwise good latencies could come from a load that was never
            // applied. Without samples p99 is NaN, and the comparison fails the step.
            var pass = errors == 0 && p99 <= o.P99LimitMs && achieved >= rate * 0.97;
            // The maximum is the upper edge of the last filled bucket, so latencies beyond the
            // histogram's range show as about 500.01 ms.
            return new Step(rate, achieved, latencies.Percentile(0.50), p99, latencies.Percentile(1.0), errors, serverCores, clientCores, walMax, pass, figures,
                _server.ResidentBytes());
        }

        /// <summary>
        /// Splits the rate evenly, so 10,000/s over 4 clients is 2500/s each, and merges one result
        /// line per client. Only one run can be open at a time, since answers are matched to
        /// commands by their order.
        /// </summary>
        private async Task<(long Issued, long Errors, double Seconds, LatencyHistogram Latencies)> RunClients(double rate, double seconds)
        {
            var share = (rate / _clients.Count).ToString(CultureInfo.InvariantCulture);
            // Invariant formatting keeps the decimal point the same under any regional setting.
            foreach (var c in _clients) await c.StandardInput.WriteLineAsync($"run {share} {seconds.ToString(CultureInfo.InvariantCulture)}");
            foreach (var c in _clients) await c.StandardInput.FlushAsync();
            var latencies = new LatencyHistogram();
            long issued = 0, errors = 0;
            double longest = 0;
            foreach (var c in _clients)
            {
                // Null means that the client closed its output, so the run stops instead of
                // reporting partial load.
                var line = await c.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException($"{Name} client ended");
                var parts = line.Split(' ');
                issued += long.Parse(parts[1]);
                errors += long.Parse(parts[2]);
                // The summed calls are later divided by the longest client time, so a client that
                // finishes early does not raise the achieved rate.
                longest = Math.Max(longest, double.Parse(parts[4], CultureInfo.InvariantCulture));
                latencies.Merge(parts[5]);
            }
            return (issued, errors, longest, latencies);
        }

        private TimeSpan ClientCpu()
        {
            var sum = TimeSpan.Zero;
            foreach (var c in _clients)
            {
                // Process can hold on to earlier figures; Refresh discards them before the time is
                // read.
                c.Refresh();
                sum += c.TotalProcessorTime;
            }
            return sum;
        }

        /// <summary>
        /// Closes each client's input, gives it three seconds to exit and then kills it. A broken
        /// pipe on closing is ignored, as the client may be gone already. The server goes last,
        /// after its clients.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var c in _clients)
            {
                try { c.StandardInput.Close(); } catch (IOException) { }
                if (!c.WaitForExit(3000)) c.Kill();
                c.Dispose();
            }
            await _server.DisposeAsync();
        }
    }
}
