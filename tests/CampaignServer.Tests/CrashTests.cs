/*
 * Kills a real server process under load and checks that everything it had answered is in the
 * database file. Both tests start a server on a new file, record results only once an answer
 * arrives, kill the process while clients are still sending, and then read the file through
 * `Ledger` and start a second server on it. The first test sends one call at a time per connection
 * and also follows pending exchanges to their expiry after the restart. The second keeps several
 * calls in flight per connection, to catch one that was stored only in part. A call that got no
 * answer may or may not be stored, so the checks allow for more than was recorded.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Tests.Support;
using static Mellowpop.CampaignServer.Tests.PlacementTests;
using static Mellowpop.CampaignServer.Tests.TradeTests;

namespace Mellowpop.CampaignServer.Tests;

public class CrashTests
{
    [Fact]
    public async Task A_server_killed_mid_load_keeps_every_committed_write_and_still_expires_what_was_pending()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mellowpop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "campaign.db");
        var seed = CampaignSeed.Load(CampaignSeed.DefaultPath);
        var freeIds = seed.Buildings.Where(b => b.Free).Select(b => b.Id).ToHashSet();
        var gift = seed.StartingGift;
        // Holds each user's last answered score, which is also the highest because the steps only
        // rise.
        var acknowledgedScores = new ConcurrentDictionary<string, int>();
        var acknowledgedShares = new ConcurrentBag<string>();
        var pendingExchanges = new List<(string User, string Tx)>();

        // The short lifetime is given to this process only; the restarted one gets no such option.
        await using (var server = await ServerProcess.StartAsync(db, "--exchange-lifetime", "3"))
        {
            var clients = new List<TestDdpClient>();
            for (var i = 0; i < 8; i++) clients.Add(await TestDdpClient.ConnectAsync(server.Url));
            foreach (var c in clients) await c.NewUserAsync();
            var users = clients.Select(c => c.UserId!).ToArray();

            // Exchanges that are still pending when the server dies.
            for (var i = 0; i < 4; i++)
            {
                var from = clients[i].MessageCount;
                // Clients 0 to 3 each offer a copy to clients 4 to 7 and ask for nothing back. The
                // load never confirms anything, so these exchanges stay open until they expire.
                Assert.True((bool)(await clients[i].CallOkAsync("transferBuilding", Offer((gift[0], 1)), Transfer(users[i + 4], Offer())))!);
                // `Single` holds only because the users are new and the load, which creates share
                // transactions, has not started.
                pendingExchanges.Add((users[i], clients[i].Ids("Transactions").Single()));
            }

            using var stop = new CancellationTokenSource();
            async Task Load(TestDdpClient c, int seedValue)
            {
                var rnd = new Random(seedValue);
                for (var step = 1; !stop.IsCancellationRequested; step++)
                {
                    try
                    {
                        var r = await c.CallAsync("updateUserScore", step);
                        // Recorded after the answer, so a score in flight at the kill is never
                        // demanded later.
                        if (r.Error is null) acknowledgedScores[c.UserId!] = step;
                        var owned = c.Me["inventory"]!.AsArray();
                        // With nothing to trade the client goes straight on to the next score.
                        if (owned.Count == 0) continue;
                        var id = (string)owned[rnd.Next(owned.Count)]!["_id"]!;
                        switch (rnd.Next(4))
                        {
                            case 0:
                                await c.CallAsync("sendBuilding", Offer((id, 1)), users[rnd.Next(users.Length)]);
                                break;
                            case 1:
                                var share = await c.CallAsync("shareBuilding", Offer((id, 1)), Transfer(c.UserId!, Offer((id, 1))));
                                if (share.Error is null) acknowledgedShares.Add((string)share.Result!);
                                break;
                            case 2:
                                await c.CallAsync("updateUserBuilding", id, Pos(), Rot());
                                break;
                            default:
                                await c.CallAsync("removePlacedBuilding", 0);
                                break;
                        }
                    }
                    catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.Net.WebSockets.WebSocketException)
                    {
                        // The kill reaches a waiting call as one of these exceptions and ends this
                        // client's load. Any other type escapes and fails the test at
                        // `Task.WhenAll`.
                        return;
                    }
                }
            }

            var load = clients.Select((c, i) => Task.Run(() => Load(c, i))).ToList();
            // Adds up the latest score of every user: eight users at 26 each give 208, enough to
            // go on to the kill.
            await WaitUntil(() => acknowledgedScores.Values.Sum() > 200);
            // The kill comes before the stop signal, so that clients are still sending when the
            // process dies.
            await server.KillHardAsync();
            stop.Cancel();
            await Task.WhenAll(load);
            foreach (var c in clients) await c.DisposeAsync();
        }
        // The expiry is due only after the restart: it has to come from what was stored.
        Assert.Equal(4, Ledger.Scalar(db, "SELECT COUNT(*) FROM transactions WHERE share_link = 0 AND status = 'PENDING'"));

        await using (var restarted = await ServerProcess.StartAsync(db))
        {
            var userCount = Ledger.Scalar(db, "SELECT COUNT(*) FROM users");
            Assert.Equal(8, userCount);
            // Each user starts with the same gift and the load only moves copies, so a building
            // that is twice in the gift must total 16 over 8 users.
            var expected = gift.GroupBy(g => g).ToDictionary(g => g.Key, g => g.Count() * userCount);
            Assert.Equal(expected.OrderBy(e => e.Key), Ledger.Copies(db, freeIds).OrderBy(e => e.Key));

            using (var conn = Ledger.Open(db))
            {
                var stored = Ledger.Docs(conn, "SELECT doc FROM users").ToDictionary(d => (string)d["_id"]!);
                // The stored score may be higher than the recorded one, because a write can be
                // committed without its answer getting through.
                foreach (var (user, score) in acknowledgedScores)
                    Assert.True((int)stored[user]["highscore"]! >= score, $"acknowledged score {score} lost");
                var shares = Ledger.Docs(conn, "SELECT doc FROM transactions WHERE share_link = 1").Select(d => (string)d["_id"]!).ToHashSet();
                // Checks one direction only: a stored share whose answer was lost is allowed.
                Assert.All(acknowledgedShares, id => Assert.Contains(id, shares));
            }

            foreach (var (user, tx) in pendingExchanges)
            {
                await using var c = await TestDdpClient.ConnectAsync(restarted.Url);
                await c.LoginAsync(user);
                // The predicate ignores the message it is given and looks at the client's copy of
                // the transaction, so it holds whichever message brings the change.
                await c.WaitForAsync(_ => (string?)c.Doc("Transactions", tx)?["status"] == "EXPIRED");
            }
        }
        // Reached only when all checks pass, so a failed run leaves its database for inspection. A
        // file that is still locked does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_server_killed_with_many_calls_in_flight_keeps_every_answered_call_and_applies_none_by_half()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mellowpop-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "campaign.db");
        var seed = CampaignSeed.Load(CampaignSeed.DefaultPath);
        var freeIds = seed.Buildings.Where(b => b.Free).Select(b => b.Id).ToHashSet();
        var freeId = freeIds.First();
        // Per user: the x of every placement answered with a new length, and the highest score answered.
        var placedAnswered = new ConcurrentDictionary<string, ConcurrentBag<int>>();
        // Filled from continuations on several threads, hence the concurrent dictionary and the
        // interlocked counter below.
        var scoreAnswered = new ConcurrentDictionary<string, int>();
        var answered = 0;
        int userCount;

        await using (var server = await ServerProcess.StartAsync(db))
        {
            var clients = new List<TestDdpClient>();
            for (var i = 0; i < 24; i++) clients.Add(await TestDdpClient.ConnectAsync(server.Url));
            foreach (var c in clients) await c.NewUserAsync();
            userCount = clients.Count;
            var users = clients.Select(c => c.UserId!).ToArray();

            using var stop = new CancellationTokenSource();
            // Each connection keeps a window of calls in flight, so commits carry many calls at once.
            async Task Load(TestDdpClient c, int index)
            {
                // The users form a ring, with the last one sending to the first.
                var partner = users[(index + 1) % users.Length];
                // The entry exists before any placement is answered, so a user's bag can be empty
                // at the end.
                var placed = placedAnswered.GetOrAdd(c.UserId!, _ => []);
                // Steps of 8 keep every x within a user's run distinct: the first window uses 1 to
                // 5, the next 9 to 13. The bound allows 38 windows per client.
                for (var seq = 1; !stop.IsCancellationRequested && seq < 300; seq += 8)
                {
                    try
                    {
                        // Copies the ids before anything is sent, so changes arriving during the
                        // window do not alter its calls.
                        var owned = c.Me["inventory"]!.AsArray().Select(i => (string)i!["_id"]!).ToList();
                        var window = new List<Task>();
                        for (var k = 0; k < 4; k++)
                        {
                            var x = seq + k;
                            window.Add(Place(freeId, x));
                        }
                        if (owned.Count > 0)
                        {
                            window.Add(Place(owned[0], seq + 4));
                            window.Add(c.CallAsync("sendBuilding", Offer((owned[^1], 1)), partner));
                        }
                        var score = seq + 5;
                        // The continuation completes normally even if the score call failed, so a
                        // lost connection ends the loop through the placements in the same window.
                        window.Add(c.CallAsync("updateUserScore", score).ContinueWith(t =>
                        {
                            if (t.IsCompletedSuccessfully && t.Result.Error is null)
                            {
                                scoreAnswered.AddOrUpdate(c.UserId!, score, (_, s) => Math.Max(s, score));
                                Interlocked.Increment(ref answered);
                            }
                        }));
                        await Task.WhenAll(window);
                    }
                    catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.Net.WebSockets.WebSocketException)
                    {
                        return;
                    }
                }

                async Task Place(string building, int x)
                {
                    var r = await c.CallAsync("updateUserBuilding", building, Pos(x), Rot());
                    // An answer without an error but with a length of zero is not counted as
                    // placed, so the file is not searched for it.
                    if (r.Error is null && (int)r.Result! > 0)
                    {
                        placed.Add(x);
                        Interlocked.Increment(ref answered);
                    }
                }
            }

            var load = clients.Select((c, i) => Task.Run(() => Load(c, i))).ToList();
            // At 5 or 6 counted answers per window, 38 windows and 24 clients can give at least
            // 4560, so the threshold is passed well before the load runs out.
            await WaitUntil(() => Volatile.Read(ref answered) > 1500);
            // Killed with windows still open, before the stop signal, so some calls are cut off
            // between being sent and being answered.
            await server.KillHardAsync();
            stop.Cancel();
            await Task.WhenAll(load);
            foreach (var c in clients) await c.DisposeAsync();
        }

        // Trades move copies between two documents: a half-done one would change the totals.
        var expected = seed.StartingGift.GroupBy(g => g).ToDictionary(g => g.Key, g => (long)g.Count() * userCount);
        // Read while no server is running, so the totals are exactly what the kill left behind.
        Assert.Equal(expected.OrderBy(e => e.Key), Ledger.Copies(db, freeIds).OrderBy(e => e.Key));
        using (var conn = Ledger.Open(db))
        {
            var stored = Ledger.Docs(conn, "SELECT doc FROM users").ToDictionary(d => (string)d["_id"]!);
            foreach (var (user, xs) in placedAnswered)
            {
                // Each x was used once per user, so finding it proves that this very placement was
                // stored.
                var positions = stored[user]["usedBuildings"]!.AsArray().Select(p => (int)(double)p!["position"]!["x"]!).ToHashSet();
                Assert.All(xs, x => Assert.Contains(x, positions));
            }
            foreach (var (user, score) in scoreAnswered)
                Assert.True((int)stored[user]["highscore"]! >= score, $"answered score {score} lost");
        }

        // The restarted server serves what was stored.
        await using (var restarted = await ServerProcess.StartAsync(db))
        {
            // Needs a user with at least one answered placement; `First` throws if there is none.
            var (user, xs) = placedAnswered.First(p => !p.Value.IsEmpty);
            await using var c = await TestDdpClient.ConnectAsync(restarted.Url);
            await c.LoginAsync(user);
            // Placements stored without an answer may add to the count, so it is a lower bound.
            Assert.True(c.Me["usedBuildings"]!.AsArray().Count >= xs.Count);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Tests the condition before the first wait, then about every 5 ms, and throws after 30
    /// seconds so that a stalled load fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException();
            await Task.Yield();
            await Task.Delay(5);
        }
    }
}
