using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a message could not be handled.</summary>
public sealed record ErrorMessage(string Reason, JsonNode? OffendingMessage = null) : DdpMessage
{
    private const int EchoedTextLength = 1024;

    public override string Msg => "error";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("reason", Reason);
        if (OffendingMessage is null) return;
        w.WritePropertyName("offendingMessage");
        // The echo sits one level deeper than the message did, so one at the depth limit goes as its text.
        if (Nesting(OffendingMessage) < DdpMessageParser.MaxDepth) OffendingMessage.WriteTo(w);
        else w.WriteStringValue(Shorten(OffendingMessage.ToJsonString(), EchoedTextLength));
    }

    private static int Nesting(JsonNode? node) => node switch
    {
        JsonObject o => 1 + o.Select(p => Nesting(p.Value)).DefaultIfEmpty(0).Max(),
        JsonArray a => 1 + a.Select(Nesting).DefaultIfEmpty(0).Max(),
        _ => 0,
    };

    private static string Shorten(string text, int max) =>
        text.Length <= max ? text : text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)];
}
