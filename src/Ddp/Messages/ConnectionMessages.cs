using System.Text.Json;

namespace Mellowpop.Ddp;

/// <summary>Client → server: opens a session.</summary>
public sealed record ConnectMessage(string Version, IReadOnlyList<string> Support, string? Session = null) : DdpMessage
{
    public override string Msg => "connect";

    /// <summary>A connect for the preferred version that also offers the older ones.</summary>
    public static ConnectMessage Default() => new(DdpProtocol.PreferredVersion, DdpProtocol.SupportedVersions);

    protected override void WriteFields(Utf8JsonWriter w)
    {
        WriteOptionalString(w, "session", Session);
        w.WriteString("version", Version);
        WriteStrings(w, "support", Support);
    }
}

/// <summary>Server → client: the session is open.</summary>
public sealed record ConnectedMessage(string Session) : DdpMessage
{
    public override string Msg => "connected";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("session", Session);
}

/// <summary>Server → client: the version is not supported; <see cref="Version"/> is the one to use.</summary>
public sealed record FailedMessage(string Version) : DdpMessage
{
    public override string Msg => "failed";
    protected override void WriteFields(Utf8JsonWriter w) => w.WriteString("version", Version);
}

/// <summary>Heartbeat request, either way.</summary>
public sealed record PingMessage(string? Id = null) : DdpMessage
{
    public override string Msg => "ping";
    protected override void WriteFields(Utf8JsonWriter w) => WriteOptionalString(w, "id", Id);
}

/// <summary>Heartbeat answer, echoing the ping's id.</summary>
public sealed record PongMessage(string? Id = null) : DdpMessage
{
    public override string Msg => "pong";
    protected override void WriteFields(Utf8JsonWriter w) => WriteOptionalString(w, "id", Id);
}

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

/// <summary>Server → client: a message could not be handled.</summary>
public sealed record ErrorMessage(string Reason, System.Text.Json.Nodes.JsonNode? OffendingMessage = null) : DdpMessage
{
    public override string Msg => "error";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("reason", Reason);
        WriteOptionalNode(w, "offendingMessage", OffendingMessage);
    }
}
