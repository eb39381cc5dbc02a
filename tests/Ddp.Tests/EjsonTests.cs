/*
 * Checks how Ejson carries values plain JSON lacks, by wrapping them in objects with keys such as
 * "$date", "$binary" and "$InfNaN". Values are taken to JSON and back, since both directions must
 * agree. Objects that only resemble such a wrapper must survive as ordinary data.
 */
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.Ddp.Tests;

public class EjsonTests
{
    [Fact]
    public void Dates_and_binary_round_trip()
    {
        // The time ends in 123 milliseconds, so rounding to whole seconds would show.
        var t = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123);
        Assert.Equal("{\"$date\":1700000000123}", Ejson.Date(t).ToJsonString());
        Assert.Equal(t, (DateTimeOffset)Ejson.ToValue(JsonNode.Parse("{\"$date\":1700000000123}"))!);

        byte[] bytes = [0, 1, 2, 250];
        var node = Ejson.FromValue(bytes);
        // Four bytes force padding, and 250 yields a "+", which pins the standard base64 alphabet
        // and not the URL one.
        Assert.Equal("AAEC+g==", (string)node!["$binary"]!);
        Assert.Equal(bytes, (byte[])Ejson.ToValue(node)!);
    }

    /// <summary>
    /// A date that is text, a date out of range, an extra member and invalid base64 each come back
    /// as a dictionary, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"$date\":\"yesterday\"}")]
    [InlineData("{\"$date\":1e300}")]
    [InlineData("{\"$date\":1,\"x\":2}")]
    [InlineData("{\"$binary\":\"***\"}")]
    public void Malformed_ejson_is_a_plain_object(string json)
    {
        Assert.IsType<Dictionary<string, object?>>(Ejson.ToValue(JsonNode.Parse(json)));
    }

    [Theory]
    [InlineData(double.PositiveInfinity, "{\"$InfNaN\":1}")]
    [InlineData(double.NegativeInfinity, "{\"$InfNaN\":-1}")]
    [InlineData(double.NaN, "{\"$InfNaN\":0}")]
    [InlineData(2.5, "2.5")]
    public void Numbers_that_json_cannot_hold_use_infnan(double value, string json)
    {
        Assert.Equal(json, Ejson.Number(value).ToJsonString());
        Assert.True(Ejson.TryGetNumber(JsonNode.Parse(json), out var back));
        // Assert.Equal treats NaN as equal to NaN, so the NaN row works where == would fail.
        Assert.Equal(value, back);
    }

    [Fact]
    public void Objects_that_look_like_ejson_are_escaped()
    {
        var node = Ejson.FromValue(new Dictionary<string, object?> { ["$date"] = "not a date" });
        // The "$escape" wrapper tells the reader that the "$date" inside is an ordinary key, and
        // ToValue removes it again.
        Assert.Equal("{\"$escape\":{\"$date\":\"not a date\"}}", node!.ToJsonString());
        var back = (Dictionary<string, object?>)Ejson.ToValue(node)!;
        Assert.Equal("not a date", back["$date"]);
    }

    [Fact]
    public void Clr_values_become_json()
    {
        var node = Ejson.FromValue(new Dictionary<string, object?> { ["n"] = 3, ["l"] = new[] { "a" }, ["b"] = true, ["z"] = null });
        Assert.Equal("{\"n\":3,\"l\":[\"a\"],\"b\":true,\"z\":null}", node!.ToJsonString());
    }
}
