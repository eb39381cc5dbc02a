/*
 * Drives the trading methods over real client connections: sendBuilding moves copies at once,
 * while shareBuilding and transferBuilding open a transaction that confirmTransaction later
 * settles. The fixture's server is shared by the tests of this class, so each test registers new
 * users and works on their copies alone. Assertions read the client's local view of published
 * documents through CountOf, Doc and Ids. A caller's own changes are read as soon as its call
 * returns, but changes caused by another user are awaited first.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class TradeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    /// <summary>
    /// Tests count on a new user holding exactly one copy of each gift building. After one copy is
    /// sent, the sender is therefore expected at 0 and the receiver at 2.
    /// </summary>
    private string Gift(int n = 0) => Server.Core.Seed.StartingGift[n];

    /// <summary>
    /// Entries are kept as given and not merged: (id, 1), (id, 1) becomes two objects, which the
    /// repeated id case needs. Without arguments the result is an empty array.
    /// </summary>
    internal static JsonArray Offer(params (string Id, int Count)[] items) =>
        new(items.Select(i => (JsonNode)new JsonObject { ["_id"] = i.Id, ["count"] = i.Count }).ToArray());

    /// <summary>
    /// The offer becomes a child of the new object, and a JsonNode can have only one parent. Build
    /// a new Offer for each place that needs one, even when the content is the same.
    /// </summary>
    internal static JsonObject Transfer(string userId, JsonArray offer) => new() { ["buildingIds"] = offer, ["userId"] = userId };

    /// <summary>
    /// Fails when the client does not hold the transaction, so call it only once the document has
    /// arrived; WaitStatus copes with a missing one.
    /// </summary>
    private static string Status(TestDdpClient c, string txId) => (string)c.Doc("Transactions", txId)!["status"]!;

    /// <summary>
    /// The predicate ignores the message it is handed and looks at the client's current document
    /// instead. A transaction that has not arrived yet counts as not matching.
    /// </summary>
    private static async Task WaitStatus(TestDdpClient c, string txId, string status) =>
        await c.WaitForAsync(m => c.Doc("Transactions", txId) is { } d && (string)d["status"]! == status);

    // ---- sendBuilding

    [Fact]
    public async Task Send_moves_the_copies_and_the_receiver_sees_only_its_own_document_change()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var id = Gift();
        // Marked before the send, so the wait below also finds a change that arrives while the
        // call is still running.
        var from = b.MessageCount;

        Assert.True((bool)(await a.CallOkAsync("sendBuilding", Offer((id, 1)), b.UserId))!);

        // No wait for the sender: its own change must be in by the time its call has ended. The
        // receiver made no call, so its change has to be awaited.
        Assert.Equal(0, a.CountOf(id));
        await b.WaitForAsync<ChangedMessage>(m => m.Id == b.UserId, from);
        // One copy from the starting gift plus the one sent.
        Assert.Equal(2, b.CountOf(id));
        // The receiver still knows no user but itself, so the sender's document was not published
        // to it along with the copies.
        Assert.Equal([b.UserId!], b.Ids("users"));
    }

    /// <summary>
    /// Rows hold labels, because user and building ids exist only once the server runs; the test
    /// turns them into values. The first two rows pair a good offer with a bad receiver and the
    /// others a good receiver with a bad offer, so one thing is wrong in each.
    /// </summary>
    public static TheoryData<string, string> RefusedSends => new()
    {
        { "self", "owned" },
        { "unknown", "owned" },
        { "other", "two copies" },
        { "other", "repeated id" },
        { "other", "free" },
        { "other", "empty" },
        { "other", "zero count" },
        { "other", "unknown building" },
    };

    /// <summary>
    /// These offers are well formed but cannot be carried out, so the answer is a plain false and
    /// not the 400 error that misshaped offers get.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedSends))]
    public async Task Send_answers_false_and_moves_nothing(string receiver, string offer)
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var to = receiver switch { "self" => a.UserId!, "unknown" => "NoSuchUser2345678", _ => b.UserId! };
        var id = Gift();
        // "two copies" asks for more than the single gift copy. "repeated id" asks for the same
        // total through two entries that would each be covered alone, so it passes only if the
        // server adds up the entries. "empty" lands in the default arm.
        var o = offer switch
        {
            "owned" => Offer((id, 1)),
            "two copies" => Offer((id, 2)),
            "repeated id" => Offer((id, 1), (id, 1)),
            "free" => Offer((Server.FreeId, 1)),
            "zero count" => Offer((id, 0)),
            "unknown building" => Offer(("NoSuchBuilding123", 1)),
            _ => Offer(),
        };
        // Comparing the whole document as text catches a change to any field, and the string
        // cannot follow later updates as a live node might.
        var before = a.Me.ToJsonString();
        Assert.False((bool)(await a.CallOkAsync("sendBuilding", o, to))!);
        Assert.Equal(before, a.Me.ToJsonString());
        Assert.Equal(1, b.CountOf(id));
    }

    /// <summary>
    /// The test puts a real gift id in place of {id}, so the building itself is never the reason
    /// for the refusal. The last row consists of 65 entries that are each well formed, which leaves
    /// their number as the fault. A count of 0 is missing on purpose: it is well formed, and
    /// sendBuilding answers it with false.
    /// </summary>
    public static TheoryData<string> BadOffers => new()
    {
        """[{"_id":"{id}","count":-1}]""",
        """[{"_id":"{id}","count":1.5}]""",
        """[{"_id":"{id}","count":"1"}]""",
        """[{"_id":"{id}"}]""",
        """[{"count":1}]""",
        """["{id}"]""",
        """{"_id":"{id}","count":1}""",
        "[" + string.Join(",", Enumerable.Repeat("""{"_id":"{id}","count":1}""", 65)) + "]",
    };

    [Theory]
    [MemberData(nameof(BadOffers))]
    public async Task Misshaped_offers_get_400_in_every_trading_method(string offer)
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var o = JsonNode.Parse(offer.Replace("{id}", Gift()));
        var before = a.Me.ToJsonString();
        // The offer is checked for shape before anything else about the trade matters: all four
        // calls expect 400, not false or 409.
        Assert.Equal(400, (await a.CallErrorAsync("sendBuilding", o, b.UserId)).Code);
        Assert.Equal(400, (await a.CallErrorAsync("shareBuilding", o, Transfer(a.UserId!, Offer()))).Code);
        Assert.Equal(400, (await a.CallErrorAsync("transferBuilding", o, Transfer(b.UserId!, Offer()))).Code);
        // The calls above put the bad offer on the caller's side; this one puts it on the other
        // user's side, with a well-formed empty offer as the first argument.
        Assert.Equal(400, (await a.CallErrorAsync("transferBuilding", Offer(), new JsonObject { ["buildingIds"] = o, ["userId"] = b.UserId })).Code);
        Assert.Equal(before, a.Me.ToJsonString());
        Assert.Empty(a.Ids("Transactions"));
    }

    // ---- shareBuilding

    [Fact]
    public async Task A_share_link_holds_the_copies_until_someone_else_accepts_them()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await using var c = await Server.NewUserClientAsync();
        var id = Gift();

        // The same offer goes in twice, and the second argument names the caller, not a receiver,
        // since nobody is chosen yet. The result is the transaction's id, which is all another
        // user needs to accept.
        var txId = (string)(await a.CallOkAsync("shareBuilding", Offer((id, 1)), Transfer(a.UserId!, Offer((id, 1)))))!;

        // The copies leave the initiator when the link is made, not when it is accepted. An
        // exchange differs: there they stay with their owner until both sides have confirmed.
        Assert.Equal(0, a.CountOf(id));
        var t = a.Doc("Transactions", txId)!;
        // otherUser stays empty until somebody accepts, and until then no other client is sent the
        // transaction.
        Assert.Equal(("PENDING", a.UserId, ""), ((string)t["status"]!, (string?)t["initiator"], (string)t["otherUser"]!));
        Assert.Empty(b.Ids("Transactions"));
        // The initiator cannot accept its own link, and a third user cannot cancel it. Both get
        // false and the link stays open.
        Assert.False((bool)(await a.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.False((bool)(await c.CallOkAsync("confirmTransaction", txId, false))!);
        Assert.Equal("PENDING", Status(a, txId));

        var from = b.MessageCount;
        Assert.True((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        // The acceptor first meets the transaction in its finished state. Single also demands that
        // it is added just once after the mark.
        var added = b.Messages.Skip(from).OfType<AddedMessage>().Single(m => m.Collection == "Transactions");
        Assert.Equal("FINISHED", (string)added.Fields!["status"]!);
        Assert.Equal(2, b.CountOf(id));
        await WaitStatus(a, txId, "FINISHED");
        Assert.Equal(b.UserId, (string)a.Doc("Transactions", txId)!["otherUser"]!);

        // Once the link is settled the answers differ by user: the acceptor, now a party, gets
        // false for a second try, while an outsider gets 404. Before the acceptance the same
        // outsider got false.
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.Equal(404, (await c.CallErrorAsync("confirmTransaction", txId, true)).Code);
        Assert.Equal(1, c.CountOf(id));
    }

    [Fact]
    public async Task The_initiator_can_withdraw_a_share_link_and_gets_the_copies_back()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var id = Gift();
        var txId = (string)(await a.CallOkAsync("shareBuilding", Offer((id, 1)), Transfer(a.UserId!, Offer((id, 1)))))!;
        // The same method withdraws a link when the initiator answers false. The held copy goes
        // back, taking the count from 0 to 1 again.
        Assert.True((bool)(await a.CallOkAsync("confirmTransaction", txId, false))!);
        Assert.Equal("CANCELLED", Status(a, txId));
        Assert.Equal(1, a.CountOf(id));
        // A cancelled link can no longer be accepted, so the second user stays at its own gift
        // copy.
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.Equal(1, b.CountOf(id));
    }

    [Fact]
    public async Task Sharing_in_someone_elses_name_or_without_the_copies_is_refused()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        var id = Gift();
        // The caller does own this offer, so the foreign user id alone leads to the 403.
        var forbidden = await a.CallErrorAsync("shareBuilding", Offer((id, 1)), Transfer(b.UserId!, Offer((id, 1))));
        Assert.Equal(403, forbidden.Code);
        // Five copies against the one owned, and then an empty offer: both are conflicts with code
        // 409, where sendBuilding would answer false.
        Assert.Equal(409, (await a.CallErrorAsync("shareBuilding", Offer((id, 5)), Transfer(a.UserId!, Offer((id, 5))))).Code);
        Assert.Equal(409, (await a.CallErrorAsync("shareBuilding", Offer(), Transfer(a.UserId!, Offer()))).Code);
        Assert.Equal(1, a.CountOf(id));
        Assert.Empty(a.Ids("Transactions"));
    }

    // ---- transferBuilding and confirmTransaction

    private async Task<string> StartExchange(TestDdpClient a, TestDdpClient b, string giveA, string giveB)
    {
        // Opens a one-for-one exchange and returns its id once both clients hold the document, so
        // callers can use Status on either side at once.
        var from = b.MessageCount;
        Assert.True((bool)(await a.CallOkAsync("transferBuilding", Offer((giveA, 1)), Transfer(b.UserId!, Offer((giveB, 1)))))!);
        // transferBuilding answers only true, so the id is looked up among the initiator's
        // documents. Single throws if another exchange of that user is still pending; settled ones
        // are filtered out.
        var txId = a.Ids("Transactions").Single(id => Status(a, id) == "PENDING");
        await b.WaitForAsync<AddedMessage>(m => m.Id == txId, from);
        return txId;
    }

    [Fact]
    public async Task An_exchange_swaps_when_both_confirm()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        // The first user is expected to end with exactly one copy of this building, so it must not
        // be part of the starting gift.
        await Server.GrantAsync(b, Server.AwardedId(5));
        var txId = await StartExchange(a, b, Gift(0), Server.AwardedId(5));

        var t = b.Doc("Transactions", txId)!;
        Assert.Equal((a.UserId, b.UserId), ((string?)t["initiator"], (string?)t["otherUser"]));
        Assert.Equal(Gift(0), (string)t["initiatorTrade"]![0]!["_id"]!);
        Assert.Equal(Server.AwardedId(5), (string)t["otherUserTrade"]![0]!["_id"]!);
        // Opening an exchange does not take the offered copy away.
        Assert.Equal(1, a.CountOf(Gift(0)));

        Assert.True((bool)(await a.CallOkAsync("confirmTransaction", txId, true))!);
        // A second yes from the same side is refused and does not stand in for the other side's,
        // so the exchange stays pending.
        Assert.False((bool)(await a.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.Equal("PENDING", Status(a, txId));
        Assert.True((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);

        Assert.Equal("FINISHED", Status(b, txId));
        await WaitStatus(a, txId, "FINISHED");
        Assert.Equal(0, a.CountOf(Gift(0)));
        Assert.Equal(2, b.CountOf(Gift(0)));
        await a.WaitForAsync(_ => a.CountOf(Server.AwardedId(5)) == 1);
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
    }

    [Fact]
    public async Task A_refusal_cancels_and_a_vanished_offer_fails_without_moving_anything()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await using var c = await Server.NewUserClientAsync();

        var refused = await StartExchange(a, b, Gift(0), Gift(1));
        Assert.True((bool)(await b.CallOkAsync("confirmTransaction", refused, false))!);
        Assert.Equal("CANCELLED", Status(b, refused));
        // One refusal settles the exchange for both, so a later yes from the other side gets
        // false.
        Assert.False((bool)(await a.CallOkAsync("confirmTransaction", refused, true))!);

        // The same offers can be made again because the cancelled exchange moved nothing.
        var failing = await StartExchange(a, b, Gift(0), Gift(1));
        await a.CallOkAsync("confirmTransaction", failing, true);
        // Offered copies are not held, so the second user can still give away its only copy after
        // the first has confirmed.
        Assert.True((bool)(await b.CallOkAsync("sendBuilding", Offer((Gift(1), 1)), c.UserId))!);
        // True means that the answer was taken, not that the swap took place; the outcome is in
        // the status, here FAILED.
        Assert.True((bool)(await b.CallOkAsync("confirmTransaction", failing, true))!);
        Assert.Equal("FAILED", Status(b, failing));
        // The first user keeps its gift of one each. The second is at 0 only because of its own
        // send.
        Assert.Equal(1, a.CountOf(Gift(0)));
        Assert.Equal(1, a.CountOf(Gift(1)));
        Assert.Equal(0, b.CountOf(Gift(1)));
    }

    [Fact]
    public async Task Exchanges_need_a_real_other_user_and_offers_both_sides_own()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        // An awarded building outside the starting gift, so neither new user holds a copy.
        var notOwned = Server.Core.Awarded.First(x => !Server.Core.Seed.StartingGift.Contains(x.Id)).Id;

        // An unknown user is an error with code 404, while trading with oneself or with copies
        // that are not owned is answered false.
        var unknown = await a.CallErrorAsync("transferBuilding", Offer((Gift(), 1)), Transfer("NoSuchUser2345678", Offer()));
        Assert.Equal((404, "User not found"), (unknown.Code, unknown.Reason));
        Assert.False((bool)(await a.CallOkAsync("transferBuilding", Offer((Gift(), 1)), Transfer(a.UserId!, Offer())))!);
        Assert.False((bool)(await a.CallOkAsync("transferBuilding", Offer((notOwned, 1)), Transfer(b.UserId!, Offer())))!);
        // The other user's side is checked when the exchange is opened too, not just when it is
        // confirmed.
        Assert.False((bool)(await a.CallOkAsync("transferBuilding", Offer((Gift(), 1)), Transfer(b.UserId!, Offer((notOwned, 1)))))!);
        Assert.Empty(a.Ids("Transactions"));
        Assert.Empty(b.Ids("Transactions"));
    }

    [Fact]
    public async Task Only_the_parties_may_answer_an_exchange()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await using var stranger = await Server.NewUserClientAsync();
        var txId = await StartExchange(a, b, Gift(0), Gift(1));

        // An outsider gets the same 404 for an existing transaction as for an id that does not
        // exist.
        var error = await stranger.CallErrorAsync("confirmTransaction", txId, false);
        Assert.Equal((404, "Transaction not found"), (error.Code, error.Reason));
        Assert.Equal(404, (await stranger.CallErrorAsync("confirmTransaction", "NoSuchTransactio", true)).Code);
        // The answer must be a boolean, and that is checked before the caller's part in the
        // transaction: an outsider gets 400 here, not 404.
        Assert.Equal(400, (await stranger.CallErrorAsync("confirmTransaction", txId, "yes")).Code);
        Assert.Equal("PENDING", Status(a, txId));
        Assert.Empty(stranger.Ids("Transactions"));
    }
}
