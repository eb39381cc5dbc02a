using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a document was added to an ordered collection before <see cref="Before"/> (null: at the end).</summary>
public sealed record AddedBeforeMessage(string Collection, string Id, JsonObject? Fields, string? Before) : DdpMessage
{
    public override string Msg => "addedBefore";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        WriteOptionalNode(w, "fields", Fields);
        w.WritePropertyName("before");
        if (Before is null) w.WriteNullValue(); else w.WriteStringValue(Before);
    }
}
