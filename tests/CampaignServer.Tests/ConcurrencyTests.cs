/*
 * Runs many client connections against the same database at once and checks that no write is lost,
 * applied twice or seen out of order. The first test sends dependent calls on each connection
 * without waiting between them. The second starts its servers from `OnPostgres` and `Nodes`, lets
 * seeded clients trade, place and redeem at random, then settles one exchange per pair. Its
 * expected ledger is taken before the random walk and raised by hand for every code and grant that
 * adds copies, so a new step that creates copies must raise it too. At the end the ledger, the
 * codes and each client's own view are compared with the stored rows.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;
using static Mellowpop.CampaignServer.Tests.PlacementTests;
using static Mellowpop.CampaignServer.Tests.TradeTests;

namespace Mellowpop.CampaignServer.Tests;

public class ConcurrencyTests
{
    /// <summary>
    /// The settling round pairs clients 2i and 2i+1, so an even count leaves nobody out: 24 clients
    /// make 12 pairs.
    /// </summary>
    private const int Clients = 24;
    private const int StepsPerClient = 60;
    private const int RacedCodes = 12;

    protected virtual bool OnPostgres => false;

    /// <summary>Server nodes on the one database (several only on PostgreSQL); client i uses node i mod Nodes.</summary>
    protected virtual int Nodes => 1;

    [Fact]
    public async Task Calls_sent_back_to_back_on_many_connections_each_run_after_the_one_before_took_effect()
    {
        await using var server = await TestServer.StartAsync();
        var clients = new List<TestDdpClient>();
        for (var i = 0; i < 16; i++) clients.Add(await server.ConnectAsync());
        var ids = new List<string>();
        foreach (var c in clients) ids.Add((await c.CreateUserAsync()).UserId);

        // Nothing awaited between the calls of a connection, and all connections at once, so the
        // calls share batches; each still has to see the login and logout sent before it.
        var outcomes = await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            // The initializer starts the five calls from top to bottom without awaiting, so the
            // final score call follows the logout and must be refused.
            var calls = new[]
            {
                c.CallAsync("login", new JsonObject { ["appUser"] = ids[i] }),
                c.CallAsync("updateUserScore", 5 + i),
                c.CallAsync("updateUserScore", 3),
                c.CallAsync("logout"),
                c.CallAsync("updateUserScore", 900),
            };
            return await Task.WhenAll(calls);
        })));

        for (var i = 0; i < clients.Count; i++)
        {
            var r = outcomes[i];
            Assert.All(r[..4], x => Assert.Null(x.Error));
            // Both score answers carry the best score so far: client 0 sends 5, then 3, and gets 5
            // both times. The lowest first score is 5, so the 3 can never win.
            Assert.Equal(5 + i, (int)r[1].Result!);
            Assert.Equal(5 + i, (int)r[2].Result!);
            Assert.Equal(401, r[4].Error?.Code);
            // Answers come back in the order the calls were sent.
            var order = clients[i].Messages.OfType<ResultMessage>().Select(m => int.Parse(m.Id)).ToList();
            Assert.Equal(order.Order(), order);
            // The stored score also shows that the 900 sent after logout left no trace.
            Assert.Equal(5 + i, server.Core.Read(s => s.GetUser(ids[i])!.Highscore));
        }
    }

    [Fact]
    public async Task Random_trades_and_placements_at_once_keep_every_copy_and_grant_each_code_once()
    {
        await using var nodes = await ServerNodes.StartAsync(OnPostgres, Nodes);
        var server = nodes[0];
        var core = server.Core;
        var freeIds = core.Seed.Buildings.Where(b => b.Free).Select(b => b.Id).ToHashSet();
        var awarded = core.Awarded.Select(b => b.Id).ToArray();

        var clients = new List<TestDdpClient>();
        // Clients go round the nodes in turn, so trades between neighbours cross nodes whenever
        // there are several.
        for (var i = 0; i < Clients; i++) clients.Add(await nodes[i % nodes.Count].NewUserClientAsync());
        foreach (var c in clients) await server.GrantAsync(c, awarded.Take(6).ToArray());
        // The final count of used codes selects on the RACE prefix, so no other code in this
        // database may start with it.
        var codes = Enumerable.Range(0, RacedCodes).Select(i => $"RACE{i:D2}" + Guid.NewGuid().ToString("N")[..6].ToUpperInvariant()).ToList();
        foreach (var code in codes) server.AddCode(code, awarded[7], awarded[8]);

        // Taken after the starting grants, which are therefore included, and before any client
        // redeems or trades.
        var expected = server.Ledger(freeIds);
        // Each code pays out one copy of both buildings exactly once, so 12 codes add 12 to each,
        // however many clients race for them.
        foreach (var id in new[] { awarded[7], awarded[8] }) expected[id] = expected.GetValueOrDefault(id) + RacedCodes;

        // Ids are added but never taken out, so a client may also answer a transaction that is
        // already closed; those results are not checked.
        var openTransactions = new ConcurrentBag<string>();
        var codeWins = new ConcurrentDictionary<string, int>();
        var users = clients.Select(c => c.UserId!).ToArray();

        async Task Run(TestDdpClient c, int seed)
        {
            // A fixed seed per client repeats its random draws, while the interleaving with other
            // clients still varies from run to run.
            var rnd = new Random(seed);
            // Picks from the client's own copy of its inventory, which can lag behind the server,
            // and returns null when that is empty.
            string? Owned()
            {
                var inv = c.Me["inventory"]!.AsArray();
                return inv.Count == 0 ? null : (string)inv[rnd.Next(inv.Count)]!["_id"]!;
            }
            // The upper bound is exclusive: with 24 users there are 23 others, at indexes 0 to 22.
            string Other() => users.Where(u => u != c.UserId).ElementAt(rnd.Next(users.Length - 1));

            // 24 clients trying 4 different codes each make 96 attempts on 12 codes, about 8 per
            // code, so the codes are contested.
            foreach (var code in codes.OrderBy(_ => rnd.Next()).Take(4))
            {
                var r = await c.CallAsync("redeemCode2", code);
                // A second success for the same code would raise its count to 2, which the check
                // after the run rejects.
                if (r.Error is null) codeWins.AddOrUpdate(code, 1, (_, n) => n + 1);
            }
            for (var step = 0; step < StepsPerClient; step++)
            {
                var id = Owned();
                // A case whose guard fails falls to the default, so a client with an empty
                // inventory mostly places a free building.
                switch (rnd.Next(7))
                {
                    case 0 when id is not null:
                        await c.CallAsync("sendBuilding", Offer((id, 1)), Other());
                        break;
                    case 1 when id is not null:
                        var share = await c.CallAsync("shareBuilding", Offer((id, 1)), Transfer(c.UserId!, Offer((id, 1))));
                        if (share.Result is JsonValue v) openTransactions.Add((string)v!);
                        break;
                    case 2 when id is not null:
                        // Marks where this call's messages begin, so the search below skips
                        // transactions added earlier.
                        var from = c.MessageCount;
                        var other = Other();
                        // An empty inventory yields a default value with a null Id, and the
                        // exchange then asks for nothing in return.
                        var otherOwned = server.Core.Read(s => s.GetUser(other)!.Inventory.FirstOrDefault());
                        var t = await c.CallAsync("transferBuilding", Offer((id, 1)),
                            Transfer(other, otherOwned.Id is null ? Offer() : Offer((otherOwned.Id, 1))));
                        // The call answers only true, so the id is read from the added message,
                        // which must arrive before the result or `First` throws. If another
                        // client's exchange lands in the same window its id may be taken instead,
                        // which serves the walk equally well.
                        if (t.Result is JsonValue tv && (bool)tv)
                            openTransactions.Add(c.Messages.Skip(from).OfType<AddedMessage>().First(m => m.Collection == "Transactions").Id);
                        break;
                    case 3 when !openTransactions.IsEmpty:
                        // Mostly answer an exchange of one's own; otherwise try any open transaction (share links, strangers' exchanges).
                        var mine = c.Ids("Transactions").Where(t => (string?)c.Doc("Transactions", t)?["status"] == "PENDING").ToList();
                        // With pending transactions of its own, a client answers one of them two
                        // times in three.
                        var target = mine.Count > 0 && rnd.Next(3) > 0 ? mine[rnd.Next(mine.Count)] : openTransactions.ElementAt(rnd.Next(openTransactions.Count));
                        // Accepts five times in six and declines otherwise, so both outcomes
                        // occur.
                        await c.CallAsync("confirmTransaction", target, rnd.Next(6) > 0);
                        break;
                    case 4 when id is not null:
                        await c.CallAsync("updateUserBuilding", id, Pos(rnd.Next(20), 0, rnd.Next(20)), Rot());
                        break;
                    case 5:
                        var placed = c.Me["usedBuildings"]!.AsArray().Count;
                        await c.CallAsync("removePlacedBuilding", placed == 0 ? 0 : rnd.Next(placed));
                        break;
                    default:
                        await c.CallAsync("updateUserBuilding", freeIds.First(), Pos(), Rot());
                        break;
                }
            }
        }

        await Task.WhenAll(clients.Select((c, i) => Task.Run(() => Run(c, 1000 + i))));
        // Every change was queued before the last result; a ping behind it proves it has arrived.
        foreach (var c in clients)
        {
            await c.SendAsync(new PingMessage("end"));
            await c.WaitForAsync<PongMessage>(p => p.Id == "end");
        }

        // Then every pair of clients settles one exchange at once, both sides confirming together,
        // so finished exchanges are part of every run rather than left to the random walk.
        var pairs = Enumerable.Range(0, Clients / 2).Select(i => (a: clients[2 * i], b: clients[2 * i + 1])).ToList();
        foreach (var (a, b) in pairs)
        {
            // Fresh copies guarantee that both sides can pay, whatever the walk left them.
            await server.GrantAsync(a, awarded[9]);
            await server.GrantAsync(b, awarded[10]);
        }
        expected[awarded[9]] = expected.GetValueOrDefault(awarded[9]) + pairs.Count;
        expected[awarded[10]] = expected.GetValueOrDefault(awarded[10]) + pairs.Count;
        var settled = await Task.WhenAll(pairs.Select(p => Task.Run(async () =>
        {
            var from = p.a.MessageCount;
            var t = await p.a.CallAsync("transferBuilding", Offer((awarded[9], 1)), Transfer(p.b.UserId!, Offer((awarded[10], 1))));
            Assert.True(t.Result is JsonValue tv && (bool)tv, "the settling exchange should be created");
            var id = p.a.Messages.Skip(from).OfType<AddedMessage>().First(m => m.Collection == "Transactions").Id;
            // Neither answer is checked here; the count of finished rows below decides whether the
            // exchange settled.
            await Task.WhenAll(p.a.CallAsync("confirmTransaction", id, true), p.b.CallAsync("confirmTransaction", id, true));
            return id;
        })));
        var settledList = string.Join(",", settled.Select(id => $"'{id}'"));
        // Limited to the ids just settled, so exchanges finished during the walk cannot make up
        // for a missing one.
        Assert.Equal(pairs.Count, server.Scalar(
            $"SELECT COUNT(*) FROM transactions WHERE status = 'FINISHED' AND share_link = 0 AND id IN ({settledList})"));

        // Trades only move copies between users, so the totals must equal the baseline plus codes
        // and grants.
        Assert.Equal(expected.Where(e => e.Value != 0).OrderBy(e => e.Key), server.Ledger(freeIds).OrderBy(e => e.Key));
        // Every code must have been won by somebody; the next check limits that to one winner
        // each.
        Assert.Equal(codes.Count, codeWins.Count);
        Assert.All(codeWins.Values, n => Assert.Equal(1, n));
        Assert.Equal(RacedCodes, server.Scalar("SELECT COUNT(*) FROM codes WHERE code LIKE 'RACE%' AND used_by IS NOT NULL"));
        using (var counts = server.OpenDb())
        {
            using var cmd = counts.CreateCommand();
            cmd.CommandText = "SELECT share_link, status, COUNT(*) FROM transactions GROUP BY 1, 2";
            using var r = cmd.ExecuteReader();
            // Proves that the walk completed both kinds of trade, without which matching totals
            // would say little.
            var seen = new HashSet<string>();
            while (r.Read()) seen.Add($"{(Convert.ToInt64(r.GetValue(0)) == 1 ? "share" : "exchange")} {r.GetString(1)}");
            Assert.Contains("share FINISHED", seen);
            Assert.Contains("exchange FINISHED", seen);
        }

        // Each connection's copy of its own document and its transactions is exactly what is stored
        // (changes made on another node arrive through the database, so they may take a moment).
        using var db = server.OpenDb();
        var stored = Ledger.Docs(db, "SELECT doc FROM users").ToDictionary(d => (string)d["_id"]!);
        var storedTransactions = Ledger.Docs(db, "SELECT doc FROM transactions");
        foreach (var c in clients)
        {
            var mine = stored[c.UserId!];
            // The client's copy has no id field, and the comparison below is on the raw JSON text,
            // field order included.
            mine.Remove("_id");
            var theirs = storedTransactions.Where(t => (string)t["initiator"]! == c.UserId || (string)t["otherUser"]! == c.UserId)
                .ToDictionary(t => (string)t["_id"]!, Canonical);
            // A local function, so each poll builds the view again from the client's current
            // documents.
            string View() => string.Join("\n", c.Ids("Transactions").Order(StringComparer.Ordinal).Select(id => $"{id} {Canonical(c.Doc("Transactions", id)!)}"));
            var expectedView = string.Join("\n", theirs.OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => $"{t.Key} {t.Value}"));
            await ServerNodes.Eventually(() => c.Me.ToJsonString() == mine.ToJsonString() && View() == expectedView);
            Assert.Equal(mine.ToJsonString(), c.Me.ToJsonString());
            Assert.Equal(expectedView, View());
        }
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>A document's fields in name order, without its id.</summary>
    private static string Canonical(JsonObject doc) =>
        string.Join(",", doc.Where(f => f.Key != "_id").OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key}={f.Value?.ToJsonString()}"));
}
