/*
 * Holds MethodFrameReader.TryRead, a quick reader for plain method calls, to the results of the
 * full DdpMessageParser. TryRead gives a message for frames it handles and null for those it
 * leaves alone, and null says nothing about whether the frame is valid. DdpMessage.Parse must give
 * the same outcome whichever way a frame is read. The tests cover frames the quick reader must
 * take, frames it must leave, and the nesting limit both share.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Tests;

/// <summary>The quick reading of method calls against the parser's full reading of the same frames.</summary>
public class MethodFrameReaderTests
{
    // The tree the full parser reads, given to its second stage directly (the quick path skipped).
    private static DdpParseResult Full(string frame) => DdpMessageParser.Parse(JsonNode.Parse(frame));

    /// <summary>
    /// The rows put the members in different orders and include empty params, an empty id, nested
    /// values, fractions and negative numbers, -0 among them.
    /// </summary>
    [Theory]
    [InlineData("""{"msg":"method","method":"updateUserScore","params":[12345],"id":"7"}""")]
    [InlineData("""{"id":"7","params":[],"method":"logout","msg":"method"}""")]
    [InlineData("""{"msg":"method","method":"updateUserBuilding","params":["b1",{"x":1.5,"y":0,"z":-2500},{"x":0,"y":0.7071,"z":0,"w":0.7071}],"id":"3"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[true,false,null,[1,[2,{}]],"",-0,100,0.25],"id":""}""")]
    [InlineData("""{"msg":"method","method":"sendBuilding","params":[[{"_id":"a","count":2}],"U1"],"id":"9"}""")]
    public void A_well_formed_call_reads_the_same_quickly_as_in_full(string frame)
    {
        var quick = MethodFrameReader.TryRead(Encoding.UTF8.GetBytes(frame));
        var full = Full(frame);
        // Without this check, a quick reader that always gave up would go unnoticed, because
        // DdpMessage.Parse would still return the right message.
        Assert.NotNull(quick);
        Assert.True(full.Ok);
        // The quick result and the public entry point are each compared with the full reading as
        // text, so a number must also keep its written form.
        Assert.Equal(full.Message!.Serialize(), quick.Serialize());
        Assert.Equal(full.Message.Serialize(), DdpMessage.Parse(Encoding.UTF8.GetBytes(frame)).Message!.Serialize());
    }

    // Each is left to the full parser, which accepts it or refuses it with its own reason.
    [Theory]
    [InlineData("""{"msg":"method","method":"m","params":[{"x":1,"x":2}],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","method":"n","params":[],"id":"1"}""")]
    [InlineData("""{"msg":"method","msg":"method","method":"m","params":[],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[1e400],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[1e2],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[1.50],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":["\u0041"],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":["č"],"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":null,"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":{},"id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[],"id":1}""")]
    [InlineData("""{"msg":"method","method":"m","params":[],"id":"1","randomSeed":"s"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[],"id":"1","extra":0}""")]
    [InlineData("""{"msg":"ping","id":"1"}""")]
    [InlineData("""{"msg":"method","method":"m","params":[],"id":"1"} x""")]
    [InlineData("""{"msg":"method","method":"m","params":[],"id":"1"}{}""")]
    [InlineData("""{"msg":"method","method":"m","params":[1,],"id":"1"}""")]
    [InlineData("""[{"msg":"method","method":"m","params":[],"id":"1"}]""")]
    public void Anything_else_is_left_to_the_full_parser(string frame)
    {
        // Null only means "not read here". The rows hold repeated members, numbers in other forms
        // such as 1e2 and 1.50, escapes, letters outside ASCII, missing or wrongly typed members,
        // extra members and trailing text. Some of these are valid: 1e2 is proper JSON, and a call
        // without params is accepted by the full parser.
        Assert.Null(MethodFrameReader.TryRead(Encoding.UTF8.GetBytes(frame)));
    }

    [Fact]
    public void Nesting_is_limited_as_in_the_full_parser()
    {
        // The frame's object is one level, "params" another: 64 in all is the deepest allowed.
        string Frame(int depth) => """{"msg":"method","method":"m","id":"1","params":""" + new string('[', depth - 1) + new string(']', depth - 1) + "}";
        // Frame(64) is the object plus 63 arrays, which is why the helper subtracts one from the
        // depth.
        Assert.NotNull(MethodFrameReader.TryRead(Encoding.UTF8.GetBytes(Frame(DdpMessageParser.MaxDepth))));
        Assert.True(DdpMessage.Parse(Encoding.UTF8.GetBytes(Frame(DdpMessageParser.MaxDepth))).Ok);
        // One level deeper, the quick reader only steps aside, and the full parser is the one that
        // supplies the ParseError.
        Assert.Null(MethodFrameReader.TryRead(Encoding.UTF8.GetBytes(Frame(DdpMessageParser.MaxDepth + 1))));
        Assert.Equal(DdpMessageParser.ParseError, DdpMessage.Parse(Encoding.UTF8.GetBytes(Frame(DdpMessageParser.MaxDepth + 1))).ErrorReason);
    }
}
