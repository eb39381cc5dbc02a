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
