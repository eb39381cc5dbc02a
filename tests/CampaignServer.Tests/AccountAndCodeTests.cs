/*
 * Drives account creation and code redemption through real client connections to the one server
 * held by the class fixture. Each test opens its own clients, so a limit counted per connection
 * starts fresh, but codes put in with AddCode stay in the shared server. A code text must
 * therefore not be reused between tests, because redeeming it once spends it.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class AccountAndCodeTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task CreateUserApp_gives_the_starting_gift_and_answers_catalogue_index_plus_one()
    {
        await using var c = await Server.ConnectAsync();
        var (id, buildings) = await c.CreateUserAsync();
        Assert.True(DdpId.IsWellFormed(id));
        var gift = Server.Core.Seed.StartingGift.Select(g => Server.Core.BuildingsById[g]).ToList();
        // The answer counts from one: a gift with catalogue Index 0 comes back as 1. redeemCode2
        // differs and answers the plain Index.
        Assert.Equal(gift.Select(b => b.Index + 1), buildings.Select(n => (int)n!));

        await c.LoginAsync(id);
        Assert.All(gift, b => Assert.Equal(1, c.CountOf(b.Id)));
        Assert.Equal(id, (string)c.Me["username"]!);
    }

    [Fact]
    public async Task A_connection_may_create_five_users_a_minute()
    {
        await using var c = await Server.ConnectAsync();
        for (var i = 0; i < 5; i++) await c.CreateUserAsync();
        var error = await c.CallErrorAsync("createUserApp");
        Assert.Equal(429, error.Code);
        Assert.Equal("Too many requests", error.Reason);
        // A second connection can create a user at once, so the count belongs to the connection
        // and not to the server as a whole.
        await using var other = await Server.ConnectAsync();
        await other.CreateUserAsync();
    }

    [Theory]
    [InlineData("  {0}  ")]
    [InlineData("{1}")]
    [InlineData("\t{0}\n")]
    public async Task Codes_match_after_trimming_and_ignoring_case_and_grant_their_buildings(string typedPattern)
    {
        // Random because the theory runs three times against one server, and a fixed code would
        // already be spent in the second case. The four letters and eight hex digits give 12
        // characters; {0} in the pattern is this upper-case form and {1} the lower-case one.
        var code = "ABCD" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant();
        var grant = Server.AwardedId(3);
        Server.AddCode(code, grant, Server.AwardedId(4));
        await using var c = await Server.NewUserClientAsync();
        var before = c.CountOf(grant);

        // Taken before the call so that Skip(from) leaves out the messages of login and setup.
        // Single then demands that both granted buildings arrive in one change of the user
        // document, and that this change carries the inventory field alone.
        var from = c.MessageCount;
        var typed = string.Format(typedPattern, code, code.ToLowerInvariant());
        var result = (await c.CallOkAsync("redeemCode2", typed))!.AsArray();

        Assert.Equal([Server.Core.BuildingsById[grant].Index, Server.Core.BuildingsById[Server.AwardedId(4)].Index], result.Select(n => (int)n!));
        Assert.Equal(before + 1, c.CountOf(grant));
        var changed = c.Messages.Skip(from).OfType<ChangedMessage>().Single(m => m.Collection == "users");
        Assert.Equal(["inventory"], changed.Fields!.Select(f => f.Key));
    }

    [Fact]
    public async Task A_code_is_single_use_and_the_first_redeemer_wins()
    {
        Server.AddCode("ONCEONLY2345", Server.AwardedId());
        await using var a = await Server.NewUserClientAsync();
        await using var b = await Server.NewUserClientAsync();
        await a.CallOkAsync("redeemCode2", "ONCEONLY2345");
        // Typed in lower case, so a spent code has to be recognised after the same case folding as
        // a fresh one.
        var error = await b.CallErrorAsync("redeemCode2", "onceonly2345");
        Assert.Equal(404, error.Code);
        Assert.Equal("Invalid code", error.Reason);
        Assert.Equal(404, (await a.CallErrorAsync("redeemCode2", "ONCEONLY2345")).Code);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("NOSUCHCODE22")]
    public async Task Unknown_or_blank_codes_are_invalid(string code)
    {
        await using var c = await Server.NewUserClientAsync();
        Assert.Equal(404, (await c.CallErrorAsync("redeemCode2", code)).Code);
    }

    [Fact]
    public async Task More_than_ten_failed_codes_lock_the_user_out_on_every_connection()
    {
        Server.AddCode("GOODCODE2345", Server.AwardedId());
        await using var c = await Server.NewUserClientAsync();
        // Ten wrong codes are each answered 404. The eleventh try is refused with 429 although its
        // code is valid, and it must leave that code unspent, since another user redeems it at the
        // end.
        for (var i = 0; i < 10; i++) Assert.Equal(404, (await c.CallErrorAsync("redeemCode2", $"WRONG{i}")).Code);
        Assert.Equal(429, (await c.CallErrorAsync("redeemCode2", "GOODCODE2345")).Code);

        // The same user on a new connection is still refused, so this count follows the user,
        // unlike the one for createUserApp.
        await using var second = await Server.ConnectAsync();
        await second.LoginAsync(c.UserId!);
        Assert.Equal(429, (await second.CallErrorAsync("redeemCode2", "GOODCODE2345")).Code);

        await using var someoneElse = await Server.NewUserClientAsync();
        await someoneElse.CallOkAsync("redeemCode2", "GOODCODE2345");
    }
}
