using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp;

/// <summary>
/// One DDP message. Each message type is a record named for its <c>msg</c>; field values that are
/// EJSON documents are carried as <see cref="JsonNode"/> and left as EJSON (see <see cref="Ejson"/>).
/// </summary>
public abstract record DdpMessage
{
    /// <summary>The value of the <c>msg</c> field.</summary>
    public abstract string Msg { get; }

    /// <summary>Writes the fields after <c>msg</c>.</summary>
    protected abstract void WriteFields(Utf8JsonWriter w);

    /// <summary>Writes the whole message as one JSON object.</summary>
    public virtual void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("msg", Msg);
        WriteFields(w);
        w.WriteEndObject();
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The message as UTF-8 JSON, ready for a text frame.</summary>
    public byte[] SerializeToUtf8Bytes()
    {
        var buffer = WriteToThreadBuffer();
        var bytes = buffer.WrittenSpan.ToArray();
        ReleaseThreadBuffer(buffer);
        return bytes;
    }

    /// <summary>
    /// The message as UTF-8 JSON in an array rented from <see cref="ArrayPool{T}.Shared"/>, for a
    /// sender that returns the array once the frame has gone.
    /// </summary>
    public ArraySegment<byte> SerializeToPooledUtf8()
    {
        var buffer = WriteToThreadBuffer();
        var array = ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(array);
        var segment = new ArraySegment<byte>(array, 0, buffer.WrittenCount);
        ReleaseThreadBuffer(buffer);
        return segment;
    }

    // One buffer and writer per thread: only the result is allocated.
    private ArrayBufferWriter<byte> WriteToThreadBuffer()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        var w = t_writer ??= new Utf8JsonWriter(buffer, Json.WriterOptions);
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        WriteTo(w);
        w.Flush();
        return buffer;
    }

    private static void ReleaseThreadBuffer(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > 64 * 1024) (t_buffer, t_writer) = (null, null);
    }

    /// <summary>The message as JSON text.</summary>
    public string Serialize() => System.Text.Encoding.UTF8.GetString(SerializeToUtf8Bytes());

    /// <summary>The message as a fresh JSON object.</summary>
    public JsonObject ToJson() => JsonNode.Parse(SerializeToUtf8Bytes())!.AsObject();

    /// <summary>Parses one frame; see <see cref="DdpMessageParser"/>.</summary>
    public static DdpParseResult Parse(string text) => DdpMessageParser.Parse(text);

    /// <summary>Parses one frame given as UTF-8.</summary>
    public static DdpParseResult Parse(ReadOnlySpan<byte> utf8) => DdpMessageParser.Parse(utf8);

    public override string ToString() => Serialize();

    protected static void WriteOptionalString(Utf8JsonWriter w, string name, string? value)
    {
        if (value is not null) w.WriteString(name, value);
    }

    protected static void WriteOptionalNode(Utf8JsonWriter w, string name, JsonNode? value)
    {
        if (value is null) return;
        w.WritePropertyName(name);
        value.WriteTo(w);
    }

    protected static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }
}
