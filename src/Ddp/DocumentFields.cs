using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// An immutable snapshot of a document's top-level fields (without <c>_id</c>), each kept as its
/// compact UTF-8 JSON text. One snapshot can be shared by every connection's <see cref="DocumentView"/>,
/// and two snapshots are compared field by field by text.
/// </summary>
public sealed class DocumentFields
{
    private readonly string[] _names;
    private readonly byte[][] _values;

    private DocumentFields(string[] names, byte[][] values)
    {
        _names = names;
        _values = values;
    }

    public static readonly DocumentFields Empty = new([], []);

    /// <summary>Snapshots the fields of a document; <c>_id</c> is left out.</summary>
    public static DocumentFields From(JsonObject document)
    {
        var names = new List<string>(document.Count);
        var values = new List<byte[]>(document.Count);
        foreach (var (name, value) in document)
        {
            if (name == "_id") continue;
            names.Add(name);
            values.Add(value is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(value, Json.SerializerOptions));
        }
        return new DocumentFields(names.ToArray(), values.ToArray());
    }

    /// <summary>
    /// Snapshots the top-level fields of a JSON object given as UTF-8 without building a tree; each
    /// value keeps its text as written. <c>_id</c> is left out. Field texts equal to those of
    /// <paramref name="previous"/> share its memory, so an unchanged field costs nothing to keep.
    /// Throws <see cref="JsonException"/> when the text is not one JSON object.
    /// </summary>
    public static DocumentFields FromUtf8Json(ReadOnlySpan<byte> document, DocumentFields? previous = null)
    {
        var reader = new Utf8JsonReader(document);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException("Expected a JSON object.");
        // The same fields in the same order as before (the usual case) share the previous names.
        var values = new byte[previous?._names.Length ?? 8][];
        string[]? names = previous is null ? new string[values.Length] : null;
        var count = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("_id"u8))
            {
                reader.Read();
                reader.Skip();
                continue;
            }
            var at = previous?.IndexOf(ref reader, count) ?? -1;
            if (names is null && at != count)
            {
                names = new string[values.Length];
                Array.Copy(previous!._names, names, count);
            }
            var name = at >= 0 ? previous!._names[at] : reader.GetString()!;
            reader.Read();
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            var text = document[start..(int)reader.BytesConsumed];
            if (count == values.Length)
            {
                Array.Resize(ref values, Math.Max(8, count * 2));
                if (names is not null) Array.Resize(ref names, values.Length);
            }
            if (names is not null) names[count] = name;
            values[count++] = at >= 0 && text.SequenceEqual(previous!._values[at]) ? previous._values[at] : text.ToArray();
        }
        if (names is null && count != previous!._names.Length)
        {
            names = new string[count];
            Array.Copy(previous._names, names, count);
        }
        if (values.Length != count) Array.Resize(ref values, count);
        if (names is not null && names.Length != count) Array.Resize(ref names, count);
        return new DocumentFields(names ?? previous!._names, values);
    }

    // Looks at the expected position first.
    private int IndexOf(ref Utf8JsonReader reader, int expected)
    {
        if (expected < _names.Length && reader.ValueTextEquals(_names[expected])) return expected;
        for (var i = 0; i < _names.Length; i++)
            if (reader.ValueTextEquals(_names[i])) return i;
        return -1;
    }

    private int IndexOf(string name) => Array.IndexOf(_names, name);

    public int Count => _names.Length;

    public IEnumerable<string> Names => _names;

    /// <summary>The JSON text of a field, or null when the document has no such field.</summary>
    public string? GetText(string name)
    {
        var i = IndexOf(name);
        return i < 0 ? null : Encoding.UTF8.GetString(_values[i]);
    }

    /// <summary>A fresh JSON object with all fields.</summary>
    public JsonObject ToJsonObject() => ToJsonObject(null);

    internal JsonObject ToJsonObject(int[]? only)
    {
        var o = new JsonObject();
        if (only is null)
            for (var i = 0; i < _names.Length; i++) o[_names[i]] = JsonNode.Parse(_values[i]);
        else
            foreach (var i in only) o[_names[i]] = JsonNode.Parse(_values[i]);
        return o;
    }

    /// <summary>Writes the fields (all, or those at <paramref name="only"/>) as one object, texts as they are.</summary>
    internal void WriteObject(Utf8JsonWriter w, int[]? only)
    {
        w.WriteStartObject();
        if (only is null)
            for (var i = 0; i < _names.Length; i++) WriteField(w, i);
        else
            foreach (var i in only) WriteField(w, i);
        w.WriteEndObject();
    }

    private void WriteField(Utf8JsonWriter w, int i)
    {
        w.WritePropertyName(_names[i]);
        w.WriteRawValue(_values[i], skipInputValidation: true);
    }

    /// <summary>
    /// The fields whose value differs in <paramref name="next"/> or that are new there, and the names
    /// this snapshot has that <paramref name="next"/> lacks. Both are null when nothing changed.
    /// </summary>
    public (JsonObject? Changed, List<string>? Cleared) DiffTo(DocumentFields next)
    {
        var (changed, cleared) = DiffIndexes(next);
        return (changed is null ? null : next.ToJsonObject(changed), cleared);
    }

    /// <summary>Like <see cref="DiffTo"/>, naming the changed fields by their position in <paramref name="next"/>.</summary>
    internal (int[]? Changed, List<string>? Cleared) DiffIndexes(DocumentFields next)
    {
        if (ReferenceEquals(this, next)) return (null, null);
        List<int>? changed = null;
        List<string>? cleared = null;
        for (var i = 0; i < next._names.Length; i++)
        {
            var old = IndexOf(next._names[i]);
            if (old >= 0 && (ReferenceEquals(_values[old], next._values[i]) || _values[old].AsSpan().SequenceEqual(next._values[i]))) continue;
            (changed ??= []).Add(i);
        }
        foreach (var name in _names)
            if (next.IndexOf(name) < 0) (cleared ??= []).Add(name);
        return (changed?.ToArray(), cleared);
    }
}
