/*
 * Checks the DDP message types against their wire text in both directions. Well-formed messages
 * are serialised, parsed and compared, while malformed frames must come back from DdpMessage.Parse
 * as a result with Ok false and a reason, not as an exception. The reason depends on how far
 * reading got: text that is not JSON, JSON that is no valid message, or a method call with bad
 * parts. Other tests pin the members that are left out, written as null or filled in by default.
 */
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.Ddp.Tests;

public class MessageTests
{
    /// <summary>
    /// The rows include optional parts left out, such as a pong without an id and a move with a
    /// null target, so absent values must survive the trip too.
    /// </summary>
    public static TheoryData<DdpMessage> RoundTripMessages => new()
    {
        ConnectMessage.Default(),
        new ConnectedMessage("s1"),
        new FailedMessage("1"),
        new PingMessage("7"),
        new PongMessage(),
        new SubMessage("a", "users"),
        new UnsubMessage("a"),
        new NosubMessage("a", DdpError.Of(404, "Subscription not found")),
        new ReadyMessage(["a", "b"]),
        new RemovedMessage("users", "u1"),
        new UpdatedMessage(["1"]),
        new ErrorMessage("Bad request"),
        new MovedBeforeMessage("c", "i", null),
        new ServerIdMessage("0"),
    };

    [Theory]
    [MemberData(nameof(RoundTripMessages))]
    public void Messages_survive_serialise_and_parse(DdpMessage message)
    {
        var parsed = DdpMessage.Parse(message.Serialize());
        Assert.True(parsed.Ok, parsed.ErrorReason);
        // Comparing the serialised text checks lists by content; the type check below confirms
        // that the same message class was chosen.
        Assert.Equal(message.Serialize(), parsed.Message!.Serialize());
        Assert.Equal(message.GetType(), parsed.Message.GetType());
    }

    [Fact]
    public void Method_and_result_keep_ejson_values()
    {
        var call = new MethodMessage("3", "sendBuilding", [new JsonObject { ["when"] = Ejson.Date(DateTimeOffset.FromUnixTimeMilliseconds(5)) }]);
        var back = (MethodMessage)DdpMessage.Parse(call.Serialize()).Message!;
        Assert.Equal("sendBuilding", back.Method);
        // Params stay JSON after parsing, so the date is still an object with "$date" and is
        // converted only when asked for.
        Assert.True(Ejson.TryGetDate(back.Params[0]!["when"], out var t));
        Assert.Equal(5, t.ToUnixTimeMilliseconds());

        var fail = ResultMessage.Failure("3", DdpError.Of(403, "User not found"));
        var json = fail.ToJson();
        // The outer "error" is the member of the result message, and the inner one is the code
        // within the error object.
        Assert.Equal(403, (int)json["error"]!["error"]!);
        Assert.Equal("User not found", (string)json["error"]!["reason"]!);
        Assert.Equal("Meteor.Error", (string)json["error"]!["errorType"]!);
        // A failure must not also carry "result", not even as null.
        Assert.False(json.ContainsKey("result"));

        var ok = (ResultMessage)DdpMessage.Parse(new ResultMessage("4").Serialize()).Message!;
        Assert.Null(ok.Error);
        // A success without a value still writes "result":null.
        Assert.Contains("\"result\":null", new ResultMessage("4").Serialize());
        Assert.Equal(403, ((ResultMessage)DdpMessage.Parse(fail.Serialize()).Message!).Error!.Code);
    }

    [Fact]
    public void Changed_lists_cleared_only_when_there_are_any()
    {
        // An empty cleared list is treated like none and is not written.
        Assert.DoesNotContain("cleared", new ChangedMessage("c", "i", new JsonObject { ["a"] = 1 }, []).Serialize());
        var parsed = (ChangedMessage)DdpMessage.Parse("""{"msg":"changed","collection":"c","id":"i","cleared":["x"]}""").Message!;
        Assert.Equal(["x"], parsed.Cleared!);
        // A changed message without "fields" is valid and leaves Fields null.
        Assert.Null(parsed.Fields);
    }

