/*
 * Measures a freshly started server from the client side and prints the results to the console.
 * Idle compares the server's memory and CPU use before and after many logged-in connections are
 * opened. Load splits its connections into sender pairs and workers, then runs the same paced loop
 * twice: a short warm-up whose samples are dropped, and the measured run. Both runs share the pair
 * direction, delivery and waiting tables, so Run finishes its outstanding tasks before it returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.ServerBench;

/// <summary>Load scenarios against a server child process on a loopback port. Every loop is bounded in time.</summary>
internal static class Scenarios
{
    /// <summary>
    /// Connects and logs in at most 64 clients at a time. Each task fills its own array slot, so
    /// the list order does not depend on which login ends first.
    /// </summary>
    public static async Task<List<BenchClient>> ConnectMany(string url, int count)
    {
        var clients = new BenchClient[count];
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                clients[i] = await BenchClient.ConnectAsync(url);
                await clients[i].LoginNewUserAsync();
            }
            finally { gate.Release(); }
        }));
        return [.. clients];
    }

    /// <summary>Server memory with N idle, logged-in connections, against one connection.</summary>
    public static async Task Idle(int connections)
    {
        await using var server = await ServerProcess.StartAsync();
        // One client logs in before the first reading, so the server's one-time cost of a first
        // connection stays out of the per-connection figure.
        await using var first = await BenchClient.ConnectAsync(server.Url);
        await first.LoginNewUserAsync();
        await Task.Delay(2000);
        var before = server.ResidentBytes();
        var clients = await ConnectMany(server.Url, connections);
        await Task.Delay(2000);
        var cpu = server.CpuTime();
        await Task.Delay(5000);
        var idleCpu = server.CpuTime() - cpu;
        var after = server.ResidentBytes();
        // CPU time over the 5000 ms window: 50 ms used gives 1 % of a core.
        Console.WriteLine($"idle: server CPU while idle {idleCpu.TotalMilliseconds / 5000 * 100:F1} % of one core");
        Console.WriteLine($"idle: {connections} logged-in connections; server RSS {before / 1048576.0:F1} MiB -> {after / 1048576.0:F1} MiB");
        Console.WriteLine($"idle: memory per idle connection {(after - before) / (double)connections / 1024:F1} KiB (goal < 64 KiB)");
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// N logged-in connections; method calls paced at <paramref name="rate"/> per second on all but the
    /// send pairs, plus <paramref name="sendsPerSecond"/> sendBuilding calls between fixed pairs whose
    /// delivery is timed until the receiver's connection gets its "changed".
    /// </summary>
    public static async Task Load(int connections, int rate, int seconds, int sendsPerSecond)
    {
        await using var server = await ServerProcess.StartAsync();
        var clients = await ConnectMany(server.Url, connections);
        Console.WriteLine($"load: {connections} connections logged in; server RSS {server.ResidentBytes() / 1048576.0:F1} MiB");

        const int pairs = 50;
        // The first 100 clients form the 50 pairs and the rest are workers. More than 100
        // connections are needed, since workers[0] is read next.
        var pairClients = clients.Take(pairs * 2).ToArray();
        var workers = clients.Skip(pairs * 2).ToArray();
        var freeId = await FirstFreeBuilding(workers[0]);
        var giftOf = new Dictionary<BenchClient, string>();
        foreach (var c in pairClients) giftOf[c] = await FirstOwned(c);

        // Tells which side of each pair holds the building. It lives outside Run because the
        // warm-up's sends have already moved buildings on the server.
        var holderIsFirst = Enumerable.Repeat(true, pairs).ToArray();
        var deliveries = new ConcurrentBag<double>();
        var errorKinds = new ConcurrentDictionary<string, int>();
        // Maps a receiver to the timestamp of the send it awaits. Removing the entry on the first
        // "users" change gives at most one sample per send.
        var waiting = new ConcurrentDictionary<BenchClient, long>();
        foreach (var c in pairClients)
            c.OnData = (client, m) =>
            {
                if (m is ChangedMessage { Collection: "users" } && waiting.TryRemove(client, out var started))
                    deliveries.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            };

        await Run(TimeSpan.FromSeconds(3), measure: false);
        deliveries.Clear();
        var (callMs, sends, errors, issued, elapsed) = await Run(TimeSpan.FromSeconds(seconds), measure: true);

        Console.WriteLine($"load: {issued} calls in {elapsed.TotalSeconds:F1} s = {issued / elapsed.TotalSeconds:F0} calls/s (target {rate}), errors {errors}");
        Console.WriteLine($"load: call latency (send to updated) {Stats.Describe(callMs)} (goal p99 < 20 ms)");
        Console.WriteLine($"load: sendBuilding to the other user's changed {Stats.Describe(deliveries.ToList())} over {sends} sends (goal p99 < 50 ms)");
        Console.WriteLine($"load: server RSS {server.ResidentBytes() / 1048576.0:F1} MiB");
        foreach (var (kind, n) in errorKinds) Console.WriteLine($"load: refused {kind}: {n}");
        foreach (var c in clients) await c.DisposeAsync();

        // Paces both kinds of call from one loop, each call running in its own task. Due work is
        // worked out from elapsed time, so a late pass catches up on the next.
        async Task<(List<double>, int, int, int, TimeSpan)> Run(TimeSpan duration, bool measure)
        {
            var latencies = new ConcurrentBag<double>();
            // 1 while a worker has a call in flight, else 0. The loop claims it by
            // compare-exchange and the task clears it, so a worker never has two calls at once.
            var busy = new int[workers.Length];
            var placed = new int[workers.Length];
            var pairBusy = new int[pairs];
            var errorCount = 0;
            errorKinds.Clear();
            var issuedCalls = 0;
            var sendCount = 0;
            var inFlight = new ConcurrentDictionary<Task, byte>();
            var rnd = new Random(7);
            var clock = Stopwatch.StartNew();
            var next = 0;
            while (clock.Elapsed < duration)
            {
                // Calls owed so far less those issued: at 1000 per second, 0.25 s in with 240
                // issued, 10 are due.
                var dueCalls = (int)(clock.Elapsed.TotalSeconds * rate) - issuedCalls;
                for (var k = 0; k < dueCalls; k++)
                {
                    var i = -1;
                    for (var tries = 0; tries < workers.Length; tries++)
                    {
                        var candidate = (next++) % workers.Length;
                        if (Interlocked.CompareExchange(ref busy[candidate], 1, 0) == 0) { i = candidate; break; }
                    }
                    // With every worker busy the rest of the batch waits. The calls stay owed
                    // because issuedCalls did not move, so a slow server shows as a rate below the
                    // target.
                    if (i < 0) break;
                    issuedCalls++;
                    var (method, args) = (issuedCalls % 4) switch
                    {
                        0 or 1 => ("updateUserScore", new JsonNode?[] { rnd.Next(100_000) }),
                        2 => ("targetReached", new JsonNode?[] { rnd.Next(101) }),
                        _ => placed[i] < 5
                            ? ("updateUserBuilding", new JsonNode?[] { freeId, Pos(), Rot() })
                            : ("removePlacedBuilding", new JsonNode?[] { 0 }),
                    };
                    // The count follows what was issued, not what the server accepted, and makes a
                    // worker remove a building once it has placed 5.
                    if (method == "updateUserBuilding") placed[i]++;
                    else if (method == "removePlacedBuilding") placed[i]--;
                    var worker = i;
                    Track(inFlight, Task.Run(async () =>
                    {
                        var (result, latency) = await workers[worker].CallAsync(method, args);
                        // A missing result counts as an error just like a refused one, and the
                        // latency is recorded in either case.
                        if (result?.Error is not null || result is null)
                        {
                            Interlocked.Increment(ref errorCount);
                            errorKinds.AddOrUpdate($"{method} {result?.Error?.Code}", 1, (_, n) => n + 1);
                        }
                        latencies.Add(latency.TotalMilliseconds);
                        Volatile.Write(ref busy[worker], 0);
                    }));
                }
                var dueSends = (int)(clock.Elapsed.TotalSeconds * sendsPerSecond) - sendCount;
                for (var k = 0; k < dueSends; k++)
                {
                    var p = sendCount % pairs;
                    // sendCount stays put when the pair is busy, so sends go strictly in pair
                    // order and the same pair is tried again.
                    if (Interlocked.CompareExchange(ref pairBusy[p], 1, 0) != 0) continue;
                    sendCount++;
                    // Pair 0 is clients 0 and 1: client 0 sends first, and after a success client
                    // 1 sends the same building back.
                    var (from, to) = holderIsFirst[p] ? (pairClients[2 * p], pairClients[2 * p + 1]) : (pairClients[2 * p + 1], pairClients[2 * p]);
                    var building = giftOf[pairClients[2 * p]];
                    var pair = p;
                    Track(inFlight, Task.Run(async () =>
                    {
                        // Set before the call, since the receiver's change may arrive before the
                        // sender's own answer.
                        waiting[to] = Stopwatch.GetTimestamp();
                        var (result, _) = await from.CallAsync("sendBuilding",
                            new JsonArray(new JsonObject { ["_id"] = building, ["count"] = 1 }), to.UserId);
                        if (result?.Result is JsonValue v && (bool)v) holderIsFirst[pair] = !holderIsFirst[pair];
                        else
                        {
                            Interlocked.Increment(ref errorCount);
                            errorKinds.AddOrUpdate($"sendBuilding {result?.Error?.Code} {result?.Result}", 1, (_, n) => n + 1);
                        }
                        // Keeps the pair busy until the receiver has seen the change, for at most
                        // 2 seconds. A send that times out has its mark removed and adds no
                        // delivery sample.
                        var deadline = Stopwatch.StartNew();
                        while (waiting.ContainsKey(to) && deadline.ElapsedMilliseconds < 2000) await Task.Delay(1);
                        waiting.TryRemove(to, out _);
                        Volatile.Write(ref pairBusy[pair], 0);
                    }));
                }
                await Task.Delay(1);
            }
            // Taken before the outstanding tasks are awaited, so the printed rate covers the
            // pacing time only.
            var elapsedTime = clock.Elapsed;
            await Task.WhenAll(inFlight.Keys);
            return (latencies.ToList(), sendCount, errorCount, issuedCalls, elapsedTime);
        }
    }

    private static void Track(ConcurrentDictionary<Task, byte> set, Task t)
    {
        // Added before the continuation is attached; otherwise a task that had already finished
        // could be removed first and then stay in the set.
        set[t] = 0;
        t.ContinueWith(done => set.TryRemove(done, out _));
    }

    /// <summary>
    /// Builds new nodes on each call, because a JsonNode can have only one parent.
    /// </summary>
    private static JsonObject Pos() => new() { ["x"] = 1.5, ["y"] = 0, ["z"] = 2.5 };
    private static JsonObject Rot() => new() { ["x"] = 0, ["y"] = 0.7071, ["z"] = 0, ["w"] = 0.7071 };

    /// <summary>
    /// Takes the id from the campaign.json beside the program and throws if no building there is
    /// marked free.
    /// </summary>
    private static async Task<string> FirstFreeBuilding(BenchClient c)
    {
        // The catalogue is public: the free building with the lowest index.
        var campaign = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "campaign.json")))!;
        return campaign["buildings"]!.AsArray().First(b => (bool)b!["free"]!)!["id"]!.GetValue<string>();
    }

    /// <summary>
    /// Takes the first entry of the campaign's starting gift, so the id is the same for every
    /// client.
    /// </summary>
    private static async Task<string> FirstOwned(BenchClient c)
    {
        var campaign = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "campaign.json")))!;
        return campaign["startingGift"]![0]!.GetValue<string>();
    }
}
