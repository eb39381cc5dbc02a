using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: the session is open.</summary>
public sealed record ConnectedMessage(string Session) : DdpMessage
{
    public override string Msg => "connected";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("session", Session);
}
