using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Heartbeat answer, echoing the ping's id.</summary>
public sealed record PongMessage(string? Id = null) : DdpMessage
{
    public override string Msg => "pong";
    protected override void WriteFields(Utf8JsonWriter w) => WriteOptionalString(w, "id", Id);
}