    /// <summary>
    /// ParseError is for text that is not complete JSON. BadRequest is for JSON of the wrong shape,
    /// such as a number, an unknown "msg" or a connect without a version. MalformedMethod is for a
    /// frame that is recognised as a method call but has a numeric id, no name or params that are
    /// not an array.
    /// </summary>
    [Theory]
    [InlineData("not json", DdpMessageParser.ParseError)]
    [InlineData("{\"msg\":", DdpMessageParser.ParseError)]
    [InlineData("[1,2]", DdpMessageParser.BadRequest)]
    [InlineData("42", DdpMessageParser.BadRequest)]
    [InlineData("{}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":5}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"teleport\"}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"connect\"}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"connect\",\"version\":\"1\",\"support\":[1]}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"ping\",\"id\":3}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"method\",\"id\":1,\"method\":\"x\"}", DdpMessageParser.MalformedMethod)]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"x\",\"params\":{}}", DdpMessageParser.MalformedMethod)]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\"}", DdpMessageParser.MalformedMethod)]
    [InlineData("{\"msg\":\"sub\",\"id\":\"1\"}", DdpMessageParser.BadRequest)]
    [InlineData("{\"msg\":\"added\",\"collection\":\"c\",\"id\":\"i\",\"fields\":[]}", DdpMessageParser.BadRequest)]
    public void Bad_frames_are_refused_with_a_reason(string frame, string reason)
    {
        var result = DdpMessage.Parse(frame);
        Assert.False(result.Ok);
        Assert.Equal(reason, result.ErrorReason);
    }

    [Fact]
    public void Deeply_nested_frames_are_refused_not_thrown()
    {
        // 5000 nested arrays are far past the depth limit; an exception from Parse would fail the
        // test just as acceptance would.
        var frame = "{\"msg\":\"method\",\"id\":\"1\",\"method\":\"x\",\"params\":" + new string('[', 5000) + new string(']', 5000) + "}";
        Assert.False(DdpMessage.Parse(frame).Ok);
    }

    [Fact]
    public void Method_without_params_gets_an_empty_array()
    {
        // Missing params are allowed and become an empty array, unlike params of the wrong type,
        // which are refused.
        var m = (MethodMessage)DdpMessage.Parse("""{"msg":"method","id":"1","method":"logout"}""").Message!;
        Assert.Empty(m.Params);
    }

    [Fact]
    public void Serbian_letters_go_out_unescaped()
    {
        var m = new AddedMessage("Buildings", "b", new JsonObject { ["name"] = "Čačak Žička" });
        Assert.Contains("Čačak Žička", m.Serialize());
    }

    [Fact]
    public void Utf8_frames_parse_like_text_and_bad_bytes_are_parse_errors()
    {
        var frame = """{"msg":"method","id":"1","method":"x","params":[{"a":"Ž"}]}""";
        var m = (MethodMessage)DdpMessage.Parse(System.Text.Encoding.UTF8.GetBytes(frame)).Message!;
        Assert.Equal("Ž", (string)m.Params[0]!["a"]!);
        // A byte that is not valid UTF-8 between two braces gives a ParseError, not an exception.
        Assert.Equal(DdpMessageParser.ParseError, DdpMessage.Parse([0x7B, 0xFF, 0x7D]).ErrorReason);
        // One frame holds one value, so a second object after the first is an error.
        Assert.Equal(DdpMessageParser.ParseError, DdpMessage.Parse("{\"msg\":\"ping\"} {}"u8).ErrorReason);
    }

    [Fact]
    public void A_refused_frame_is_reported_whole()
    {
        // Only the numeric randomSeed is wrong here. The valid params must still be in the echoed
        // message, so the parser must not take them out of the tree before its checks are done.
        var r = DdpMessage.Parse("""{"msg":"method","id":"1","method":"x","params":[1],"randomSeed":5}""");
        Assert.Equal(DdpMessageParser.MalformedMethod, r.ErrorReason);
        Assert.Equal("[1]", r.OffendingMessage!["params"]!.ToJsonString());
    }
}
