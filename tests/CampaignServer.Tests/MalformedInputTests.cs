using System.Net.WebSockets;
using System.Text;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

/// <summary>
/// Frames that once closed a logged-in connection or made a call answer 500: each now gets an
/// error (or its refusal) and the connection and its login stay.
/// </summary>
public class MalformedInputTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private TestServer Server => fixture.Server;

    [Theory]
    // Lone surrogates: read fine, failed when the error echoing them was written.
    [InlineData("{\"msg\":\"ping\",\"id\":\"\\ud800\"}", "Parse error")]
    [InlineData("{\"msg\":\"x\\udc00\",\"id\":[\"f\"]}", "Parse error")]
    [InlineData("{\"msg\":\"connect\",\"support\":[\"x\\udc00\"]}", "Parse error")]
    [InlineData("{\"msg\":\"method\",\"id\":\"\\ud800\",\"method\":\"logout\",\"params\":[]}", "Parse error")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"\\ud800\",\"params\":[]}", "Parse error")]
    [InlineData("{\"msg\":\"sub\",\"id\":\"1\",\"name\":\"\\udbff\\udbff\"}", "Parse error")]
    // Duplicate members: the parser's lookup threw.
    [InlineData("{\"msg\":\"ping\",\"msg\":\"ping\"}", "Parse error")]
    // Duplicate members inside arguments: 500 from the argument readers.
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"login\",\"params\":[{\"resume\":\"a\",\"resume\":\"a\"}]}", "Parse error")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"updateUserBuilding\",\"params\":[\"b\",{\"x\":1,\"x\":1,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0,\"w\":1}]}", "Parse error")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"sendBuilding\",\"params\":[[{\"_id\":\"a\",\"_id\":\"a\",\"count\":1}],\"u\"]}", "Parse error")]
    // Lone surrogate in an argument: 500 from the string reader.
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"updateUserBuilding\",\"params\":[\"\\udbff\\udbff\",{\"x\":0,\"y\":0,\"z\":0},{\"x\":0,\"y\":0,\"z\":0,\"w\":1}]}", "Parse error")]
    // An unsupported version on an open session got "failed" and a close.
    [InlineData("{\"msg\":\"connect\",\"version\":\"2\",\"support\":[\"2\"]}", "Already connected")]
    // The echo of a frame at the depth limit was one level too deep for a client to read.
    [InlineData("deep", "Malformed method invocation")]
    public async Task Frames_that_are_not_ddp_get_an_error_and_the_login_stays(string frame, string reason)
    {
        if (frame == "deep") frame = "{\"msg\":\"method\",\"id\":5,\"method\":" + new string('[', 63) + new string(']', 63) + "}";
        await using var c = await Server.NewUserClientAsync();
        var from = c.MessageCount;
        await c.SendRawAsync(frame);
        var error = await c.WaitForAsync<ErrorMessage>(from: from);
        Assert.Equal(reason, error.Reason);
        Assert.NotNull(error.OffendingMessage);
        await AssertStillLoggedInAsync(c);
    }

    public static TheoryData<byte[], WebSocketMessageType, int[]> Frames => new()
    {
        // Empty: the peek for the next frame took it whole and the next frame was read in its place.
        { [], WebSocketMessageType.Text, [] },
        { [], WebSocketMessageType.Binary, [] },
        // DDP travels in text frames.
        { Encoding.UTF8.GetBytes("{\"msg\":\"ping\",\"id\":\"b\"}"), WebSocketMessageType.Binary, [] },
        { Encoding.UTF8.GetBytes("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"logout\",\"params\":[]}"), WebSocketMessageType.Binary, [5, 0, 7] },
        { [0xff, 0xfe, 0x00], WebSocketMessageType.Binary, [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public async Task Empty_and_binary_frames_get_an_error_and_the_login_stays(byte[] bytes, WebSocketMessageType type, int[] fragments)
    {
        await using var c = await Server.NewUserClientAsync();
        var from = c.MessageCount;
        Assert.True(await c.SendFramesAsync(bytes, type, fragments));
        await c.SendAsync(new PingMessage("after"));
        await c.WaitForAsync<PongMessage>(p => p.Id == "after", from);
        Assert.Single(c.Messages.Skip(from), m => m is ErrorMessage);
        await AssertStillLoggedInAsync(c);
    }

    [Fact]
    public async Task A_message_in_fragments_some_empty_is_one_message()
    {
        await using var c = await Server.NewUserClientAsync();
        var from = c.MessageCount;
        Assert.True(await c.SendFramesAsync(Encoding.UTF8.GetBytes("{\"msg\":\"ping\",\"id\":\"split\"}"), WebSocketMessageType.Text, [0, 3, 0, 10]));
        await c.WaitForAsync<PongMessage>(p => p.Id == "split", from);
        Assert.DoesNotContain(c.Messages.Skip(from), m => m is ErrorMessage);
    }

    [Theory]
    [InlineData("method")]
    [InlineData("sub")]
    public async Task A_long_unknown_name_ending_in_an_emoji_is_refused_by_name(string kind)
    {
        await using var c = await Server.NewUserClientAsync();
        var name = new string('m', 63) + "\U0001F600";
        if (kind == "method") Assert.Equal(404, (await c.CallErrorAsync(name)).Code);
        else
        {
            await c.SendAsync(new SubMessage("s", name));
            Assert.Equal(404, (await c.WaitForAsync<NosubMessage>(n => n.Id == "s")).Error!.Code);
        }
        await AssertStillLoggedInAsync(c);
    }

    private static async Task AssertStillLoggedInAsync(TestDdpClient c)
    {
        Assert.Equal(77, (int)(await c.CallOkAsync("updateUserScore", 77))!);
        Assert.False(c.IsClosed);
    }
}
