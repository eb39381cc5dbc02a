/*
 * Tests expiry and rate limits by moving a fake clock forward instead of waiting. Most tests use
 * the server started in InitializeAsync, where a periodic sweep expires overdue transactions; one
 * starts its own server with the sweep practically off. Results of a sweep reach clients as pushed
 * changes, so a test advances the clock first and then waits for the new status.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;
using static Mellowpop.CampaignServer.Tests.TradeTests;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>Rules that depend on time, on a server whose clock the test advances.</summary>
public class ClockTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs. xUnit creates a new instance per test, so
    /// each has its own server and clock, and advancing one cannot disturb another.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// A derived class can override this to run the same tests on Postgres.
    /// </summary>
    protected virtual bool OnPostgres => false;

    // No heartbeat here: advancing the clock by minutes would drop the clients, which never answer pings.
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(fakeClock: true, o =>
    {
        o.ShareLifetime = TimeSpan.FromMinutes(10);
        o.HeartbeatInterval = TimeSpan.FromDays(30);
    }, postgres: OnPostgres);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void Advance(TimeSpan by) => _server.Clock!.Advance(by);

    private string Gift(int n = 0) => _server.Core.Seed.StartingGift[n];

    /// <summary>
    /// A document that has not arrived yet counts as not matching, so the wait goes on and does not
    /// fail on null.
    /// </summary>
    private static Task WaitStatus(TestDdpClient c, string txId, string status) =>
        c.WaitForAsync(_ => c.Doc("Transactions", txId) is { } d && (string)d["status"]! == status);

    [Fact]
    public async Task An_unanswered_exchange_expires_after_its_lifetime()
    {
        await using var a = await _server.NewUserClientAsync();
        await using var b = await _server.NewUserClientAsync();
        Assert.True((bool)(await a.CallOkAsync("transferBuilding", Offer((Gift(), 1)), Transfer(b.UserId!, Offer())))!);
        var txId = a.Ids("Transactions").Single();

        // Tests both sides of the deadline: with a lifetime of 120 seconds, the clock stands at
        // 118 for the PENDING check and then at 121.
        Advance(_server.Core.Settings.ExchangeLifetime - TimeSpan.FromSeconds(2));
        Assert.Equal("PENDING", (string)a.Doc("Transactions", txId)!["status"]!);
        Advance(TimeSpan.FromSeconds(3));

        await WaitStatus(a, txId, "EXPIRED");
        await WaitStatus(b, txId, "EXPIRED");
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.Equal(1, a.CountOf(Gift()));
    }

    [Fact]
    public async Task An_expired_share_link_returns_the_copies()
    {
        await using var a = await _server.NewUserClientAsync();
        await using var b = await _server.NewUserClientAsync();
        var txId = (string)(await a.CallOkAsync("shareBuilding", Offer((Gift(), 1)), Transfer(a.UserId!, Offer((Gift(), 1)))))!;
        Assert.Equal(0, a.CountOf(Gift()));

        Advance(_server.Core.Settings.ShareLifetime + TimeSpan.FromSeconds(1));

        await WaitStatus(a, txId, "EXPIRED");
        // Waits separately, because the returned copy shows in the user document and the status in
        // the transaction, which are different messages.
        await a.WaitForAsync(_ => a.CountOf(Gift()) == 1);
        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        // This one copy is b's own starting gift; a confirmation that wrongly succeeded would make
        // it 2.
        Assert.Equal(1, b.CountOf(Gift()));
    }

    [Fact]
    public async Task A_confirmation_after_the_deadline_expires_the_exchange_instead()
    {
        // No sweep here: the confirmation itself has to notice that the time is up.
        await using var server = await TestServer.StartAsync(fakeClock: true, o =>
        {
            o.ExpirySweepInterval = TimeSpan.FromDays(30);
            o.HeartbeatInterval = TimeSpan.FromDays(30);
        });
        await using var a = await server.NewUserClientAsync();
        await using var b = await server.NewUserClientAsync();
        var gift = server.Core.Seed.StartingGift;
        await a.CallOkAsync("transferBuilding", Offer((gift[0], 1)), Transfer(b.UserId!, Offer((gift[1], 1))));
        var txId = a.Ids("Transactions").Single();
        // With a's confirmation given in time, b's is the last one needed, so only the deadline
        // can stop the exchange from completing.
        await a.CallOkAsync("confirmTransaction", txId, true);
        // Advances by exactly the lifetime with no margin, so reaching the deadline already has to
        // count as too late.
        server.Clock!.Advance(server.Core.Settings.ExchangeLifetime);
        Assert.Equal("PENDING", (string)b.Doc("Transactions", txId)!["status"]!);

        Assert.False((bool)(await b.CallOkAsync("confirmTransaction", txId, true))!);
        Assert.Equal("EXPIRED", (string)b.Doc("Transactions", txId)!["status"]!);
        await WaitStatus(a, txId, "EXPIRED");
        Assert.Equal(1, b.CountOf(gift[1]));
        Assert.Equal(1, a.CountOf(gift[0]));
    }

    [Fact]
    public async Task Rate_limits_lift_when_their_window_has_passed()
    {
        await using var c = await _server.ConnectAsync();
        for (var i = 0; i < 5; i++) await c.CreateUserAsync();
        Assert.Equal(429, (await c.CallErrorAsync("createUserApp")).Code);
        // The login limit is counted apart from the one for creating users: that one is already
        // used up here, yet it takes ten failed logins before the eleventh gets 429.
        for (var i = 0; i < 10; i++) await c.CallErrorAsync("login", new JsonObject { ["appUser"] = "nobody" });
        Assert.Equal(429, (await c.CallErrorAsync("login", new JsonObject { ["appUser"] = "nobody" })).Code);

        // One minute lifts both limits, since the next two calls create a user and log in.
        Advance(TimeSpan.FromMinutes(1));
        var (id, _) = await c.CreateUserAsync();
        await c.LoginAsync(id);

        for (var i = 0; i < 10; i++) await c.CallErrorAsync("redeemCode2", "WRONG");
        _server.AddCode("LATERCODE234", _server.AwardedId());
        Assert.Equal(429, (await c.CallErrorAsync("redeemCode2", "LATERCODE234")).Code);
        // The lockout for wrong codes needs ten minutes. The refused try did not spend the code,
        // so it can still be redeemed.
        Advance(TimeSpan.FromMinutes(10));
        await c.CallOkAsync("redeemCode2", "LATERCODE234");
    }
}
