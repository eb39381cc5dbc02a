using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a subscription ended or was refused (<see cref="Error"/>).</summary>
public sealed record NosubMessage(string Id, DdpError? Error = null) : DdpMessage
{
    public override string Msg => "nosub";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("id", Id);
        if (Error is null) return;
        w.WritePropertyName("error");
        Error.WriteTo(w);
    }
}
