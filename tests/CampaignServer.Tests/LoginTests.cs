/*
 * Covers how a DDP connection gains and loses a user: login by app user or resume token, logout,
 * switching users, and the limits on failed logins and kept tokens. Several tests note
 * MessageCount before a call and then examine the messages after it, because the order in which
 * documents arrive and leave is part of what clients rely on. Offer and Transfer at the end build
 * the JSON arguments for the trading calls. The server is shared by the class, so tests create
 * their own users and connections.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class LoginTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task Login_by_app_user_sends_own_documents_before_the_result()
    {
        await using var c = await Server.ConnectAsync();
        // Creating a user does not log the connection in, so its documents are first sent by the
        // login below.
        var (id, _) = await c.CreateUserAsync();
        await using var other = await Server.NewUserClientAsync();
        // Another user proposes an exchange to this one first, so that the login has a transaction
        // to send as well as the user document.
        Assert.True((bool)(await other.CallOkAsync("transferBuilding", Offer(other.Me), Transfer(id)))!);

        var from = c.MessageCount;
        var result = await c.LoginAsync(id);

        Assert.Equal(id, (string)result["id"]!);
        Assert.Equal("appUser", (string)result["type"]!);
        Assert.True(Ejson.TryGetDate(result["tokenExpires"], out var expires) && expires > DateTimeOffset.UtcNow.AddDays(30));
        var messages = c.Messages.Skip(from).ToList();
        var resultAt = messages.FindIndex(m => m is ResultMessage);
        var userAdded = messages.FindIndex(m => m is AddedMessage { Collection: "users" } a && a.Id == id);
        var txAdded = messages.FindIndex(m => m is AddedMessage { Collection: "Transactions" });
        // FindIndex gives -1 for a message that did not come, so the lower bound of 0 proves
        // arrival and the upper bound proves it came before the result.
        Assert.InRange(userAdded, 0, resultAt - 1);
        Assert.InRange(txAdded, 0, resultAt - 1);
        var me = c.Me;
        // The exact list of fields and their order; a field added to what users see of themselves
        // fails here.
        Assert.Equal(["username", "inventory", "usedBuildings", "highscore", "thresholdIndexes", "lastScore",
            "reached50", "reached100", "claimed50", "claimed100"], me.Select(p => p.Key));
    }

    [Theory]
    [InlineData("{\"appUser\":\"NoSuchUser2345678\"}")]
    [InlineData("{\"appUser\":\"\"}")]
    [InlineData("{\"appUser\":42}")]
    [InlineData("{}")]
    public async Task Unknown_empty_or_missing_app_user_is_refused_with_403(string request)
    {
        await using var c = await Server.ConnectAsync();
        var error = await c.CallErrorAsync("login", JsonNode.Parse(request));
        // An unknown id, an empty one, a number and a missing member get the same answer, so the
        // caller cannot tell them apart.
        Assert.Equal(403, error.Code);
        Assert.Equal("User not found", error.Reason);
        Assert.Empty(c.Ids("users"));
    }

    [Fact]
    public async Task After_ten_failed_logins_a_connection_gets_429_even_for_a_real_user()
    {
        await using var c = await Server.ConnectAsync();
        var (id, _) = await c.CreateUserAsync();
        for (var i = 0; i < 10; i++)
            Assert.Equal(403, (await c.CallErrorAsync("login", new JsonObject { ["appUser"] = "nobody" })).Code);
        // The eleventh attempt is refused before its valid id can help, which is why the code is
        // 429 and not a success.
        Assert.Equal(429, (await c.CallErrorAsync("login", new JsonObject { ["appUser"] = id })).Code);

        // The count belongs to the connection and not to the user or address: a new connection
        // logs in at once.
        await using var fresh = await Server.ConnectAsync();
        await fresh.LoginAsync(id);
    }

    [Fact]
    public async Task Resume_token_logs_in_on_a_new_connection_and_logout_revokes_it()
    {
        await using var a = await Server.NewUserClientAsync();
        var token = a.Token!;

        await using var b = await Server.ConnectAsync();
        var resumed = (await b.CallOkAsync("login", new JsonObject { ["resume"] = token }))!.AsObject();
        Assert.Equal(a.UserId, (string)resumed["id"]!);
        // Resuming hands back the same token and does not issue a new one.
        Assert.Equal(token, (string)resumed["token"]!);
        Assert.NotNull(b.Doc("users", a.UserId!));

        // Logging out on a revokes the token that b also resumed with, so a third connection can
        // no longer use it.
        Assert.Null(await a.CallOkAsync("logout"));
        await using var c = await Server.ConnectAsync();
        Assert.Equal(403, (await c.CallErrorAsync("login", new JsonObject { ["resume"] = token })).Code);
        Assert.Equal(403, (await c.CallErrorAsync("login", new JsonObject { ["resume"] = "made-up" })).Code);
    }

    [Fact]
    public async Task Only_the_newest_ten_login_tokens_of_a_user_are_kept()
    {
        await using var c = await Server.ConnectAsync();
        var (id, _) = await c.CreateUserAsync();
        var tokens = new List<string>();
        // Two logins more than the limit: with a limit of ten that is twelve tokens, of which
        // indexes 0 and 1 are dropped and 2 to 11 kept.
        for (var i = 0; i < CampaignCore.MaxTokensPerUser + 2; i++)
        {
            await c.LoginAsync(id);
            tokens.Add(c.Token!);
        }

        Assert.Equal(CampaignCore.MaxTokensPerUser, Server.Scalar($"SELECT COUNT(*) FROM tokens WHERE user_id = '{id}'"));
        await using var other = await Server.ConnectAsync();
        foreach (var dropped in tokens.Take(2))
            Assert.Equal(403, (await other.CallErrorAsync("login", new JsonObject { ["resume"] = dropped })).Code);
        // The oldest survivor and the newest token mark both ends of the kept range.
        foreach (var kept in new[] { tokens[2], tokens[^1] })
            Assert.Equal(id, (string)(await other.CallOkAsync("login", new JsonObject { ["resume"] = kept }))!["id"]!);
    }

    [Fact]
    public async Task Logging_in_as_someone_else_removes_the_previous_users_data_first()
    {
        await using var c = await Server.ConnectAsync();
        var (first, _) = await c.CreateUserAsync();
        var (second, _) = await c.CreateUserAsync();
        await c.LoginAsync(first);
        // The share link gives the first user a transaction, so there are two kinds of document to
        // remove on the switch.
        Assert.IsType<string>((string?)await c.CallOkAsync("shareBuilding", Offer(c.Me), Transfer(first, Offer(c.Me))));
        var txId = c.Ids("Transactions").Single();

        var from = c.MessageCount;
        await c.LoginAsync(second);
        var messages = c.Messages.Skip(from).ToList();
        var removedUser = messages.FindIndex(m => m is RemovedMessage { Collection: "users" } r && r.Id == first);
        var removedTx = messages.FindIndex(m => m is RemovedMessage { Collection: "Transactions" } r && r.Id == txId);
        var addedSecond = messages.FindIndex(m => m is AddedMessage { Collection: "users" } a && a.Id == second);
        // Both removals must precede the second user's document, or the client would for a moment
        // hold the data of two users.
        Assert.True(removedUser >= 0 && removedTx >= 0 && addedSecond > removedUser && addedSecond > removedTx);
        Assert.Equal([second], c.Ids("users"));
        Assert.Empty(c.Ids("Transactions"));
        // Buildings are not tied to the user, so they stay with the connection through the switch.
        Assert.NotEmpty(c.Ids("Buildings"));
    }

    [Fact]
    public async Task Logout_removes_the_users_data_and_later_calls_need_a_login()
    {
        await using var c = await Server.NewUserClientAsync();
        var from = c.MessageCount;
        Assert.Null(await c.CallOkAsync("logout"));
        Assert.Contains(c.Messages.Skip(from), m => m is RemovedMessage { Collection: "users" });
        Assert.Empty(c.Ids("users"));
        // The connection itself stays open after logout: calls on it are answered with 401, a
        // second logout included.
        Assert.Equal(401, (await c.CallErrorAsync("updateUserScore", 5)).Code);
        Assert.Equal(401, (await c.CallErrorAsync("logout")).Code);
    }

    [Fact]
    public async Task Every_connection_of_a_user_follows_its_document()
    {
        await using var first = await Server.NewUserClientAsync();
        await using var second = await Server.ConnectAsync();
        await second.LoginAsync(first.UserId!);
        var from = second.MessageCount;
        await first.CallOkAsync("updateUserScore", 64);
        // Searching from the noted position skips what the login itself sent. The change was made
        // on the first connection, so this message must have been pushed to the second.
        var changed = await second.WaitForAsync<ChangedMessage>(m => m.Id == first.UserId, from);
        Assert.Equal(64, (int)changed.Fields!["highscore"]!);
        Assert.Equal(first.Me.ToJsonString(), second.Me.ToJsonString());
    }

    /// <summary>
    /// Method names with arguments as JSON text. Ids such as "someone" and "t" match nothing real,
    /// which does not matter, because the missing login must be reported before the arguments are
    /// looked up. A new method that needs a login belongs in this list.
    /// </summary>
    public static TheoryData<string, string> MethodsNeedingLogin => new()
    {
        { "logout", "[]" },
        { "redeemCode2", "[\"CODE\"]" },
        { "updateUserBuilding", "[\"x\",{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0,\"w\":1}]" },
        { "updatedPlacedBuilding", "[0,\"x\",{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0,\"w\":1}]" },
        { "removePlacedBuilding", "[0]" },
        { "targetReached", "[10]" },
        { "updateUserScore", "[10]" },
        { "thresholdReached", "[150,0]" },
        { "sendBuilding", "[[],\"someone\"]" },
        { "shareBuilding", "[[],{\"buildingIds\":[],\"userId\":\"x\"}]" },
        { "transferBuilding", "[[],{\"buildingIds\":[],\"userId\":\"x\"}]" },
        { "confirmTransaction", "[\"t\",true]" },
    };

    [Theory]
    [MemberData(nameof(MethodsNeedingLogin))]
    public async Task Every_method_but_createUserApp_needs_a_login(string method, string ps)
    {
        await using var c = await Server.ConnectAsync();
        // Each element of the parsed array becomes one argument of the call, so "[]" calls without
        // arguments.
        var error = await c.CallErrorAsync(method, JsonNode.Parse(ps)!.AsArray().Select(n => (object?)n).ToArray());
        Assert.Equal(401, error.Code);
        Assert.Equal("Not logged in", error.Reason);
    }

    /// <summary>
    /// Offers one copy of the first building in the inventory, or nothing if the inventory is
    /// empty. It builds new nodes instead of reusing those of the user document, since a JSON node
    /// that already has a parent cannot be added to another.
    /// </summary>
    internal static JsonArray Offer(JsonObject user) =>
        new(user["inventory"]!.AsArray().Take(1).Select(i => (JsonNode)new JsonObject { ["_id"] = (string)i!["_id"]!, ["count"] = 1 }).ToArray());

    /// <summary>
    /// Without an offer the other side is asked for nothing. A given array becomes a child of the
    /// result, so a caller that needs the same offer elsewhere has to build it again.
    /// </summary>
    internal static JsonObject Transfer(string userId, JsonArray? offer = null) =>
        new() { ["buildingIds"] = offer ?? new JsonArray(), ["userId"] = userId };
}
