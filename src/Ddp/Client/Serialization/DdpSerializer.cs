using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// How the client turns .NET values into EJSON and back: public fields and properties by their
/// declared names, dates as <c>$date</c>, binary as <c>$binary</c>, non-finite numbers as
/// <c>$InfNaN</c>, vectors and quaternions as objects with <c>x</c>, <c>y</c>, <c>z</c>, <c>w</c>.
/// </summary>
public static class DdpSerializer
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
        o.Converters.Add(new EjsonDoubleConverter());
        o.Converters.Add(new EjsonSingleConverter());
        o.Converters.Add(new EjsonDateTimeOffsetConverter());
        o.Converters.Add(new EjsonDateTimeConverter());
        o.Converters.Add(new EjsonBinaryConverter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>The EJSON node of a value; a <see cref="JsonNode"/> is cloned.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), Options),
    };

    // Method results are mostly single values: read them straight from the node, without the
    // serializer's per-call buffers. Integral numbers written as 5.0 count as integers.
    private static bool TryPrimitive<T>(JsonValue value, out T? result)
    {
        result = default;
        var kind = value.GetValueKind();
        if (typeof(T) == typeof(int) && kind == JsonValueKind.Number)
        {
            if (value.TryGetValue(out int i)) { result = (T)(object)i; return true; }
            if (value.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            {
                result = (T)(object)(int)d;
                return true;
            }
            return false;
        }
        if (typeof(T) == typeof(bool) && kind is JsonValueKind.True or JsonValueKind.False)
        {
            result = (T)(object)(kind == JsonValueKind.True);
            return true;
        }
        if (typeof(T) == typeof(double) && kind == JsonValueKind.Number && value.TryGetValue(out double dv))
        {
            result = (T)(object)dv;
            return true;
        }
        if (typeof(T) == typeof(string) && kind == JsonValueKind.String && value.TryGetValue(out string? sv))
        {
            result = (T)(object)sv!;
            return true;
        }
        return false;
    }

    /// <summary>The JSON text of a value.</summary>
    public static string Serialize(object? value) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Options);

    /// <summary>Reads JSON text as a value of type T; throws <see cref="JsonException"/> on bad input.</summary>
    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Converts a node to T: <see cref="JsonNode"/> as itself (cloned), <c>object</c> as plain .NET
    /// values (<see cref="Ejson.ToValue"/>), null as the default of T. Throws
    /// <see cref="JsonException"/> when the node does not fit T.
    /// </summary>
    public static T? FromNode<T>(JsonNode? node)
    {
        if (node is null) return default;
        if (node is JsonValue value && TryPrimitive(value, out T? primitive)) return primitive;
        if (typeof(T) == typeof(object)) return (T?)Ejson.ToValue(node);
        if (typeof(JsonNode).IsAssignableFrom(typeof(T)))
        {
            var clone = node.DeepClone();
            return clone is T t ? t : throw new JsonException($"Expected {typeof(T).Name}, got {node.GetValueKind()}");
        }
        try
        {
            return node.Deserialize<T>(Options);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
        {
            throw new JsonException(e.Message, e);
        }
    }
}
