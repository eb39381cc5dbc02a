/*
 * Pins down how DdpSerializer maps .NET values to EJSON text and back. One test makes a round trip
 * with a record and compares the exact text. The others feed parsed JSON to FromNode to check
 * letter case, values that do not fit, null, and what object gives.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.Ddp.Client;

namespace Mellowpop.Ddp.Tests.Client;

public class SerializerTests
{
    /// <summary>
    /// Uses public fields, not properties, so the round trip also proves that fields are written
    /// and read.
    /// </summary>
    public sealed class Sample
    {
        public Vector3 position;
        public Quaternion rotation;
        public DateTimeOffset when;
        public byte[] data = [];
        public float ratio;
    }

    [Fact]
    public void Records_travel_as_EJSON_with_lower_case_vector_members()
    {
        var sample = new Sample
        {
            position = new Vector3(1, 2.5f, -3),
            rotation = new Quaternion(0, 0, 0, 1),
            when = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000),
            data = [1, 2, 255],
            ratio = float.NaN,
        };

        var text = DdpSerializer.Serialize(sample);

        // Members follow the order of the fields in Sample. The date is in milliseconds since the
        // Unix epoch, the bytes 1, 2, 255 become AQL/ in base64, and NaN, which JSON has no number
        // for, gets a wrapper object.
        Assert.Equal("""{"position":{"x":1,"y":2.5,"z":-3},"rotation":{"x":0,"y":0,"z":0,"w":1},"when":{"$date":1700000000000},"data":{"$binary":"AQL/"},"ratio":{"$InfNaN":0}}""", text);
        var back = DdpSerializer.Deserialize<Sample>(text)!;
        Assert.Equal(sample.position, back.position);
        Assert.Equal(sample.rotation, back.rotation);
        Assert.Equal(sample.when, back.when);
        Assert.Equal(sample.data, back.data);
        Assert.True(float.IsNaN(back.ratio));
    }

    [Theory]
    [InlineData("""{"X":1,"Y":2,"Z":3}""")]
    [InlineData("""{"x":1,"y":2,"z":3,"extra":true}""")]
    public void Vectors_read_either_case_and_ignore_other_members(string json) =>
        Assert.Equal(new Vector3(1, 2, 3), DdpSerializer.FromNode<Vector3>(JsonNode.Parse(json)));

    [Theory]
    [InlineData("true", typeof(int))]
    [InlineData("\"text\"", typeof(bool))]
    [InlineData("[1,\"a\"]", typeof(int[]))]
    [InlineData("{\"x\":\"a\"}", typeof(Vector3))]
    public void A_value_that_does_not_fit_the_type_throws_a_JsonException(string json, Type type)
    {
        // The type is known just at run time, so the generic method is built by reflection. The
        // lookup by name needs FromNode to have a single public overload.
        var method = typeof(DdpSerializer).GetMethod(nameof(DdpSerializer.FromNode))!.MakeGenericMethod(type);
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => method.Invoke(null, [JsonNode.Parse(json)]));
        // Invoke wraps what the method throws, so the real exception is the inner one. IsType
        // wants exactly JsonException; a derived type would fail.
        Assert.IsType<JsonException>(e.InnerException);
    }

    [Fact]
    public void Null_becomes_the_default_and_object_gives_plain_values()
    {
        Assert.Equal(0, DdpSerializer.FromNode<int>(null));
        Assert.Null(DdpSerializer.FromNode<int[]>(null));
        // Read as object, arrays become lists, numbers become doubles and a $date wrapper becomes
        // a DateTimeOffset, here 0 ms for the epoch itself.
        var plain = (Dictionary<string, object?>)DdpSerializer.FromNode<object>(JsonNode.Parse("""{"a":[1,"b"],"t":{"$date":0}}"""))!;
        Assert.Equal(new List<object?> { 1.0, "b" }, plain["a"]);
        Assert.Equal(DateTimeOffset.UnixEpoch, plain["t"]);
    }
}
