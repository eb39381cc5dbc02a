using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// EJSON on top of System.Text.Json: dates as <c>{"$date": ms}</c>, binary as
/// <c>{"$binary": base64}</c>, non-finite numbers as <c>{"$InfNaN": 1 | -1 | 0}</c>, and
/// <c>{"$escape": {...}}</c> for plain objects whose one key would read as one of these.
/// </summary>
public static class Ejson
{
    private static readonly string[] ReservedKeys = ["$date", "$binary", "$InfNaN", "$type", "$escape"];

    public static JsonObject Date(DateTimeOffset time) => new() { ["$date"] = time.ToUnixTimeMilliseconds() };

    public static JsonObject Binary(ReadOnlySpan<byte> bytes) => new() { ["$binary"] = Convert.ToBase64String(bytes) };

    public static bool IsDate(JsonNode? node) => TryGetDate(node, out _);

    public static bool IsBinary(JsonNode? node) => TryGetBinary(node, out _);

    public static bool TryGetDate(JsonNode? node, out DateTimeOffset time)
    {
        time = default;
        if (node is not JsonObject { Count: 1 } o || o["$date"] is not JsonValue v) return false;
        if (v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double ms) || !double.IsFinite(ms)) return false;
        if (ms < -62135596800000d || ms > 253402300799999d) return false;
        time = DateTimeOffset.FromUnixTimeMilliseconds((long)ms);
        return true;
    }

    public static bool TryGetBinary(JsonNode? node, out byte[] bytes)
    {
        bytes = [];
        if (node is not JsonObject { Count: 1 } o || !Json.IsString(o["$binary"])) return false;
        try
        {
            bytes = Convert.FromBase64String(o["$binary"]!.GetValue<string>());
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A number, written as EJSON when it is not finite.</summary>
    public static JsonNode Number(double value) =>
        double.IsFinite(value) ? JsonValue.Create(value)
        : new JsonObject { ["$InfNaN"] = double.IsNaN(value) ? 0 : value > 0 ? 1 : -1 };

    /// <summary>Reads a JSON number or an EJSON <c>$InfNaN</c>.</summary>
    public static bool TryGetNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue(out value);
        if (node is JsonObject { Count: 1 } o && o["$InfNaN"] is JsonValue s && s.TryGetValue(out double sign))
        {
            value = sign > 0 ? double.PositiveInfinity : sign < 0 ? double.NegativeInfinity : double.NaN;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Converts a .NET value to an EJSON node: null, bool, numbers, strings, <see cref="DateTime"/>,
    /// <see cref="DateTimeOffset"/>, byte arrays, <see cref="JsonNode"/> (cloned), dictionaries with
    /// string keys and other enumerables.
    /// </summary>
    public static JsonNode? FromValue(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        double d => Number(d),
        float f => Number(f),
        int or long or short or byte or sbyte or uint or ulong or ushort or decimal =>
            JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture)),
        DateTimeOffset t => Date(t),
        DateTime t => Date(new DateTimeOffset(t.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(t, DateTimeKind.Utc) : t)),
        byte[] bytes => Binary(bytes),
        IDictionary dict => FromDictionary(dict),
        IEnumerable items => FromEnumerable(items),
        _ => JsonSerializer.SerializeToNode(value),
    };

    /// <summary>
    /// Converts an EJSON node to .NET values: <see cref="DateTimeOffset"/>, byte arrays, double,
    /// string, bool, <c>Dictionary&lt;string, object?&gt;</c> and <c>List&lt;object?&gt;</c>.
    /// </summary>
    public static object? ToValue(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonArray a:
                return a.Select(ToValue).ToList();
            case JsonObject o:
                if (TryGetDate(o, out var t)) return t;
                if (TryGetBinary(o, out var bytes)) return bytes;
                if (TryGetNumber(o, out var d)) return d;
                if (o.Count == 1 && o["$escape"] is JsonObject escaped)
                    return escaped.ToDictionary(p => p.Key, p => ToValue(p.Value));
                return o.ToDictionary(p => p.Key, p => ToValue(p.Value));
            case JsonValue v:
                return v.GetValueKind() switch
                {
                    JsonValueKind.String => v.GetValue<string>(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => v.TryGetValue(out double n) ? n : null,
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>Structural equality of two EJSON values.</summary>
    public static bool DeepEquals(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);

    private static JsonObject FromDictionary(IDictionary dict)
    {
        var o = new JsonObject();
        foreach (DictionaryEntry e in dict)
            o[Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? ""] = FromValue(e.Value);
        if (o.Count == 1 && ReservedKeys.Contains(o.First().Key)) return new JsonObject { ["$escape"] = o };
        return o;
    }

    private static JsonArray FromEnumerable(IEnumerable items)
    {
        var a = new JsonArray();
        foreach (var item in items) a.Add(FromValue(item));
        return a;
    }
}
