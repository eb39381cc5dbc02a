/*
 * Serializes a heartbeat request; the optional id is what lets a PongMessage be matched to it.
 */
using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Heartbeat request, either way.</summary>
public sealed record PingMessage(string? Id = null) : DdpMessage
{
    public override string Msg => "ping";
    protected override void WriteFields(Utf8JsonWriter w) => WriteOptionalString(w, "id", Id);
}
