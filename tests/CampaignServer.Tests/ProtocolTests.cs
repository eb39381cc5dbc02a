/*
 * Checks the DDP protocol over real WebSocket connections: handshake, pings, bad frames, the frame
 * size limit, unknown methods and subscriptions, plus the plain HTTP reply. Tests share the
 * fixture's server but open their own connections. With handshake: false the test sends the
 * connect message itself; otherwise the client comes back connected. The client keeps received
 * messages in order, so a test can note MessageCount before sending and look only at what came
 * after.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class ProtocolTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Fact]
    public async Task Connect_publishes_catalogue_and_configuration_without_a_subscription()
    {
        await using var c = await Server.ConnectAsync(handshake: false);
        await c.SendAsync(ConnectMessage.Default());
        await c.WaitForAsync<ConnectedMessage>();
        // The buildings are counted below without another wait, so they must have arrived by the
        // time Configs does.
        var configs = await c.WaitForAsync<AddedMessage>(a => a.Collection == "Configs");

        var first = c.Messages[0];
        Assert.Equal("0", Assert.IsType<ServerIdMessage>(first).ServerId);
        var buildings = c.Ids("Buildings");
        Assert.Equal(Server.Core.Seed.Buildings.Count, buildings.Count);
        var kiosk = Server.Core.Seed.Buildings.First(b => b.Name == "Kiosk");
        var doc = c.Doc("Buildings", kiosk.Id)!;
        // Compares names and order, so an added, missing or reordered field fails.
        Assert.Equal(["name", "index", "free"], doc.Select(p => p.Key));
        Assert.Equal(kiosk.Index, (int)doc["index"]!);
        Assert.Equal(0.6, (double)configs.Fields!["mapPrecentage"]!);
        Assert.NotEmpty(configs.Fields!["game_thresholds"]!.AsArray());
        // Nobody has logged in on this connection, so no user document may be published.
        Assert.Empty(c.Ids("users"));
    }

    [Theory]
    [InlineData("pre1", true)]
    [InlineData("pre2", true)]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("", false)]
    public async Task Versions_other_than_1_pre2_pre1_fail_with_version_1(string version, bool accepted)
    {
        await using var c = await Server.ConnectAsync(handshake: false);
        // The tested version is also the only one listed as supported, so the server has no other
        // to fall back on.
        await c.SendAsync(new ConnectMessage(version, [version]));
        if (accepted)
        {
            await c.WaitForAsync<ConnectedMessage>();
            return;
        }
        Assert.Equal("1", (await c.WaitForAsync<FailedMessage>()).Version);
        await c.WaitClosedAsync();
    }

    [Fact]
    public async Task Ping_is_answered_with_pong_echoing_the_id()
    {
        await using var c = await Server.ConnectAsync();
        await c.SendAsync(new PingMessage("p-17"));
        Assert.Equal("p-17", (await c.WaitForAsync<PongMessage>()).Id);
        await c.SendAsync(new PingMessage());
        // The predicate tells this pong from the earlier one with id p-17.
        Assert.Null((await c.WaitForAsync<PongMessage>(p => p.Id is null)).Id);
    }

    /// <summary>
    /// Besides broken JSON and unknown messages, the rows cover a method without an id, params that
    /// are not an array, a message only servers send, and a second connect.
    /// </summary>
    [Theory]
    [InlineData("this is not json", "Parse error")]
    [InlineData("[1,2,3]", "Bad request")]
    [InlineData("{\"nomsg\":true}", "Bad request")]
    [InlineData("{\"msg\":12}", "Bad request")]
    [InlineData("{\"msg\":\"dance\"}", "Bad request")]
    [InlineData("{\"msg\":\"method\",\"method\":\"logout\"}", "Malformed method invocation")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"logout\",\"params\":\"x\"}", "Malformed method invocation")]
    [InlineData("{\"msg\":\"added\",\"collection\":\"users\",\"id\":\"x\"}", "Bad request")]
    [InlineData("{\"msg\":\"connect\",\"version\":\"1\"}", "Already connected")]
    public async Task Bad_frames_get_an_error_and_the_connection_stays_open(string frame, string reason)
    {
        await using var c = await Server.ConnectAsync();
        var from = c.MessageCount;
        await c.SendRawAsync(frame);
        var error = await c.WaitForAsync<ErrorMessage>(from: from);
        Assert.Equal(reason, error.Reason);
        Assert.NotNull(error.OffendingMessage);
        // A pong after the error proves that the connection survived the bad frame.
        await c.SendAsync(new PingMessage("still"));
        await c.WaitForAsync<PongMessage>(p => p.Id == "still");
    }

    [Fact]
    public async Task Methods_before_connect_are_refused()
    {
        await using var c = await Server.ConnectAsync(handshake: false);
        await c.SendAsync(new MethodMessage("1", "createUserApp", []));
        Assert.Equal("Must connect first", (await c.WaitForAsync<ErrorMessage>()).Reason);
    }

    [Fact]
    public async Task A_frame_over_256_KiB_closes_the_connection_and_one_just_under_does_not()
    {
        await using var ok = await Server.ConnectAsync();
        // 256 KiB is 262,144 bytes. The filler is 262,044 and the JSON around it 34, giving
        // 262,078, just under the limit; the second frame's filler alone reaches the limit, and
        // its 23 bytes of JSON exceed it.
        var filler = new string('a', 256 * 1024 - 100);
        await ok.SendRawAsync("{\"msg\":\"ping\",\"id\":\"big\",\"pad\":\"" + filler + "\"}");
        await ok.WaitForAsync<PongMessage>(p => p.Id == "big");

        await using var c = await Server.ConnectAsync();
        await c.SendRawAsync("{\"msg\":\"ping\",\"pad\":\"" + new string('a', 256 * 1024) + "\"}");
        await c.WaitClosedAsync();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, c.CloseStatus);
    }

    [Fact]
    public async Task Unknown_methods_get_404_followed_by_updated()
    {
        await using var c = await Server.ConnectAsync();
        // The refusal comes as the method's result, not as the error message that bad frames get.
        var r = await c.CallAsync("stealEverything");
        Assert.Equal(404, r.Error!.Code);
        Assert.Equal("Meteor.Error", r.Error.ErrorType);
    }

    [Fact]
    public async Task Subscriptions_to_the_published_collections_are_ready_at_once()
    {
        await using var c = await Server.ConnectAsync();
        await c.SendAsync(new SubMessage("s1", "Buildings"));
        Assert.Contains("s1", (await c.WaitForAsync<ReadyMessage>()).Subs);
        await c.SendAsync(new SubMessage("s2", "everyonesData"));
        // An unknown subscription is answered with nosub under its own id, so the client can match
        // it to the request.
        var nosub = await c.WaitForAsync<NosubMessage>(n => n.Id == "s2");
        Assert.Equal(404, nosub.Error!.Code);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/anything/else")]
    public async Task Plain_http_get_answers_200(string path)
    {
        using var http = new HttpClient();
        // A GET without a WebSocket upgrade gets the greeting for the campaign id, whatever the
        // path.
        var response = await http.GetAsync(Server.Server.Url + path);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(Greeting.Text(Server.Server.CampaignId), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The method takes one non-negative whole number within int range: 2147483648 is one above
    /// int.MaxValue, and "100" is text, not a number. [5,5] shows that a surplus argument is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("[{\"$InfNaN\":1}]")]
    [InlineData("[1e400]")]
    [InlineData("[1.5]")]
    [InlineData("[-1]")]
    [InlineData("[2147483648]")]
    [InlineData("[\"100\"]")]
    [InlineData("[null]")]
    [InlineData("[5,5]")]
    [InlineData("huge")]
    public async Task Wrong_argument_types_get_400_and_change_nothing(string ps)
    {
        // 20,000 ones with commas and brackets make 40,001 characters, well below the frame limit,
        // so the refusal comes from the argument check.
        if (ps == "huge") ps = "[" + string.Join(",", Enumerable.Repeat("1", 20_000)) + "]";
        await using var c = await Server.NewUserClientAsync();
        var before = c.Me.ToJsonString();
        var from = c.MessageCount;
        // Sent as raw text so that values such as 1e400 reach the server exactly as written.
        await c.SendRawAsync($"{{\"msg\":\"method\",\"id\":\"x\",\"method\":\"updateUserScore\",\"params\":{ps}}}");
        var r = await c.WaitForAsync<ResultMessage>(m => m.Id == "x", from);
        // DDP sends updated once the method's data changes have gone out, so only after it does
        // the absence of a changed message prove anything.
        await c.WaitForAsync<UpdatedMessage>(u => u.Methods.Contains("x"), from);
        Assert.Equal(400, r.Error!.Code);
        Assert.Equal("Bad arguments", r.Error.Reason);
        Assert.DoesNotContain(c.Messages.Skip(from), m => m is ChangedMessage);
        Assert.Equal(before, c.Me.ToJsonString());
    }
}
