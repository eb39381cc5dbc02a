/*
 * Feeds DdpMessage.Parse frames with duplicate members, broken Unicode or deep nesting, and checks
 * the reason for refusal. A refusal also carries the offending message, which goes back to the
 * sender inside an ErrorMessage. Most tests therefore finish in AssertReadableError, which writes
 * that answer and parses it again. Copying bad input straight into the answer could make the
 * answer itself unwritable or unreadable.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Tests;

/// <summary>Frames that are JSON to a lenient reader but not text or not one meaning, and the errors that answer them.</summary>
public class MalformedFrameTests
{
    /// <summary>
    /// The first three rows repeat a member, at the top or inside "params". The others hold a high
    /// surrogate with no low one after it, a low one with no high one before it, or two high ones,
    /// in values and in a member name.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"ping\",\"msg\":\"ping\"}")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"m\",\"params\":[{\"x\":1,\"x\":2}]}")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"login\",\"params\":[{\"resume\":\"a\",\"resume\":\"b\"}]}")]
    [InlineData("{\"msg\":\"ping\",\"id\":\"\\ud800\"}")]
    [InlineData("{\"msg\":\"x\\udc00\",\"id\":[\"f\"]}")]
    [InlineData("{\"msg\":\"\\udbff\\udbff\"}")]
    [InlineData("{\"msg\":\"connect\",\"support\":[\"x\\udc00\"]}")]
    [InlineData("{\"msg\":\"method\",\"id\":\"1\",\"method\":\"m\",\"params\":[\"\\ud800\"]}")]
    [InlineData("{\"msg\":\"ping\",\"\\ud800\":1}")]
    public void Duplicate_members_and_lone_surrogates_are_parse_errors_whose_echo_can_be_written(string frame)
    {
        var parsed = DdpMessage.Parse(Encoding.UTF8.GetBytes(frame));
        Assert.False(parsed.Ok);
        Assert.Equal(DdpMessageParser.ParseError, parsed.ErrorReason);
        AssertReadableError(parsed);
    }

    /// <summary>
    /// 0xff never occurs in UTF-8, ed a0 80 would encode the surrogate U+D800, and c0 af is an
    /// overlong form of "/".
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'m', (byte)'s', (byte)'g', (byte)'"', (byte)':', (byte)'"', 0xff, (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xed, 0xa0, 0x80, (byte)'"', (byte)':', (byte)'1', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'m', (byte)'s', (byte)'g', (byte)'"', (byte)':', (byte)'"', 0xc0, 0xaf, (byte)'"', (byte)'}' })]
    public void Bytes_that_are_not_utf8_are_parse_errors_whose_echo_can_be_written(byte[] frame)
    {
        var parsed = DdpMessage.Parse(frame);
        Assert.Equal(DdpMessageParser.ParseError, parsed.ErrorReason);
        AssertReadableError(parsed);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_a_parse_error_whose_echo_can_be_written()
    {
        // Here the C# string itself contains the lone surrogate; in the escaped rows above, the
        // parser meets a JSON escape sequence.
        var parsed = DdpMessage.Parse("{\"msg\":\"ping\",\"id\":\"\ud800\"}");
        Assert.Equal(DdpMessageParser.ParseError, parsed.ErrorReason);
        AssertReadableError(parsed);
    }

    /// <summary>
    /// The frame's object adds one level to the arrays, so the second row sits exactly at MaxDepth.
    /// Nesting that frame unchanged inside an error object would add another level and exceed the
    /// limit, yet the answer must still parse.
    /// </summary>
    [Theory]
    [InlineData(DdpMessageParser.MaxDepth - 2)]
    [InlineData(DdpMessageParser.MaxDepth - 1)]
    public void A_refused_frame_at_the_depth_limit_is_echoed_in_an_error_the_parser_reads(int arrays)
    {
        var frame = "{\"msg\":\"dance\",\"x\":" + new string('[', arrays) + new string(']', arrays) + "}";
        var parsed = DdpMessage.Parse(frame);
        Assert.Equal(DdpMessageParser.BadRequest, parsed.ErrorReason);
        AssertReadableError(parsed);
    }

    [Fact]
    public void A_frame_past_the_depth_limit_is_a_parse_error()
    {
        // MaxDepth arrays plus the enclosing object are one level too many, so the reason is
        // ParseError and the unknown "dance" is not what gets reported.
        var arrays = DdpMessageParser.MaxDepth;
        var parsed = DdpMessage.Parse("{\"msg\":\"dance\",\"x\":" + new string('[', arrays) + new string(']', arrays) + "}");
        Assert.Equal(DdpMessageParser.ParseError, parsed.ErrorReason);
    }

    [Fact]
    public void A_long_refused_text_is_echoed_without_half_a_surrogate_pair()
    {
        // The emoji takes UTF-16 positions 1023 and 1024, counted from 0, so cutting the text at
        // 1024 characters would keep only its first half.
        var parsed = DdpMessage.Parse(new string('a', 1023) + "\U0001F600 not json");
        Assert.Equal(DdpMessageParser.ParseError, parsed.ErrorReason);
        AssertReadableError(parsed);
    }

    /// <summary>
    /// Answers the refusal as a peer would see it: the reason and echo are serialised to UTF-8 and
    /// read back. The echo must still be there afterwards, so dropping it to get a readable error
    /// does not pass.
    /// </summary>
    private static void AssertReadableError(DdpParseResult parsed)
    {
        var error = new ErrorMessage(parsed.ErrorReason!, parsed.OffendingMessage);
        var back = DdpMessage.Parse(error.SerializeToUtf8Bytes());
        Assert.True(back.Ok, back.ErrorReason);
        Assert.NotNull(Assert.IsType<ErrorMessage>(back.Message).OffendingMessage);
    }
}
