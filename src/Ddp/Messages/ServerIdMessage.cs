using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>The <c>{"server_id": ...}</c> greeting some servers send first; it has no <c>msg</c>.</summary>
public sealed record ServerIdMessage(string ServerId) : DdpMessage
{
    public override string Msg => "";

    public override void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("server_id", ServerId);
        w.WriteEndObject();
    }

    protected override void WriteFields(Utf8JsonWriter w) { }
}
