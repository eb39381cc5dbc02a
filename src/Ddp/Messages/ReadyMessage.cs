using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Server → client: the initial data of these subscriptions has been sent.</summary>
public sealed record ReadyMessage(IReadOnlyList<string> Subs) : DdpMessage
{
    public override string Msg => "ready";
    protected override void WriteFields(Utf8JsonWriter w) => WriteStrings(w, "subs", Subs);
}
