using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// An immutable snapshot of a document's top-level fields (without <c>_id</c>), each kept as its
/// compact JSON text. One snapshot can be shared by every connection's <see cref="DocumentView"/>,
/// and two snapshots are compared field by field by text.
/// </summary>
public sealed class DocumentFields
{
    private readonly KeyValuePair<string, string>[] _fields;

    private DocumentFields(KeyValuePair<string, string>[] fields) => _fields = fields;

    public static readonly DocumentFields Empty = new([]);

    /// <summary>Snapshots the fields of a document; <c>_id</c> is left out.</summary>
    public static DocumentFields From(JsonObject document)
    {
        var list = new List<KeyValuePair<string, string>>(document.Count);
        foreach (var (name, value) in document)
        {
            if (name == "_id") continue;
            list.Add(new(name, value is null ? "null" : value.ToJsonString(Json.SerializerOptions)));
        }
        return new DocumentFields(list.ToArray());
    }

    public int Count => _fields.Length;

    public IEnumerable<string> Names => _fields.Select(f => f.Key);

    /// <summary>The JSON text of a field, or null when the document has no such field.</summary>
    public string? GetText(string name)
    {
        foreach (var f in _fields)
            if (f.Key == name) return f.Value;
        return null;
    }

    /// <summary>A fresh JSON object with all fields.</summary>
    public JsonObject ToJsonObject()
    {
        var o = new JsonObject();
        foreach (var (name, text) in _fields) o[name] = JsonNode.Parse(text);
        return o;
    }

    /// <summary>
    /// The fields whose value differs in <paramref name="next"/> or that are new there, and the names
    /// this snapshot has that <paramref name="next"/> lacks. Both are empty when nothing changed.
    /// </summary>
    public (JsonObject? Changed, List<string>? Cleared) DiffTo(DocumentFields next)
    {
        JsonObject? changed = null;
        List<string>? cleared = null;
        if (ReferenceEquals(this, next)) return (null, null);
        foreach (var (name, text) in next._fields)
        {
            var old = GetText(name);
            if (old == text) continue;
            (changed ??= new JsonObject())[name] = JsonNode.Parse(text);
        }
        foreach (var (name, _) in _fields)
            if (next.GetText(name) is null) (cleared ??= []).Add(name);
        return (changed, cleared);
    }
}
