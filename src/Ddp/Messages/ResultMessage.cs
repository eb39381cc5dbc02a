using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// Server → client: a method's outcome: either <see cref="Error"/> or <see cref="Result"/> (which may be null).
/// </summary>
public sealed record ResultMessage(string Id, JsonNode? Result = null, DdpError? Error = null) : DdpMessage
{
    public override string Msg => "result";

    public static ResultMessage Failure(string id, DdpError error) => new(id, null, error);

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("id", Id);
        if (Error is not null)
        {
            w.WritePropertyName("error");
            Error.WriteTo(w);
        }
        else
        {
            w.WritePropertyName("result");
            Json.WriteNode(w, Result);
        }
    }
}
