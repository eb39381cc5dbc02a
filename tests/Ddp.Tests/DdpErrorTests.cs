/*
 * Checks that DdpError.Code gives an int when the error value is a whole number in range, and null
 * otherwise.
 */
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.Ddp.Tests;

public class DdpErrorTests
{
    /// <summary>
    /// 403.0 counts as the whole number 403, while 4.5 has a fraction and 1e12 is above int's
    /// maximum of 2,147,483,647.
    /// </summary>
    public static TheoryData<string, int?> WireCodes => new()
    {
        { """{"error":403,"reason":"x"}""", 403 },
        { """{"error":403.0,"reason":"x"}""", 403 },
        { """{"error":4.5,"reason":"x"}""", null },
        { """{"error":"not-found","reason":"x"}""", null },
        { """{"error":1e12,"reason":"x"}""", null },
    };

    [Theory]
    [MemberData(nameof(WireCodes))]
    public void CodeIsReadFromTheWireForm(string json, int? code) =>
        Assert.Equal(code, DdpError.FromJson(JsonNode.Parse(json))!.Code);

    [Fact]
    public void CodeIsReadFromAnErrorBuiltInProcess()
    {
        Assert.Equal(404, DdpError.Of(404, "Not found").Code);
        // The value is held as a long here, so Code has to narrow it to an int.
        Assert.Equal(7, new DdpError(JsonValue.Create(7L)).Code);
    }
}
