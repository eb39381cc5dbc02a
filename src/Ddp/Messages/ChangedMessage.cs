/*
 * Carries a document's differences either as a ready JSON object or as a snapshot with the indexes
 * of its changed fields, the form DocumentView.Set produces, which becomes an object only if
 * Fields is read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>Server → client: some fields of a document changed (<see cref="Fields"/>) or were removed (<see cref="Cleared"/>).</summary>
public sealed record ChangedMessage(string Collection, string Id, JsonObject? Fields, IReadOnlyList<string>? Cleared) : DdpMessage
{
    private JsonObject? _fields = Fields;
    private readonly DocumentFields? _snapshot;
    /// <summary>
    /// Null when fields were only cleared; Fields then stays null and no "fields" is written.
    /// </summary>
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
        // Reading Fields first fills _fields, so that object, with any edits made to it, is
        // written instead.
        if (_fields is null && _snapshot is not null && _changed is not null)
        {
            w.WritePropertyName("fields");
            _snapshot.WriteObject(w, _changed);
        }
        else WriteOptionalNode(w, "fields", _fields);
        if (Cleared is { Count: > 0 }) WriteStrings(w, "cleared", Cleared);
    }
}
