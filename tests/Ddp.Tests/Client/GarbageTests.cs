/*
 * Plays the server by hand through RawDdpServer, to see how the client takes malformed or
 * unexpected frames. InitializeAsync connects the client with a frame limit of 64 KiB and keeps
 * the server's end of the connection in _conn. Most tests send through SendThenMarkerAsync, which
 * relies on frames being handled in order: once the marker document is in, the frames before it
 * have been dealt with. The call and login tests instead read the client's request, take its id
 * and write the answer themselves.
 */
using System.Text.Json.Nodes;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

/// <summary>What a real server never sends: the client logs it and carries on.</summary>
public class GarbageTests : IAsyncLifetime
{
    private RawDdpServer _raw = null!;
    private ClientHarness _h = null!;
    private RawConnection _conn = null!;

    public async Task InitializeAsync()
    {
        _raw = new RawDdpServer();
        // Builds new options out of the harness's, keeping its clock, delays and logger. An option
        // not listed here falls back to its default, so one that the harness comes to rely on must
        // be added. Zero jitter makes the reconnect delays predictable.
        _h = new ClientHarness(tweak: o => new DdpClientOptions
        {
            TimeProvider = o.TimeProvider,
            InitialReconnectDelay = o.InitialReconnectDelay,
            MaxReconnectDelay = o.MaxReconnectDelay,
            ReconnectJitter = 0,
            Logger = o.Logger,
            MaxFrameBytes = 64 * 1024,
        });
        Assert.True(_h.Client.Connect(_raw.WebSocketUrl));
        // Connect only starts the attempt; the server's end is taken here, and the client counts
        // as connected only after the pumping below.
        _conn = await _raw.NextAsync();
        await _h.PumpUntil(() => _h.Client.Connected, "the connection");
    }

    public async Task DisposeAsync()
    {
        _h.Dispose();
        await _raw.DisposeAsync();
    }

    // Sends the frames, then a valid document as a marker, and pumps until the marker is in.
    private async Task SendThenMarkerAsync(params string[] frames)
    {
        foreach (var f in frames) await _conn.SendAsync(f);
        await _conn.SendAsync("""{"msg":"added","collection":"marks","id":"m","fields":{}}""");
        // Works once per test: after the first marker the count is already 1, so a second call
        // would return without waiting for its frames.
        var marks = _h.Client.GetCollection<JsonObject>("marks");
        await _h.PumpUntil(() => marks.Count == 1, "the marker");
    }

    /// <summary>
    /// Each frame is paired with a part of the log line it must cause. Frames with a wrong shape
    /// give "Bad request". Well-formed ones that do not fit the client's state, such as a change to
    /// the unknown document "ghost" or a result for call 999, have messages of their own.
    /// </summary>
    [Theory]
    [InlineData("this is not json", "unreadable frame")]
    [InlineData("[1,2,3]", "Bad request")]
    [InlineData("""{"msg":"frobnicate"}""", "Bad request")]
    [InlineData("""{"nomsg":true}""", "Bad request")]
    [InlineData("""{"msg":"added","collection":5,"id":"x"}""", "Bad request")]
    [InlineData("""{"msg":"added","collection":"c","id":"x","fields":"text"}""", "Bad request")]
    [InlineData("""{"msg":"changed","collection":"c","id":"x","cleared":[1]}""", "Bad request")]
    [InlineData("""{"msg":"changed","collection":"c","id":"ghost","fields":{"a":1}}""", "does not have")]
    [InlineData("""{"msg":"removed","collection":"c","id":"ghost"}""", "does not have")]
    [InlineData("""{"msg":"result","id":"999","result":1}""", "unknown call")]
    [InlineData("""{"msg":"error","reason":"you sent rubbish"}""", "you sent rubbish")]
    [InlineData("""{"msg":"method","id":"1","method":"x","params":[]}""", "unexpected 'method'")]
    public async Task Garbage_is_logged_and_the_next_message_is_handled(string frame, string logged)
    {
        await SendThenMarkerAsync(frame);
        Assert.Contains(_h.Errors, e => e.Contains(logged));
        // None of these frames may cost the connection.
        Assert.True(_h.Client.Connected);
    }

    [Fact]
    public async Task A_binary_frame_is_logged_and_skipped()
    {
        await _conn.SendBinaryAsync([1, 2, 3]);
        // No further text frames, just the marker, which shows that the client read on past the
        // binary one.
        await SendThenMarkerAsync();
        Assert.Contains(_h.Errors, e => e.Contains("binary"));
    }

