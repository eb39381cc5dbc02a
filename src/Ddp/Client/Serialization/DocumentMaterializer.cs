using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// Builds typed documents from their fields. A document that fits its type is read in one go; one
/// with a field of the wrong type is read field by field, the bad fields are logged and keep their
/// defaults, so one bad value never loses the rest of the document.
/// </summary>
internal sealed class DocumentMaterializer<T> where T : class
{
    private readonly JsonTypeInfo _info;
    private readonly string[] _expected;

    public static readonly DocumentMaterializer<T> Instance = new();

    private DocumentMaterializer()
    {
        _info = DdpSerializer.Options.GetTypeInfo(typeof(T));
        var names = new List<string>();
        if (_info.Kind == JsonTypeInfoKind.Object)
            foreach (var p in _info.Properties)
                if (p.Set is not null && p.Name != "_id") names.Add(p.Name);
        _expected = names.ToArray();
    }

    /// <summary>The document, or null when not even a field-by-field read can make one.</summary>
    public T? Materialize(string collection, JsonObject fields, DdpLog log)
    {
        try
        {
            if (typeof(JsonObject) == typeof(T)) return (T)(object)fields.DeepClone();
            var doc = fields.Deserialize<T>(DdpSerializer.Options);
            if (doc is not null) return doc;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
        {
            // Fall through to the field-by-field read.
        }
        return MaterializeLeniently(collection, fields, log);
    }

    private T? MaterializeLeniently(string collection, JsonObject fields, DdpLog log)
    {
        var id = IdOf(fields);
        if (_info.Kind != JsonTypeInfoKind.Object || _info.CreateObject is null)
        {
            log.Error($"DDP: document {collection}/{id} cannot be read as {typeof(T).Name}");
            return null;
        }
        var doc = _info.CreateObject();
        foreach (var p in _info.Properties)
        {
            if (p.Set is null || !fields.TryGetPropertyValue(p.Name, out var node) || node is null) continue;
            try
            {
                p.Set(doc, node.Deserialize(p.PropertyType, DdpSerializer.Options));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
            {
                log.Error($"DDP: document {collection}/{id}: field {p.Name} is not a {p.PropertyType.Name}, left at its default");
            }
        }
        return (T)doc;
    }

    /// <summary>Logs the fields the type has that the document lacks.</summary>
    public void ReportMissing(string collection, JsonObject fields, DdpLog log)
    {
        StringBuilder? missing = null;
        foreach (var name in _expected)
        {
            if (fields.ContainsKey(name)) continue;
            missing ??= new StringBuilder();
            if (missing.Length > 0) missing.Append(", ");
            missing.Append(name);
        }
        if (missing is not null)
            log.Error($"DDP: document {collection}/{IdOf(fields)} has no {missing}");
    }

    private static string IdOf(JsonObject fields) =>
        fields.TryGetPropertyValue("_id", out var n) && n is JsonValue v && v.TryGetValue(out string? s) ? s : "?";
}
