using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a document of an ordered collection moved before <see cref="Before"/> (null: to the end).</summary>
public sealed record MovedBeforeMessage(string Collection, string Id, string? Before) : DdpMessage
{
    public override string Msg => "movedBefore";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        w.WritePropertyName("before");
        if (Before is null) w.WriteNullValue(); else w.WriteStringValue(Before);
    }
}
