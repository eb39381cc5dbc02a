using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// Turns a text frame into a <see cref="DdpMessage"/>. Never throws on input: anything that is not a
/// JSON object with a known <c>msg</c> and fields of the right types comes back as a failure.
/// </summary>
public static class DdpMessageParser
{
    public const string ParseError = "Parse error";
    public const string BadRequest = "Bad request";
    public const string MalformedMethod = "Malformed method invocation";

    /// <summary>Deepest nesting a frame may have; a reply that echoes a frame stays within it too.</summary>
    public const int MaxDepth = 64;

    private const int EchoedTextLength = 1024;
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    // Duplicate member names are refused: which one wins would differ from reader to reader.
    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static DdpParseResult Parse(string text)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException)
        {
            // A lone surrogate: no UTF-8 form, so no JSON text either.
            return DdpParseResult.Failure(ParseError, JsonValue.Create(Echo(Encoding.UTF8.GetBytes(text))));
        }
        return Parse(utf8);
    }

    /// <summary>Parses one frame given as UTF-8 (what a WebSocket delivers) without decoding it to text first.</summary>
    public static DdpParseResult Parse(ReadOnlySpan<byte> utf8)
    {
        // Most frames a server receives are method calls: read those without building the whole tree.
        if (MethodFrameReader.TryRead(utf8) is { } call) return DdpParseResult.Success(call);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(utf8, NodeOptions, DocOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return DdpParseResult.Failure(ParseError, JsonValue.Create(Echo(utf8)));
        }
        if (!WellFormedStrings(utf8)) return DdpParseResult.Failure(ParseError, JsonValue.Create(Echo(utf8)));
        return Parse(node);
    }

    /// <summary>The start of a refused frame as text that can be written back: bytes that are not UTF-8 become U+FFFD.</summary>
    private static string Echo(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8.Length > EchoedTextLength ? utf8[..EchoedTextLength] : utf8);

    // The JSON reader takes an escaped lone surrogate ("\ud800") or bytes that are not UTF-8 inside a
    // string, and fails only when the string is read or written back; such a frame is not text.
    private static bool WellFormedStrings(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IndexOf("\\u"u8) < 0 && Ascii.IsValid(utf8)) return true;
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName) reader.GetString();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a parsed frame. The message takes over the nodes it keeps (params, fields, results), so the
    /// given tree must not be used afterwards.
    /// </summary>
    public static DdpParseResult Parse(JsonNode? node)
    {
        if (node is not JsonObject o) return DdpParseResult.Failure(BadRequest, node);
        try
        {
            var msg = Json.OptString(o, "msg");
            if (msg is null)
            {
                var serverId = Json.OptString(o, "server_id");
                return serverId is not null && !o.ContainsKey("msg")
                    ? DdpParseResult.Success(new ServerIdMessage(serverId))
                    : DdpParseResult.Failure(BadRequest, o);
            }
            DdpMessage? m = msg switch
            {
                "connect" => ParseConnect(o),
                "connected" => Str(o, "session") is { } s ? new ConnectedMessage(s) : null,
                "failed" => Str(o, "version") is { } v ? new FailedMessage(v) : null,
                "ping" => OptId(o, out var pid) ? new PingMessage(pid) : null,
                "pong" => OptId(o, out var qid) ? new PongMessage(qid) : null,
                "sub" => ParseSub(o),
                "unsub" => Str(o, "id") is { } uid ? new UnsubMessage(uid) : null,
                "nosub" => Str(o, "id") is { } nid ? new NosubMessage(nid, DdpError.FromJson(o["error"])) : null,
                "ready" => StrList(o, "subs") is { } subs ? new ReadyMessage(subs) : null,
                "added" => ParseData(o, (c, id, f) => new AddedMessage(c, id, f)),
                "changed" => ParseChanged(o),
                "removed" => ParseData(o, (c, id, _) => new RemovedMessage(c, id)),
                "addedBefore" => ParseOrdered(o, (c, id, f, b) => new AddedBeforeMessage(c, id, f, b)),
                "movedBefore" => ParseOrdered(o, (c, id, _, b) => new MovedBeforeMessage(c, id, b)),
                "method" => ParseMethod(o),
                "result" => ParseResult(o),
                "updated" => StrList(o, "methods") is { } ms ? new UpdatedMessage(ms) : null,
                "error" => new ErrorMessage(Json.OptString(o, "reason") ?? "", Take<JsonNode>(o, "offendingMessage")),
                _ => null,
            };
            if (m is not null) return DdpParseResult.Success(m);
            return DdpParseResult.Failure(msg == "method" ? MalformedMethod : BadRequest, o);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            return DdpParseResult.Failure(BadRequest, o);
        }
    }

    private static string? Str(JsonObject o, string name) => Json.OptString(o, name);

    // An absent or null id is allowed; any other non-string is not.
    private static bool OptId(JsonObject o, out string? id)
    {
        id = null;
        if (!o.TryGetPropertyValue("id", out var n) || n is null) return true;
        id = Json.OptString(o, "id");
        return id is not null;
    }

    private static List<string>? StrList(JsonObject o, string name)
    {
        if (o[name] is not JsonArray a) return null;
        var list = new List<string>(a.Count);
        foreach (var item in a)
        {
            if (!Json.IsString(item)) return null;
            list.Add(item!.GetValue<string>());
        }
        return list;
    }

    private static ConnectMessage? ParseConnect(JsonObject o)
    {
        var version = Str(o, "version");
        if (version is null) return null;
        List<string>? support = o.ContainsKey("support") ? StrList(o, "support") : [version];
        if (support is null) return null;
        if (o.TryGetPropertyValue("session", out var s) && s is not null && !Json.IsString(s)) return null;
        return new ConnectMessage(version, support, Str(o, "session"));
    }

    private static SubMessage? ParseSub(JsonObject o)
    {
        if (Str(o, "id") is not { } id || Str(o, "name") is not { } name) return null;
        if (!Optional<JsonArray>(o, "params")) return null;
        return new SubMessage(id, name, Take<JsonArray>(o, "params"));
    }

    // Type checks come first and taking nodes last, so a refused frame is reported whole.
    private static bool Optional<T>(JsonObject o, string name) where T : JsonNode =>
        !o.TryGetPropertyValue(name, out var n) || n is null || n is T;

    private static T? Take<T>(JsonObject o, string name) where T : JsonNode
    {
        if (!o.TryGetPropertyValue(name, out var n) || n is not T t) return null;
        o.Remove(name);
        return t;
    }

    private static DdpMessage? ParseData(JsonObject o, Func<string, string, JsonObject?, DdpMessage> make)
    {
        if (Str(o, "collection") is not { } c || Str(o, "id") is not { } id) return null;
        return Optional<JsonObject>(o, "fields") ? make(c, id, Take<JsonObject>(o, "fields")) : null;
    }

    private static DdpMessage? ParseChanged(JsonObject o)
    {
        if (Str(o, "collection") is not { } c || Str(o, "id") is not { } id) return null;
        if (!Optional<JsonObject>(o, "fields")) return null;
        List<string>? cleared = null;
        if (o.TryGetPropertyValue("cleared", out var cn) && cn is not null)
        {
            cleared = StrList(o, "cleared");
            if (cleared is null) return null;
        }
        return new ChangedMessage(c, id, Take<JsonObject>(o, "fields"), cleared);
    }

    private static DdpMessage? ParseOrdered(JsonObject o, Func<string, string, JsonObject?, string?, DdpMessage> make)
    {
        if (Str(o, "collection") is not { } c || Str(o, "id") is not { } id) return null;
        if (!Optional<JsonObject>(o, "fields")) return null;
        var before = o["before"];
        if (before is not null && !Json.IsString(before)) return null;
        return make(c, id, Take<JsonObject>(o, "fields"), before?.GetValue<string>());
    }

    private static MethodMessage? ParseMethod(JsonObject o)
    {
        if (Str(o, "id") is not { } id || Str(o, "method") is not { } method) return null;
        if (!Optional<JsonArray>(o, "params")) return null;
        if (o.TryGetPropertyValue("randomSeed", out var rs) && rs is not null && !Json.IsString(rs)) return null;
        return new MethodMessage(id, method, Take<JsonArray>(o, "params") ?? [], Str(o, "randomSeed"));
    }

    private static ResultMessage? ParseResult(JsonObject o)
    {
        if (Str(o, "id") is not { } id) return null;
        var error = o.TryGetPropertyValue("error", out var e) && e is not null ? DdpError.FromJson(e) : null;
        if (e is not null && error is null) return null;
        return new ResultMessage(id, Take<JsonNode>(o, "result"), error);
    }
}
