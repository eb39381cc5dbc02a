using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a document left the client's view.</summary>
public sealed record RemovedMessage(string Collection, string Id) : DdpMessage
{
    public override string Msg => "removed";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
    }
}