    [Fact]
    public async Task A_document_with_wrong_field_types_keeps_its_good_fields_and_missing_fields_are_logged()
    {
        var users = _h.Client.GetCollection<TestUser>("users");
        // The number for username and the text for highscore do not fit, so those fields keep
        // their defaults, "" and 0, while the inventory entry is still read. usedBuildings is not
        // sent at all, which is logged with different words than a wrong type.
        await SendThenMarkerAsync("""{"msg":"added","collection":"users","id":"u1","fields":{"username":5,"highscore":"high","inventory":[{"_id":"a","count":2}]}}""");

        var u = users.FindOne("u1")!;
        Assert.Equal("u1", u._id);
        Assert.Equal("", u.username);
        Assert.Equal(0, u.highscore);
        Assert.Equal(2, Assert.Single(u.inventory).count);
        Assert.Contains(_h.Errors, e => e.Contains("field username"));
        Assert.Contains(_h.Errors, e => e.Contains("field highscore"));
        Assert.Contains(_h.Errors, e => e.Contains("has no") && e.Contains("usedBuildings"));
    }

    [Fact]
    public async Task Cleared_fields_reach_the_observer_and_fall_back_to_their_defaults()
    {
        var users = _h.Client.GetCollection<TestUser>("users");
        var cleared = new List<string>();
        using var _ = users.Find().Observe(changed: (_, _, _, names) => cleared.AddRange(names));
        // The document starts with highscore 9 and lastScore 4. Clearing highscore takes it to 0
        // and must leave the 4 alone.
        await SendThenMarkerAsync(
            """{"msg":"added","collection":"users","id":"u1","fields":{"highscore":9,"lastScore":4}}""",
            """{"msg":"changed","collection":"users","id":"u1","cleared":["highscore"]}""");

        Assert.Equal(["highscore"], cleared);
        Assert.Equal(0, users.FindOne("u1")!.highscore);
        Assert.Equal(4, users.FindOne("u1")!.lastScore);
    }

    /// <summary>
    /// An error that is not an object gives the client's own BadResult code. An object whose code
    /// is not a number is accepted as an error but has no code, hence null.
    /// </summary>
    [Theory]
    [InlineData("""{"msg":"result","id":"{id}","error":5}""", DdpClientErrors.BadResult)]
    [InlineData("""{"msg":"result","id":"{id}","error":{"error":"not-a-number","reason":"odd"}}""", null)]
    public async Task A_malformed_error_result_still_ends_its_call_through_the_error_path(string frame, int? code)
    {
        var errors = 0;
        _h.Client.ResultErrorReceived += (_, _) => errors++;
        // Not awaited, because the call can end only after this test has answered it.
        var call = _h.Client.Call<int>("anything").ExecuteAsync();
        // The call's id is chosen by the client, so it is read from the sent frame and put into
        // the answer.
        var sent = JsonNode.Parse(await _conn.ReceiveUntilAsync("\"method\""))!;
        await _conn.SendAsync(frame.Replace("{id}", (string)sent["id"]!));
        await _h.PumpUntil(() => call.IsDone, "the end of the call");

        Assert.NotNull(call.Error);
        Assert.Equal(code, call.Error!.Code);
        // The malformed answer must raise the general error event exactly once, besides ending the
        // call.
        Assert.Equal(1, errors);
    }

    [Fact]
    public async Task A_login_answer_without_a_user_id_is_a_failed_login()
    {
        var login = _h.Client.LoginWith(new TestLogin { appUser = "x" }).ExecuteAsync();
        var sent = JsonNode.Parse(await _conn.ReceiveUntilAsync("\"login\""))!;
        var id = (string)sent["id"]!;
        await _conn.SendAsync("""{"msg":"result","id":"ID","result":{"token":"t"}}""".Replace("ID", id));
        // A DDP method is complete only with both its result and this message. Sending both leaves
        // the missing user id as the only thing wrong with the answer.
        await _conn.SendAsync("""{"msg":"updated","methods":["ID"]}""".Replace("ID", id));
        await _h.PumpUntil(() => login.IsDone, "the login answer");

        Assert.Equal(DdpClientErrors.BadResult, login.Error?.Code);
        Assert.False(_h.Client.IsLoggedIn);
    }

    [Fact]
    public async Task A_lost_socket_and_an_oversized_frame_each_end_the_connection_and_the_client_comes_back()
    {
        var reasons = new List<string>();
        _h.Client.DidDisconnect += reasons.Add;

        _conn.Kill();
        var second = await _raw.NextAsync();
        // Both conditions are needed: Connected alone could still be true from the old socket
        // before the client has noticed the loss.
        await _h.PumpUntil(() => reasons.Count == 1 && _h.Client.Connected, "the first reconnect");

        // 70,000 characters in one field exceed the limit of 64 * 1024 = 65,536 bytes set in
        // InitializeAsync, and this time the frame ends the connection instead of being skipped.
        await second.SendAsync("{\"msg\":\"added\",\"collection\":\"c\",\"id\":\"big\",\"fields\":{\"x\":\"" + new string('a', 70_000) + "\"}}");
        await _raw.NextAsync();
        await _h.PumpUntil(() => reasons.Count == 2 && _h.Client.Connected, "the second reconnect");
        Assert.Contains("over 65536 bytes", reasons[1]);
    }
}
