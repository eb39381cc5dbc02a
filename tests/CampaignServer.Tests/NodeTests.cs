/*
 * Checks that several server nodes sharing one PostgreSQL database behave as one campaign: races
 * settle once, changes reach clients on other nodes, one node does the expiry sweep, and a lost
 * connection or killed process loses nothing committed. Most tests start their nodes through
 * ServerNodes, attach clients to different nodes, and compare what the clients see with what the
 * database holds. Timing between nodes is not fixed, so cross-node effects are awaited with
 * WaitForAsync or Eventually before exact values are asserted. The helpers at the end query or cut
 * database sessions directly, outside the servers.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;
using Mellowpop.TestSupport;
using Npgsql;
using static Mellowpop.CampaignServer.Tests.PlacementTests;
using static Mellowpop.CampaignServer.Tests.TradeTests;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>Several server nodes on one PostgreSQL database.</summary>
public sealed class NodeTests : IRunsOnPostgres
{
    /// <summary>
    /// Each round repeats the races with new users, since a single run may happen to interleave
    /// harmlessly.
    /// </summary>
    private const int Rounds = 8;

    /// <summary>
    /// Creates one new user on each given server, all at once. The clients come back in the order
    /// of the servers, so index 0 is on the first.
    /// </summary>
    private static async Task<TestDdpClient[]> UsersOn(params TestServer[] servers) =>
        await Task.WhenAll(servers.Select(s => s.NewUserClientAsync()));

    /// <summary>
    /// Reads the stored status through the node's own core, not through a client, so it does not
    /// depend on a change message having arrived. The transaction must exist.
    /// </summary>
    private static string Status(TestServer s, string txId) =>
        s.Core.Read(r => r.GetTransaction(txId)!.Status);

    /// <summary>
    /// Takes the first transaction added since from, which the caller must note before the
    /// proposing call. It does not wait, so it relies on the added message coming before the call's
    /// answer.
    /// </summary>
    private static string CreatedTransaction(TestDdpClient c, int from) =>
        c.Messages.Skip(from).OfType<AddedMessage>().First(m => m.Collection == "Transactions").Id;

    /// <summary>
    /// A lost race may come back as an error or as a plain false, and both count as not won. So
    /// does a null result, which is not a JsonValue.
    /// </summary>
    private static bool Ok(ResultMessage r) => r.Error is null && r.Result is JsonValue v && (v.GetValueKind() != System.Text.Json.JsonValueKind.False);

    [Fact]
    public async Task Two_nodes_racing_on_one_code_one_share_link_and_one_exchange_settle_each_exactly_once()
    {
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 2);
        var (one, two) = (nodes[0], nodes[1]);
        var x = one.AwardedId(0);
        var y = one.AwardedId(1);

        for (var round = 0; round < Rounds; round++)
        {
            // One code, redeemed on both nodes at once: one wins.
            var clients = await UsersOn(one, two);
            // Counts the copies of x the given users hold. Reading through node one also covers
            // users on node two, because both nodes use the same database.
            int Copies(params TestDdpClient[] of) => of.Sum(c => one.Core.Read(r => r.GetUser(c.UserId!)!.CountOf(x)));
            var before = Copies(clients);
            var code = $"NODE{round}" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
            one.AddCode(code, x);
            // Both calls are started before either is awaited, which is what makes them race.
            var redeemed = await Task.WhenAll(clients.Select(c => c.CallAsync("redeemCode2", code)));
            Assert.Equal(1, redeemed.Count(r => r.Error is null));
            // One success is not proof enough: the total shows that the losing call did not add a
            // copy as well.
            Assert.Equal(before + 1, Copies(clients));

            // One share link, accepted on both nodes at once while its owner withdraws it: one of the three gets it.
            var (owner, left, right) = (await one.NewUserClientAsync(), await one.NewUserClientAsync(), await two.NewUserClientAsync());
            await one.GrantAsync(owner, x);
            // Counted after the grant and before the link is made. Whoever wins, the copy ends
            // with the owner or with one receiver, so the total must come back to this number.
            before = Copies(owner, left, right);
            var link = (string)(await owner.CallOkAsync("shareBuilding", Offer((x, 1)), Transfer(owner.UserId!, Offer((x, 1)))))!;
            var answers = await Task.WhenAll(owner.CallAsync("confirmTransaction", link, false),
                left.CallAsync("confirmTransaction", link, true), right.CallAsync("confirmTransaction", link, true));
            Assert.Equal(1, answers.Count(Ok));
            Assert.Equal(before, Copies(owner, left, right));
            // The first answer is the owner's withdrawal. If it won, the link is CANCELLED,
            // otherwise one of the receivers took it and it is FINISHED.
            Assert.Equal(Ok(answers[0]) ? "CANCELLED" : "FINISHED", Status(one, link));

            // One exchange, confirmed by both parties on their own nodes at once: swapped once.
            var (p, q) = (await one.NewUserClientAsync(), await two.NewUserClientAsync());
            await one.GrantAsync(p, x);
            await two.GrantAsync(q, y);
            (int, int, int, int) Holdings() => one.Core.Read(r => (r.GetUser(p.UserId!)!.CountOf(x), r.GetUser(p.UserId!)!.CountOf(y), r.GetUser(q.UserId!)!.CountOf(x), r.GetUser(q.UserId!)!.CountOf(y)));
            var (px, py, qx, qy) = Holdings();
            var from = p.MessageCount;
            // p offers one x and asks for one y in return; nothing moves until both parties
            // confirm.
            Assert.True((bool)(await p.CallOkAsync("transferBuilding", Offer((x, 1)), Transfer(q.UserId!, Offer((y, 1)))))!);
            var exchange = CreatedTransaction(p, from);
            // q sits on the other node, so the proposal reaches its client some time after p has
            // its answer.
            await q.WaitForAsync(_ => q.Doc("Transactions", exchange) is not null);
            await Task.WhenAll(p.CallAsync("confirmTransaction", exchange, true), q.CallAsync("confirmTransaction", exchange, true));
            Assert.Equal("FINISHED", Status(two, exchange));
            // Checks all four counts, since a double swap would keep the totals intact. From (1,
            // 0, 0, 1) the only right result is (0, 1, 1, 0).
            Assert.Equal((px - 1, py + 1, qx + 1, qy - 1), Holdings());

            // Two exchanges drawing on the same copy, settled on two nodes at once: one finishes, one fails.
            var (s, t1, t2) = (await one.NewUserClientAsync(), await one.NewUserClientAsync(), await two.NewUserClientAsync());
            // Exactly one copy to offer twice.
            one.Write(r => { var u = r.GetUser(s.UserId!)!; u.TryTake(x, u.CountOf(x)); u.Add(x, 1); r.UpdateUser(u); });
            before = Copies(s, t1, t2);
            var ids = new List<string>();
            // Proposing does not reserve the copy, so the same one can go into two exchanges. The
            // owner confirms both here, leaving each to be settled by its target alone.
            foreach (var target in new[] { t1, t2 })
            {
                from = s.MessageCount;
                Assert.True((bool)(await s.CallOkAsync("transferBuilding", Offer((x, 1)), Transfer(target.UserId!, Offer())))!);
                ids.Add(CreatedTransaction(s, from));
                await s.CallOkAsync("confirmTransaction", ids[^1], true);
            }
            // t2 is on the other node and has to wait for its proposal to arrive; t1 shares a node
            // with the sender.
            await t2.WaitForAsync(_ => t2.Doc("Transactions", ids[1]) is not null);
            await Task.WhenAll(t1.CallAsync("confirmTransaction", ids[0], true), t2.CallAsync("confirmTransaction", ids[1], true));
            // Sorted, because either exchange may win the race; FAILED comes before FINISHED in
            // the alphabet.
            Assert.Equal(["FAILED", "FINISHED"], ids.Select(id => Status(one, id)).Order());
            Assert.Equal(before, Copies(s, t1, t2));
            // The owner ends with nothing and the total is unchanged, so the single copy went to
            // one target.
            Assert.Equal(0, Copies(s));

            // These clients are made anew in each round, so they are closed here and do not pile
            // up until the test ends.
            foreach (var c in clients.Concat([owner, left, right, p, q, s, t1, t2])) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_change_made_on_one_node_reaches_the_other_nodes_connections_as_one_changed_message()
    {
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 2);
        var (one, two) = (nodes[0], nodes[1]);
        var gift = one.Core.Seed.StartingGift[0];
        await using var a = await one.NewUserClientAsync();
        await using var b = await two.NewUserClientAsync();
        // Two copies: one is sent outright below and the other goes into the exchange.
        await one.GrantAsync(a, gift, gift);
        // The same user on both nodes: its own second connection follows too.
        await using var b2 = await one.ConnectAsync();
        await b2.LoginAsync(b.UserId!);

        // Noted before the send, so that the message list examined below starts with the first
        // effect of the change.
        var before = b.MessageCount;
        var had = b.CountOf(gift);
        var aHad = a.CountOf(gift);
        Assert.True((bool)(await a.CallOkAsync("sendBuilding", Offer((gift, 1)), b.UserId!))!);
        await b.WaitForAsync(_ => b.CountOf(gift) == had + 1, before);
        await b2.WaitForAsync(_ => b2.CountOf(gift) == had + 1);
        // A ping behind the change shows nothing else was on its way.
        await b.SendAsync(new PingMessage("after"));
        await b.WaitForAsync<PongMessage>(m => m.Id == "after", before);
        // One sent building must produce one changed message for b, not a repeat for each route
        // the change could take. Pongs are left out, as they answer the test's own ping.
        Assert.Equal(["changed users"], b.Messages.Skip(before).Where(m => m is not PongMessage).Select(m => $"{m.Msg} {(m as ChangedMessage)?.Collection}"));

        // An exchange proposed on one node appears on the other; the answer there comes back.
        var from = a.MessageCount;
        Assert.True((bool)(await a.CallOkAsync("transferBuilding", Offer((gift, 1)), Transfer(b.UserId!, Offer())))!);
        var id = CreatedTransaction(a, from);
        // The client on the second node must see the proposal as PENDING before the confirmations
        // begin, which shows that new transactions cross nodes as well as changed ones.
        await b.WaitForAsync(_ => (string?)b.Doc("Transactions", id)?["status"] == "PENDING");
        await a.CallOkAsync("confirmTransaction", id, true);
        await b.CallOkAsync("confirmTransaction", id, true);
        // Both counts were read after the grant and before the send. If a had 3 copies it ends
        // with 1: one sent, one exchanged for nothing.
        await a.WaitForAsync(_ => (string?)a.Doc("Transactions", id)?["status"] == "FINISHED" && a.CountOf(gift) == aHad - 2);
        await b.WaitForAsync(_ => (string?)b.Doc("Transactions", id)?["status"] == "FINISHED" && b.CountOf(gift) == had + 2);
    }

    [Fact]
    public async Task A_node_whose_listening_connection_drops_misses_no_change_made_meanwhile()
    {
        // The long reconnect delay leaves a window in which a change can be made while node two is
        // not listening.
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 2, configure: o => o.ReconnectDelay = TimeSpan.FromSeconds(1));
        var (one, two) = (nodes[0], nodes[1]);
        var gift = one.Core.Seed.StartingGift[0];
        await using var a = await one.NewUserClientAsync();
        await using var b = await two.NewUserClientAsync();
        await one.GrantAsync(a, gift);
        var feed = two.Core.Node!.Feed;
        // One connect so far, so a count of 2 later means exactly one reconnect.
        Assert.Equal(1, feed.Connects);

        // Remembers the process id as well as the name, because the reconnected session uses the
        // same application name but gets a new process id.
        var pid = Scalar(one.Postgres!, $"SELECT pid FROM pg_stat_activity WHERE application_name = '{feed.ApplicationName}'");
        // Exactly one session may carry this name; more would mean the test cuts other connections
        // too.
        Assert.Equal(1, Terminate(one.Postgres!, feed.ApplicationName));
        // pg_terminate_backend only signals the session, which can linger for a moment. Sending
        // before it is gone could still deliver the notification and prove nothing.
        await ServerNodes.Eventually(() => Scalar(one.Postgres!, $"SELECT COUNT(*) FROM pg_stat_activity WHERE pid = {pid}") == 0);
        // Made while the node is not listening (it waits a second before it tries again): its
        // notification goes nowhere, and only the re-read after the reconnect brings the change.
        var had = b.CountOf(gift);
        Assert.True((bool)(await a.CallOkAsync("sendBuilding", Offer((gift, 1)), b.UserId!))!);
        await b.WaitForAsync(_ => b.CountOf(gift) == had + 1);
        await ServerNodes.Eventually(() => feed.Connects == 2);
        Assert.Equal(2, feed.Connects);

        // And it listens again.
        Assert.True((bool)(await a.CallOkAsync("sendBuilding", Offer((gift, 1)), b.UserId!))!);
        // The second copy is sent after the reconnect, so it shows that the new connection
        // receives changes too.
        await b.WaitForAsync(_ => b.CountOf(gift) == had + 2);
    }

    [Fact]
    public async Task Exactly_one_node_sweeps_and_another_takes_over_when_it_stops()
    {
        // Three nodes, so that after one stops there are still two that could both try to take
        // over.
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 3, configure: o =>
        {
            // Short sweeps and a share lifetime of one second let the expiry at the end of the
            // test happen quickly.
            o.ExpirySweepInterval = TimeSpan.FromMilliseconds(100);
            o.ShareLifetime = TimeSpan.FromSeconds(1);
        });
        // Asks the nodes anew on each call, so Eventually sees the lock change hands.
        TestServer[] Sweepers() => nodes.All.Where(n => n.Core.Node!.Sweep.IsHeld).ToArray();
        await ServerNodes.Eventually(() => Sweepers().Length == 1);
        var sweeper = Assert.Single(Sweepers());
        // This is an orderly stop; the later step cuts the database session of a node that keeps
        // running.
        await sweeper.DisposeAsync();

        // The stopped node is left out from here on, so its state cannot count as a holder.
        var survivors = nodes.All.Where(n => n != sweeper).ToList();
        await ServerNodes.Eventually(() => survivors.Count(n => n.Core.Node!.Sweep.IsHeld) == 1);
        var next = Assert.Single(survivors, n => n.Core.Node!.Sweep.IsHeld);

        // Its database session ends (a network fault): the lock goes with it, and one node holds it again.
        var name = next.Core.Node!.Sweep.ApplicationName;
        // The process id tells the old session apart from a new one that the same node may open
        // under the same name.
        var pid = Scalar(next.Postgres!, $"SELECT pid FROM pg_stat_activity WHERE application_name = '{name}'");
        Assert.Equal(1, Terminate(next.Postgres!, name));
        // Waits for the old session to end, as its lock is held until then and the checks below
        // could otherwise pass on the old holder.
        await ServerNodes.Eventually(() => Scalar(next.Postgres!, $"SELECT COUNT(*) FROM pg_stat_activity WHERE pid = {pid}") == 0);
        // The database's word: one session holds the lock, and it is the node that says it sweeps.
        string[] Holders() => survivors.Where(n => n.Core.Node!.Sweep.IsHeld).Select(n => n.Core.Node!.Sweep.ApplicationName).ToArray();
        // The database and the nodes are asked at separate moments and can disagree while the lock
        // moves. The length check is needed because two empty lists would also be equal.
        await ServerNodes.Eventually(() => LockHolders(next.Postgres!).SequenceEqual(Holders()) && Holders().Length == 1);
        Assert.Equal(LockHolders(next.Postgres!), Holders());
        Assert.Single(Holders());

        // A share link made on a node that does not sweep still expires, and its copy comes back.
        var maker = survivors.First(n => !n.Core.Node!.Sweep.IsHeld);
        // The client is on a node that does not sweep, so the expiry has to reach it from the
        // other one.
        await using var c = await maker.NewUserClientAsync();
        var gift = maker.Core.Seed.StartingGift[0];
        // Read before sharing, so the same count after the expiry means the copy was returned.
        var had = c.CountOf(gift);
        var link = (string)(await c.CallOkAsync("shareBuilding", Offer((gift, 1)), Transfer(c.UserId!, Offer((gift, 1)))))!;
        await c.WaitForAsync(_ => (string?)c.Doc("Transactions", link)?["status"] == "EXPIRED" && c.CountOf(gift) == had);
    }

    [Fact]
    public async Task Nodes_started_together_on_an_empty_database_seed_it_once_and_the_commands_work_on_it()
    {
        // Bypasses ServerNodes so that the start-up itself is the race, on a database no node has
        // prepared.
        var db = PostgresCluster.Shared.CreateDatabase();
        // Three at the very same moment on an empty database.
        var started = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestServer.StartNodeAsync(db)));
        try
        {
            // Nodes that each seeded for themselves could disagree on the campaign id; one
            // distinct value shows that they all took the same one.
            Assert.Single(started.Select(s => s.Server.CampaignId).Distinct());
            // Compares with the seed file itself, so a partial seed fails as well as a repeated
            // one.
            Assert.Equal(CampaignSeed.Load(CampaignSeed.DefaultPath).Buildings.Count, Scalar(db, "SELECT COUNT(*) FROM buildings"));
            Assert.Equal(1, Scalar(db, "SELECT COUNT(*) FROM configs"));

            var codes = started[0].GenerateCodes(3, started[0].AwardedId(2));
            Assert.Equal(3, codes.Length);
            // The codes were made through node 0 and are redeemed through node 1, so they must
            // come from the shared database.
            await using var c = await started[1].NewUserClientAsync();
            var had = c.CountOf(started[0].AwardedId(2));
            await c.CallOkAsync("redeemCode2", codes[0]);
            Assert.Equal(had + 1, c.CountOf(started[0].AwardedId(2)));
        }
        finally
        {
            // The servers were started as a plain array, so they need the finally block to be
            // stopped when an assertion fails.
            foreach (var s in started) await s.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_node_killed_mid_load_loses_nothing_committed_and_its_clients_carry_on_at_another()
    {
        var db = PostgresCluster.Shared.CreateDatabase();
        var seed = CampaignSeed.Load(CampaignSeed.DefaultPath);
        var freeIds = seed.Buildings.Where(b => b.Free).Select(b => b.Id).ToHashSet();
        var gift = seed.StartingGift;
        // The highest score acknowledged to each user. Only answered calls are recorded here and
        // in shares, because an unanswered one may or may not have been committed.
        var scores = new ConcurrentDictionary<string, int>();
        var answered = 0;
        var shares = new ConcurrentBag<string>();
        // Real server processes, so that the kill ends one with no chance to shut down in order.
        // The short exchange lifetime lets the pending exchanges expire within the test.
        var nodes = await Task.WhenAll(ServerProcess.StartOnPostgresAsync(db, "--exchange-lifetime", "4"), ServerProcess.StartOnPostgresAsync(db, "--exchange-lifetime", "4"));
        await using var doomed = nodes[0];
        await using var survivor = nodes[1];

        var clients = new List<TestDdpClient>();
        // Clients alternate between the nodes: 0, 2, 4 and 6 are on the one to be killed, 1, 3, 5
        // and 7 on the survivor.
        for (var i = 0; i < 8; i++) clients.Add(await TestDdpClient.ConnectAsync(nodes[i % 2].Url));
        foreach (var c in clients) await c.NewUserAsync();
        var users = clients.Select(c => c.UserId!).ToArray();
        // Kept outside the clients, which are closed later, so that the users can resume on other
        // connections.
        var tokens = clients.Select(c => c.Token!).ToArray();
        // Exchanges still pending when the node dies; whichever node sweeps afterwards expires them.
        var pending = new List<(int Client, string Tx)>();
        // Client 0 makes one exchange on the doomed node and client 1 one on the survivor, with
        // users 4 and 5. Nobody confirms them, so expiry is the only way they end.
        for (var i = 0; i < 2; i++)
        {
            var from = clients[i].MessageCount;
            Assert.True((bool)(await clients[i].CallOkAsync("transferBuilding", Offer((gift[0], 1)), Transfer(users[i + 4], Offer())))!);
            pending.Add((i, CreatedTransaction(clients[i], from)));
        }

        // Sends a score and one random trade or placement per round until stopped or disconnected.
        // The fixed seed repeats the random choices but not the timing between clients.
        async Task Load(TestDdpClient c, string userId, int seedValue, CancellationToken stop)
        {
            var rnd = new Random(seedValue);
            for (var step = 1; !stop.IsCancellationRequested; step++)
            {
                try
                {
                    // Scores rise with each step, so the latest acknowledged one is the highest:
                    // client 3 sends 3007 in step 7.
                    var r = await c.CallAsync("updateUserScore", 1000 * seedValue + step);
                    if (r.Error is null)
                    {
                        scores.AddOrUpdate(userId, 1000 * seedValue + step, (_, n) => Math.Max(n, 1000 * seedValue + step));
                        Interlocked.Increment(ref answered);
                    }
                    var owned = c.Me["inventory"]!.AsArray();
                    // A user can give everything away; it then keeps sending scores until someone
                    // sends it a building again.
                    if (owned.Count == 0) continue;
                    var id = (string)owned[rnd.Next(owned.Count)]!["_id"]!;
                    switch (rnd.Next(3))
                    {
                        case 0:
                            // The answer is not checked, because a refusal is acceptable while
                            // others change the same data. What counts is that the copies add up
                            // at the end.
                            await c.CallAsync("sendBuilding", Offer((id, 1)), users[rnd.Next(users.Length)]);
                            break;
                        case 1:
                            var share = await c.CallAsync("shareBuilding", Offer((id, 1)), Transfer(userId, Offer((id, 1))));
                            if (share.Error is null) shares.Add((string)share.Result!);
                            break;
                        default:
                            await c.CallAsync("updateUserBuilding", id, Pos(), Rot());
                            break;
                    }
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.Net.WebSockets.WebSocketException)
                {
                    // The connection is gone, as expected for clients of the killed node.
                    // Returning lets the other clients continue and the final WhenAll complete.
                    return;
                }
            }
        }

        using (var stop = new CancellationTokenSource())
        {
            var load = clients.Select((c, i) => Task.Run(() => Load(c, users[i], i, stop.Token))).ToList();
            // Waits until each client has an acknowledged score, so that both nodes have committed
            // work before the kill, and until enough calls have been answered for the load to be
            // well under way.
            await ServerNodes.Eventually(() => scores.Count == clients.Count && answered > 200, TimeSpan.FromSeconds(60));
            await doomed.KillHardAsync();
            // The survivor's clients keep going a while after the kill.
            await Task.Delay(300);
            stop.Cancel();
            // The stop token is checked between rounds, so calls already sent are finished and
            // recorded before the results are compared.
            await Task.WhenAll(load);
        }
        foreach (var c in clients) await c.DisposeAsync();

        // Everyone carries on at the survivor with the resume token it had.
        clients.Clear();
        for (var i = 0; i < users.Length; i++)
        {
            var c = await TestDdpClient.ConnectAsync(survivor.Url);
            // The tokens of even-numbered users were issued on the killed node; the survivor
            // accepts them because tokens are in the shared database.
            Assert.Equal(users[i], await c.ResumeAsync(tokens[i]));
            clients.Add(c);
        }
        // A second, shorter load shows that the survivor serves all users, including those who
        // moved over.
        using (var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(500)))
            await Task.WhenAll(clients.Select((c, i) => Task.Run(() => Load(c, users[i], 100 + i, stop.Token))));

        using (var conn = new NpgsqlConnection(db))
        {
            conn.Open();
            // The load moves copies but creates none, so each building must still total what the
            // starting gifts gave out. A building that appears twice in the gift makes 16 copies
            // for 8 users.
            var expected = gift.GroupBy(g => g).ToDictionary(g => g.Key, g => (long)g.Count() * users.Length);
            Assert.Equal(expected.OrderBy(e => e.Key), Ledger.Copies(conn, freeIds).OrderBy(e => e.Key));
            var stored = Ledger.Docs(conn, "SELECT doc FROM users").ToDictionary(d => (string)d["_id"]!);
            // The stored score may be higher than the acknowledged one, because a call can be
            // committed without its answer getting through. Lower would mean a lost write.
            foreach (var (user, score) in scores)
                Assert.True((int)stored[user]["highscore"]! >= score, $"acknowledged score {score} lost");
            var storedShares = Ledger.Docs(conn, "SELECT doc FROM transactions WHERE share_link = 1").Select(d => (string)d["_id"]!).ToHashSet();
            // Checks one direction only: links whose answer was cut off by the kill may be stored
            // without being listed here.
            Assert.All(shares, id => Assert.Contains(id, storedShares));
            foreach (var (c, user) in clients.Zip(users))
            {
                var mine = stored[user];
                // The client's document carries no _id among its fields, so it is removed before
                // the two are compared as JSON text, member order included.
                mine.Remove("_id");
                await ServerNodes.Eventually(() => c.Me.ToJsonString() == mine.ToJsonString());
                Assert.Equal(mine.ToJsonString(), c.Me.ToJsonString());
            }
        }
        // These are the resumed clients, so the exchange begun on the killed node must also be
        // expired and reported by way of the survivor.
        foreach (var (i, tx) in pending)
            await clients[i].WaitForAsync(_ => (string?)clients[i].Doc("Transactions", tx)?["status"] == "EXPIRED");
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task Seed_codes_and_migrate_take_postgres_and_a_new_seed_reaches_every_nodes_connections()
    {
        await using var nodes = await ServerNodes.StartAsync(postgres: true, count: 2);
        var db = nodes[0].Postgres!;
        var clients = await UsersOn(nodes[0], nodes[1]);
        var building = nodes[0].Core.Seed.Buildings[0].Id;

        var file = Path.Combine(nodes[0].Folder, "renamed.json");
        var campaign = JsonNode.Parse(File.ReadAllText(CampaignSeed.DefaultPath))!;
        // Changes just the name and keeps the id, so the seed command must update the existing
        // building. The default seed file is left alone, as the result goes to a copy.
        campaign["buildings"]![0]!["name"] = "Preimenovano";
        File.WriteAllText(file, campaign.ToJsonString());
        // The command writes to the database without going through either node, so both have to
        // learn of the new name from there.
        Assert.Equal(0, (await Command("seed", file, "--postgres", db)).Code);
        foreach (var c in clients)
            await c.WaitForAsync(_ => (string?)c.Doc("Buildings", building)?["name"] == "Preimenovano");

        var (code, output, _) = await Command("codes", "generate", "--count", "2", "--grant", nodes[0].AwardedId(0), "--postgres", db);
        Assert.Equal(0, code);
        var listed = (await Command("codes", "list", "--postgres", db)).Out;
        // Each generated code must start a tab-separated field in the listing; the tab keeps a
        // code from matching as the beginning of a longer one.
        Assert.All(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), c => Assert.Contains(c.Trim() + "\t", listed));
        // The nodes have already prepared this database, so migrate finds nothing to do and says
        // so.
        Assert.Contains("Schema up to date (version 1)", (await Command("migrate", "--postgres", db)).Out);

        // Two stores at once, or a connection string that cannot be read (never echoed: it may hold a password).
        Assert.Equal(2, (await Command("codes", "list", "--postgres", db, "--db", "x.db")).Code);
        // The unknown key makes the string unreadable, and the password in front of it would show
        // up if the error repeated the text.
        var bad = await Command("codes", "list", "--postgres", "Password=secret;NoSuchKey=1");
        Assert.Equal(2, bad.Code);
        Assert.DoesNotContain("secret", bad.Err);
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>
    /// Runs a server command inside the test process, with its output and errors captured apart
    /// from each other and from the console.
    /// </summary>
    private static async Task<(int Code, string Out, string Err)> Command(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var code = await Commands.ServerCommands.RunAsync(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Ends the database sessions of one application name, as a network fault or a restarted proxy would.</summary>
    private static long Terminate(string connectionString, string applicationName)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        // The query ends the sessions and counts them in one step, so the result is the number of
        // sessions that had this name. The name is passed as a parameter.
        using var cmd = new NpgsqlCommand("SELECT COUNT(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1", conn);
        cmd.Parameters.Add(new NpgsqlParameter { Value = applicationName });
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Lists the application name behind each advisory lock granted in this database. Sessions
    /// still waiting for the lock are left out by granted, and other databases on the same
    /// PostgreSQL server by the name check.
    /// </summary>
    private static List<string> LockHolders(string connectionString)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand("SELECT a.application_name FROM pg_locks l JOIN pg_stat_activity a ON a.pid = l.pid WHERE l.locktype = 'advisory' AND l.granted AND a.datname = current_database()", conn);
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    /// <summary>
    /// Opens its own connection for each call, so it stays usable while the tests cut other
    /// sessions.
    /// </summary>
    private static long Scalar(string connectionString, string sql)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        return Ledger.Scalar(conn, sql);
    }
}
