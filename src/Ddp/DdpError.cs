using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// The error object of a method result or a nosub: <c>error</c> (a number or a text),
/// <c>reason</c>, <c>details</c>, <c>errorType</c> and Meteor's <c>message</c>.
/// </summary>
public sealed record DdpError(JsonNode? Error, string? Reason = null, string? ErrorType = DdpError.MeteorErrorType,
    JsonNode? Details = null, string? Message = null)
{
    public const string MeteorErrorType = "Meteor.Error";

    /// <summary>An error with a numeric code, as the campaign server sends it.</summary>
    public static DdpError Of(int code, string reason) =>
        new(JsonValue.Create(code), reason, MeteorErrorType, null, $"{reason} [{code}]");

    /// <summary>The numeric code, or null when <see cref="Error"/> is not an integer.</summary>
    public int? Code
    {
        get
        {
            // A value built in process holds its CLR type (an int from Of); one read from the wire is a JSON number.
            if (Error is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out long l)) return l is >= int.MinValue and <= int.MaxValue ? (int)l : null;
            if (v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
            return null;
        }
    }

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WritePropertyName("error");
        Json.WriteNode(w, Error);
        if (Reason is not null) w.WriteString("reason", Reason);
        if (Message is not null) w.WriteString("message", Message);
        if (ErrorType is not null) w.WriteString("errorType", ErrorType);
        if (Details is not null)
        {
            w.WritePropertyName("details");
            Json.WriteNode(w, Details);
        }
        w.WriteEndObject();
    }

    /// <summary>Reads an error object; null when the node is not an object.</summary>
    public static DdpError? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        return new DdpError(o["error"]?.DeepClone(), Json.OptString(o, "reason"), Json.OptString(o, "errorType"),
            o["details"]?.DeepClone(), Json.OptString(o, "message"));
    }

    public JsonObject ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Json.WriterOptions)) WriteTo(w);
        return JsonNode.Parse(buffer.WrittenSpan)!.AsObject();
    }
}
