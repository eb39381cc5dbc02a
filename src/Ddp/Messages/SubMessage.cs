/*
 * Carries a subscription request; the client picks the id, and later ready, nosub and unsub
 * messages refer to the subscription by that same id.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Client → server: subscribe to a publication.</summary>
public sealed record SubMessage(string Id, string Name, JsonArray? Params = null) : DdpMessage
{
    public override string Msg => "sub";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("id", Id);
        w.WriteString("name", Name);
        WriteOptionalNode(w, "params", Params);
    }
}
