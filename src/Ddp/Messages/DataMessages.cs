using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Server → client: a document entered the client's view.</summary>
public sealed record AddedMessage(string Collection, string Id, JsonObject? Fields) : DdpMessage
{
    private JsonObject? _fields = Fields;
    private readonly DocumentFields? _snapshot;

    // From a view: the snapshot's texts go out as they are; Fields is built only when read.
    internal AddedMessage(string collection, string id, DocumentFields snapshot) : this(collection, id, (JsonObject?)null) =>
        _snapshot = snapshot;

    public JsonObject? Fields
    {
        get => _fields ??= _snapshot?.ToJsonObject();
        init => _fields = value;
    }

    public override string Msg => "added";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        if (_fields is null && _snapshot is not null)
        {
            w.WritePropertyName("fields");
            _snapshot.WriteObject(w, null);
        }
        else WriteOptionalNode(w, "fields", _fields);
    }
}

/// <summary>Server → client: some fields of a document changed (<see cref="Fields"/>) or were removed (<see cref="Cleared"/>).</summary>
public sealed record ChangedMessage(string Collection, string Id, JsonObject? Fields, IReadOnlyList<string>? Cleared) : DdpMessage
{
    private JsonObject? _fields = Fields;
    private readonly DocumentFields? _snapshot;
    private readonly int[]? _changed;

    internal ChangedMessage(string collection, string id, DocumentFields snapshot, int[]? changed, IReadOnlyList<string>? cleared)
        : this(collection, id, (JsonObject?)null, cleared)
    {
        _snapshot = snapshot;
        _changed = changed;
    }

    public JsonObject? Fields
    {
        get => _fields ??= _changed is null ? null : _snapshot?.ToJsonObject(_changed);
        init => _fields = value;
    }

    public override string Msg => "changed";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        if (_fields is null && _snapshot is not null && _changed is not null)
        {
            w.WritePropertyName("fields");
            _snapshot.WriteObject(w, _changed);
        }
        else WriteOptionalNode(w, "fields", _fields);
        if (Cleared is { Count: > 0 }) WriteStrings(w, "cleared", Cleared);
    }
}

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

/// <summary>Server → client: a document was added to an ordered collection before <see cref="Before"/> (null: at the end).</summary>
public sealed record AddedBeforeMessage(string Collection, string Id, JsonObject? Fields, string? Before) : DdpMessage
{
    public override string Msg => "addedBefore";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        WriteOptionalNode(w, "fields", Fields);
        w.WritePropertyName("before");
        if (Before is null) w.WriteNullValue(); else w.WriteStringValue(Before);
    }
}

/// <summary>Server → client: a document of an ordered collection moved before <see cref="Before"/> (null: to the end).</summary>
public sealed record MovedBeforeMessage(string Collection, string Id, string? Before) : DdpMessage
{
    public override string Msg => "movedBefore";

    protected override void WriteFields(Utf8JsonWriter w)
    {
        w.WriteString("collection", Collection);
        w.WriteString("id", Id);
        w.WritePropertyName("before");
        if (Before is null) w.WriteNullValue(); else w.WriteStringValue(Before);
    }
}
