using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// Reads the common method call frame (<c>{"msg":"method","method":…,"params":[…],"id":…}</c> in
/// any order, plain ASCII strings without escapes) in one pass with a reader, building only the
/// parameters' nodes. Anything else, including anything refused, is left to the full parser, which
/// gives the answer the frame deserves; for the frames read here both give the same message.
/// </summary>
internal static class MethodFrameReader
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = DdpMessageParser.MaxDepth };

    public static MethodMessage? TryRead(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IndexOf((byte)'\\') >= 0 || !Ascii.IsValid(utf8)) return null;
        try
        {
            var r = new Utf8JsonReader(utf8, Options);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) return null;
            string? method = null, id = null;
            JsonArray? args = null;
            var isMethod = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                if (r.ValueTextEquals("msg"u8))
                {
                    if (isMethod || !r.Read() || r.TokenType != JsonTokenType.String || !r.ValueTextEquals("method"u8)) return null;
                    isMethod = true;
                }
                else if (r.ValueTextEquals("method"u8))
                {
                    if (method is not null || !r.Read() || r.TokenType != JsonTokenType.String) return null;
                    method = r.GetString();
                }
                else if (r.ValueTextEquals("id"u8))
                {
                    if (id is not null || !r.Read() || r.TokenType != JsonTokenType.String) return null;
                    id = r.GetString();
                }
                else if (r.ValueTextEquals("params"u8))
                {
                    if (args is not null || !r.Read() || r.TokenType != JsonTokenType.StartArray) return null;
                    args = ReadArray(ref r);
                    if (args is null) return null;
                }
                else return null;
            }
            if (r.TokenType != JsonTokenType.EndObject || r.Read()) return null;
            return isMethod && method is not null && id is not null && args is not null ? new MethodMessage(id, method, args) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // At a StartArray; ends at its EndArray. Null for what only the full parser should judge.
    private static JsonArray? ReadArray(ref Utf8JsonReader r)
    {
        var a = new JsonArray();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (!ReadValue(ref r, out var v)) return null;
            a.Add(v);
        }
        return a;
    }

    private static JsonObject? ReadObject(ref Utf8JsonReader r)
    {
        var o = new JsonObject();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var name = r.GetString()!;
            // A member named twice is refused by the full parser.
            if (o.ContainsKey(name) || !r.Read() || !ReadValue(ref r, out var v)) return null;
            o.Add(name, v);
        }
        return o;
    }

    private static bool ReadValue(ref Utf8JsonReader r, out JsonNode? value)
    {
        value = null;
        switch (r.TokenType)
        {
            case JsonTokenType.String:
                value = JsonValue.Create(r.GetString()!);
                return true;
            case JsonTokenType.Number:
                // Only numbers written as a double writes itself back (12, 0.5, -3): echoed, any
                // other spelling (1e2, 1.50, past a double's range) must keep its text.
                if (!r.TryGetDouble(out var d) || !double.IsFinite(d)) return false;
                Span<byte> text = stackalloc byte[32];
                if (!d.TryFormat(text, out var n, default, System.Globalization.CultureInfo.InvariantCulture) || !r.ValueSpan.SequenceEqual(text[..n])) return false;
                value = JsonValue.Create(d);
                return true;
            case JsonTokenType.True:
            case JsonTokenType.False:
                value = JsonValue.Create(r.TokenType == JsonTokenType.True);
                return true;
            case JsonTokenType.Null:
                return true;
            case JsonTokenType.StartArray:
                value = ReadArray(ref r);
                return value is not null;
            case JsonTokenType.StartObject:
                value = ReadObject(ref r);
                return value is not null;
            default:
                return false;
        }
    }
}
