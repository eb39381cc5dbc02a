/*
 * Writes a method call's fields after the msg that DdpMessage.WriteTo puts first, leaving out
 * randomSeed when it is null.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Client → server: call a method with EJSON parameters.</summary>
public sealed record MethodMessage(string Id, string Method, JsonArray Params, string? RandomSeed = null) : DdpMessage
{
    public override string Msg => "method";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("method", Method);
        w.WritePropertyName("params");
        // A call without arguments needs an empty array, written as []; null would throw.
        Params.WriteTo(w);
        w.WriteString("id", Id);
        WriteOptionalString(w, "randomSeed", RandomSeed);
    }
}
