/*
 * Checks that one user can neither see nor change what belongs to another, with users a, b and c
 * on a shared server. In both tests a first builds up placed buildings, a share and an exchange
 * with c, and b is the outsider. The first test inspects what was pushed to b, the second lets b
 * try calls on a's data and then compares a's state with a snapshot.
 */
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;
using static Mellowpop.CampaignServer.Tests.PlacementTests;
using static Mellowpop.CampaignServer.Tests.TradeTests;

namespace Mellowpop.CampaignServer.Tests;

public class AuthorizationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    private string Gift(int n = 0) => Server.Core.Seed.StartingGift[n];

    [Fact]
    public async Task A_second_user_never_sees_the_first_users_document_or_unrelated_transactions()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await using var c = await Server.NewUserClientAsync();

        await a.CallOkAsync("updateUserBuilding", Gift(0), Pos(), Rot());
        await a.CallOkAsync("updateUserScore", 77);
        await a.CallOkAsync("shareBuilding", Offer((Gift(1), 1)), Transfer(a.UserId!, Offer((Gift(1), 1))));
        await a.CallOkAsync("transferBuilding", Offer((Gift(2), 1)), Transfer(c.UserId!, Offer()));
        await a.CallOkAsync("sendBuilding", Offer((Gift(2), 1)), b.UserId);
        // Gives b a round trip of its own after a's calls, so the absences below are judged on a
        // connection that has just been answered.
        await b.CallOkAsync("updateUserScore", 1);

        Assert.Equal([b.UserId!], b.Ids("users"));
        Assert.Empty(b.Ids("Transactions"));
        // Searches the whole serialised text of each message, so a's id counts as leaked in
        // whatever field it appears, including anything caused by the building a sent to b.
        Assert.DoesNotContain(b.Messages, m => m.Serialize().Contains(a.UserId!));
        // The counter-check: c is a's partner in the exchange and does receive that transaction,
        // yet still sees no user document but its own.
        Assert.Single(c.Ids("Transactions"));
        Assert.Equal([c.UserId!], c.Ids("users"));
    }

    [Fact]
    public async Task A_second_user_cannot_act_on_the_first_users_data()
    {
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await using var c = await Server.NewUserClientAsync();
        await a.CallOkAsync("updateUserBuilding", Gift(0), Pos(), Rot());
        var shareId = (string)(await a.CallOkAsync("shareBuilding", Offer((Gift(1), 1)), Transfer(a.UserId!, Offer((Gift(1), 1)))))!;
        await a.CallOkAsync("transferBuilding", Offer((Gift(2), 1)), Transfer(c.UserId!, Offer()));
        // transferBuilding answers true or false and not an id, so the exchange is found by
        // elimination. Single holds because a has just these two transactions.
        var exchangeId = a.Ids("Transactions").Single(id => id != shareId);
        var before = a.Me.ToJsonString();

        // Indexes name the caller's own placed buildings; B has none.
        Assert.Equal(404, (await b.CallErrorAsync("removePlacedBuilding", 0)).Code);
        // An unknown index is answered here with false, while removePlacedBuilding reports it as a
        // 404 error.
        Assert.False((bool)(await b.CallOkAsync("updatedPlacedBuilding", 0, Gift(0), Pos(5), Rot()))!);
        Assert.Equal(403, (await b.CallErrorAsync("shareBuilding", Offer((Gift(0), 1)), Transfer(a.UserId!, Offer((Gift(0), 1))))).Code);
        // A share may be answered by other users, so b gets false and not an error, but declining
        // it must leave the share PENDING for a.
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", shareId, false))!);
        Assert.Equal(404, (await b.CallErrorAsync("confirmTransaction", exchangeId, true)).Code);
        Assert.Equal(404, (await b.CallErrorAsync("confirmTransaction", exchangeId, false)).Code);
        // An exchange that names A's buildings as B's own offer is refused: B does not own them.
        Assert.False((bool)(await b.CallOkAsync("transferBuilding", Offer((Server.AwardedId(7), 1)), Transfer(a.UserId!, Offer())))!);

        Assert.Equal(before, a.Me.ToJsonString());
        Assert.Equal("PENDING", (string)a.Doc("Transactions", exchangeId)!["status"]!);
        Assert.Equal("PENDING", (string)a.Doc("Transactions", shareId)!["status"]!);
    }
}
