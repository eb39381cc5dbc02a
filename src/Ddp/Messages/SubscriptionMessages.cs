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

/// <summary>Client → server: end a subscription.</summary>
public sealed record UnsubMessage(string Id) : DdpMessage
{
    public override string Msg => "unsub";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("id", Id);
}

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

/// <summary>Server → client: the initial data of these subscriptions has been sent.</summary>
public sealed record ReadyMessage(IReadOnlyList<string> Subs) : DdpMessage
{
    public override string Msg => "ready";
    protected override void WriteFields(Utf8JsonWriter w) => WriteStrings(w, "subs", Subs);
}
