/*
 * Compares one SQLite node with one, two and four PostgreSQL nodes by the call rate they sustain.
 * SideBySide starts the servers of each setup, hands them to Ramp and disposes them before the
 * next setup. Ramp connects the clients, sets some aside as pairs that send buildings to each
 * other and uses the others as workers; its local function Step issues paced worker calls and
 * sends together. The sends and the data hooks share a table of start times, from which the
 * delivery times come.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.Ddp;
using Mellowpop.TestSupport;

namespace Mellowpop.ServerBench;

/// <summary>
/// One node on SQLite, one on PostgreSQL, two and four nodes on one PostgreSQL database, side by side
/// in one run: the same paced calls at rising rates, connections spread over the nodes, and
/// sendBuilding between users on different nodes timed until the receiver's "changed".
/// </summary>
internal static class NodeScenarios
{
    private static readonly int[] Rates = [250, 500, 1000, 2000, 4000, 8000];
    /// <summary>
    /// The heading that SideBySide prints repeats this limit as text.
    /// </summary>
    private const double GoalMs = 20;
    /// <summary>
    /// Has to be one of Rates, since the fan-out figure is recorded only at the step whose rate
    /// equals it.
    /// </summary>
    private const int FanOutRate = 2000;

    public static async Task SideBySide(int connections, int secondsPerStep, int sendsPerSecond)
    {
        // A given database is used as is (MELLOWPOP_POSTGRES); otherwise a throw-away cluster.
        var given = Environment.GetEnvironmentVariable("MELLOWPOP_POSTGRES");
        // Without a given database the comparison needs the local cluster, so a skip reason ends
        // the whole run, the SQLite setup included.
        if (given is null && PostgresCluster.SkipReason is { } reason)
        {
            Console.WriteLine($"nodes: {reason}");
            return;
        }
        var summary = new List<string>();
        foreach (var (label, nodes, postgres) in new[] { ("1 node SQLite", 1, false), ("1 node PostgreSQL", 1, true), ("2 nodes PostgreSQL", 2, true), ("4 nodes PostgreSQL", 4, true) })
        {
            // With a given database the PostgreSQL setups all run on that one; otherwise each asks
            // the cluster for its own.
            var db = postgres ? given ?? PostgresCluster.Shared.CreateDatabase() : null;
            var servers = new List<ServerProcess>();
            // One after another: the first creates and seeds the database.
            for (var i = 0; i < nodes; i++) servers.Add(await ServerProcess.StartAsync(db));
            try
            {
                summary.Add(await Ramp(label, servers, connections, secondsPerStep, sendsPerSecond));
            }
            finally
            {
                foreach (var s in servers) await s.DisposeAsync();
            }
        }
        Console.WriteLine("nodes: summary (calls/s sustained with call p99 < 20 ms; fan-out p99 at that rate)");
        foreach (var line in summary) Console.WriteLine("nodes:   " + line);
    }

    private static async Task<string> Ramp(string label, List<ServerProcess> servers, int connections, int seconds, int sendsPerSecond)
    {
        var n = servers.Count;
        var perNode = new List<List<BenchClient>>();
        // The division drops a remainder, so that each node has the same number of clients and
        // they can be interleaved by index.
        foreach (var server in servers) perNode.Add(await Scenarios.ConnectMany(server.Url, connections / n));
        // Client j is on node j mod n.
        var clients = Enumerable.Range(0, perNode[0].Count).SelectMany(i => perNode.Select(list => list[i])).ToList();
        // A pair uses up two rows of n clients, and one such share is left out. 400 connections on
        // 4 nodes allow 400 / 8 - 1 = 49, capped at 20 pairs.
        var pairs = Math.Min(20, clients.Count / (2 * n) - 1);
        // Pair k: a sender on node k mod n, its receiver on the next node (on one node: the same one).
        var senders = Enumerable.Range(0, pairs).Select(k => clients[2 * k * n + k % n]).ToArray();
        var receivers = Enumerable.Range(0, pairs).Select(k => clients[(2 * k + 1) * n + (k + 1) % n]).ToArray();
        var paired = senders.Concat(receivers).ToHashSet();
        var workers = clients.Where(c => !paired.Contains(c)).ToArray();
        var gift = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "campaign.json")))!["startingGift"]![0]!.GetValue<string>();
        var waiting = new ConcurrentDictionary<BenchClient, long>();
        var deliveries = new ConcurrentBag<double>();
        // Both sides are hooked because the direction of a pair can turn. Removing the start time
        // lets only the first users change after a send count as its delivery.
        foreach (var r in receivers.Concat(senders))
            r.OnData = (c, m) =>
            {
                if (m is ChangedMessage { Collection: "users" } && waiting.TryRemove(c, out var t)) deliveries.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            };
        // True while the pair's next send goes from sender to receiver. It flips only when the
        // server answered true, so the building then travels back from the user who got it.
        var forward = new bool[pairs];
        Array.Fill(forward, true);

        // Unmeasured: JIT, pooled connections and prepared statements warm up first.
        await Step(Rates[0], TimeSpan.FromSeconds(3));
        // These texts remain if the first measured rate already misses the goal or the ramp ends
        // before the fan-out rate.
        string best = $"{label}: below {Rates[0]} calls/s", atFanOutRate = $"fan-out at {FanOutRate}/s not reached";
        var failed = false;
        foreach (var rate in Rates)
        {
            deliveries.Clear();
            var (latencies, issued, errors, elapsed) = await Step(rate, TimeSpan.FromSeconds(seconds));
            var p99 = Stats.Percentile(latencies, 0.99);
            var fanout = deliveries.ToList();
            Console.WriteLine($"nodes: {label}, target {rate}/s: {issued / elapsed.TotalSeconds:F0} calls/s, errors {errors}, call {Stats.Describe(latencies)}; fan-out {Stats.Describe(fanout)}");
            if (rate == FanOutRate) atFanOutRate = $"fan-out p99 at {rate}/s: {Stats.Percentile(fanout, 0.99):F1} ms";
            // Once set, this stays set, so best keeps the last rate before the first miss even if
            // a later rate meets the goal.
            if (p99 >= GoalMs) failed = true;
            if (!failed) best = $"{label}: {issued / elapsed.TotalSeconds:F0} calls/s (call p99 {p99:F1} ms, fan-out p99 {Stats.Percentile(fanout, 0.99):F1} ms)";
            // Past the call goal the ramp still goes up to the fan-out goal's rate, then stops.
            if (failed && rate >= FanOutRate) break;
        }
        best += "; " + atFanOutRate;
        foreach (var c in clients) await c.DisposeAsync();
        return best;

        async Task<(List<double>, int, int, TimeSpan)> Step(int rate, TimeSpan duration)
        {
            var latencies = new ConcurrentBag<double>();
            var busy = new int[workers.Length];
            var pairBusy = new int[pairs];
            var inFlight = new ConcurrentDictionary<Task, byte>();
            int issued = 0, errors = 0, sends = 0, next = 0;
            // The fixed seed repeats the same values in each step. Only the issuing loop draws
            // from it, as Random is not made for use by several threads.
            var rnd = new Random(11);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < duration)
            {
                // Calls due by now less those issued: at 1000/s, after 0.5 s with 480 issued, 20
                // go out in this pass. A slow pass is made up for by the next.
                for (var due = (int)(clock.Elapsed.TotalSeconds * rate) - issued; due > 0; due--)
                {
                    var i = -1;
                    // Searches for an idle worker from where the last search stopped. A worker has
                    // at most one call open; when none is idle, the due calls wait for a later
                    // pass and the achieved rate drops.
                    for (var tries = 0; tries < workers.Length && i < 0; tries++)
                    {
                        var candidate = next++ % workers.Length;
                        if (Interlocked.CompareExchange(ref busy[candidate], 1, 0) == 0) i = candidate;
                    }
                    if (i < 0) break;
                    issued++;
                    var (method, value) = issued % 2 == 0 ? ("updateUserScore", rnd.Next(100_000)) : ("targetReached", rnd.Next(101));
                    var w = i;
                    Track(inFlight, Task.Run(async () =>
                    {
                        var (result, latency) = await workers[w].CallAsync(method, value);
                        // A null result means the connection ended before the call was answered.
                        if (result?.Error is not null || result is null) Interlocked.Increment(ref errors);
                        latencies.Add(latency.TotalMilliseconds);
                        Volatile.Write(ref busy[w], 0);
                    }));
                }
                for (var due = (int)(clock.Elapsed.TotalSeconds * sendsPerSecond) - sends; due > 0; due--)
                {
                    // Pairs take turns: sends advances only when a send goes out, so a busy pair
                    // keeps the turn until it is done.
                    var p = sends % pairs;
                    if (Interlocked.CompareExchange(ref pairBusy[p], 1, 0) != 0) continue;
                    sends++;
                    var (from, to) = forward[p] ? (senders[p], receivers[p]) : (receivers[p], senders[p]);
                    Track(inFlight, Task.Run(async () =>
                    {
                        // Stamped before the call, because the change can reach the receiver
                        // before the sender's own call completes.
                        waiting[to] = Stopwatch.GetTimestamp();
                        var (result, _) = await from.CallAsync("sendBuilding", new JsonArray(new JsonObject { ["_id"] = gift, ["count"] = 1 }), to.UserId);
                        if (result?.Result is JsonValue v && (bool)v) forward[p] = !forward[p];
                        var deadline = Stopwatch.StartNew();
                        while (waiting.ContainsKey(to) && deadline.ElapsedMilliseconds < 2000) await Task.Delay(1);
                        // After two seconds without a change the start time is dropped, so a later
                        // change is not timed against this send, which then leaves no sample.
                        waiting.TryRemove(to, out _);
                        Volatile.Write(ref pairBusy[p], 0);
                    }));
                }
                await Task.Delay(1);
            }
            // Taken before the wait for open calls, so the achieved rate covers only the issuing
            // time.
            var elapsed = clock.Elapsed;
            // An overloaded node may take long to answer what it queued; its late answers count as errors.
            var all = Task.WhenAll(inFlight.Keys);
            if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(30))) != all)
            {
                Console.WriteLine($"nodes: {inFlight.Count} calls still unanswered 30 s after the step");
                // Open sends count here too, since they are tracked together with the worker
                // calls.
                errors += inFlight.Count;
            }
            return (latencies.ToList(), issued, errors, elapsed);
        }
    }

    /// <summary>
    /// Keeps a task in the set until it finishes. It is added before the continuation is attached,
    /// so a task that has already finished is removed as well.
    /// </summary>
    private static void Track(ConcurrentDictionary<Task, byte> set, Task t)
    {
        set[t] = 0;
        t.ContinueWith(done => set.TryRemove(done, out _));
    }
}
