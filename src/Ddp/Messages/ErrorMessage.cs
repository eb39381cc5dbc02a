using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a message could not be handled.</summary>
public sealed record ErrorMessage(string Reason, System.Text.Json.Nodes.JsonNode? OffendingMessage = null) : DdpMessage
{
    public override string Msg => "error";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("reason", Reason);
        WriteOptionalNode(w, "offendingMessage", OffendingMessage);
    }
}
