/*
 * Asks the server to end the subscription that an earlier SubMessage opened under this id.
 */
using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Client → server: end a subscription.</summary>
public sealed record UnsubMessage(string Id) : DdpMessage
{
    public override string Msg => "unsub";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("id", Id);
}
