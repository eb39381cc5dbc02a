/*
 * Sorts a frame into one kind of client message, or into a reason for refusing it, without using
 * the server's parser. `Classify` checks size, frame type, UTF-8, JSON and string validity in that
 * order, and only then matches the `msg` field and the types of its other fields. The first check
 * that fails decides the kind, so changing the order changes the result for frames with several
 * faults.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

internal enum FrameKind { TooBig, InvalidUtf8Text, Invalid, Connect, Ping, Pong, Sub, Unsub, Method }

/// <summary>What a frame is by the message grammar, decided independently of the server's parser.</summary>
internal readonly record struct FrameClass(FrameKind Kind, string? Id = null, string? Name = null);

/// <summary>
/// The fuzzer's own reading of a frame: strict UTF-8, strict JSON (no duplicate members, at most 64
/// levels, well-formed strings), then the client message grammar with its field types.
/// </summary>
internal static class FrameClassifier
{
    /// <summary>
    /// 262,144 bytes; a frame of exactly this size still passes.
    /// </summary>
    public const int MaxFrameBytes = 256 * 1024;
    public const int MaxDepth = 64;
    /// <summary>
    /// Throws on bad bytes, where the default decoder would silently put in replacement characters.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// Binary frames pass, since the rule applies to text only.
    /// </summary>
    public static bool IsTextUtf8(FuzzFrame frame)
    {
        if (frame.Type != WebSocketMessageType.Text) return true;
        try
        {
            StrictUtf8.GetCharCount(frame.Bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    public static FrameClass Classify(FuzzFrame frame)
    {
        if (frame.Bytes.Length > MaxFrameBytes) return new(FrameKind.TooBig);
        if (frame.Type != WebSocketMessageType.Text) return new(FrameKind.Invalid);
        // Tested before parsing, because the JSON parser would reject the same bytes and the frame
        // would count as merely Invalid.
        if (!IsTextUtf8(frame)) return new(FrameKind.InvalidUtf8Text);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(frame.Bytes, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowDuplicateProperties = false }); }
        catch (JsonException) { return new(FrameKind.Invalid); }
        using (doc)
        {
            var root = doc.RootElement;
            // String validity comes first and covers unknown fields too, so the `GetString` calls
            // below cannot throw.
            if (!WellFormed(root) || root.ValueKind != JsonValueKind.Object || !IsString(root, "msg", out var msg)) return new(FrameKind.Invalid);
            // A known `msg` whose guard fails drops to the last arm: a "sub" with an id but no
            // name is Invalid. Fields not named here are ignored.
            return msg switch
            {
                "connect" when IsString(root, "version", out var v) && OptStrings(root, "support") && OptStringOrNull(root, "session") => new(FrameKind.Connect, Name: v),
                "ping" when OptStringOrNull(root, "id") => new(FrameKind.Ping, StringOrNull(root, "id")),
                "pong" when OptStringOrNull(root, "id") => new(FrameKind.Pong),
                "sub" when IsString(root, "id", out var id) && IsString(root, "name", out var name) && OptArrayOrNull(root, "params") => new(FrameKind.Sub, id, name),
                "unsub" when IsString(root, "id", out var id) => new(FrameKind.Unsub, id),
                "method" when IsString(root, "id", out var id) && IsString(root, "method", out var m) && OptArrayOrNull(root, "params")
                              && OptStringOrNull(root, "randomSeed") => new(FrameKind.Method, id, m),
                _ => new(FrameKind.Invalid),
            };
        }
    }

    // Lone surrogates (escaped) make strings no text can hold.
    private static bool WellFormed(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    // Called only for its exception; the parser accepts an escaped lone surrogate,
                    // and decoding it is what fails.
                    e.GetString();
                    return true;
                case JsonValueKind.Array:
                    return e.EnumerateArray().All(WellFormed);
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        // Member names can hold the same bad escapes, so they are decoded as well.
                        _ = p.Name;
                        if (!WellFormed(p.Value)) return false;
                    }
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// A missing field, a null and a non-string all give false; an empty string counts as present.
    /// </summary>
    private static bool IsString(JsonElement o, string name, out string value)
    {
        value = o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : null!;
        return value is not null;
    }

    private static string? StringOrNull(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool OptStringOrNull(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) || v.ValueKind is JsonValueKind.String or JsonValueKind.Null;

    private static bool OptArrayOrNull(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) || v.ValueKind is JsonValueKind.Array or JsonValueKind.Null;

    /// <summary>
    /// Unlike the other optional fields, an explicit null is refused here, while an empty array
    /// passes.
    /// </summary>
    private static bool OptStrings(JsonElement o, string name) =>
        !o.TryGetProperty(name, out var v) || (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(x => x.ValueKind == JsonValueKind.String));
}
