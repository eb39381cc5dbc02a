/*
 * Lets System.Text.Json read and write dates, byte arrays and floating-point numbers in their
 * EJSON forms, where an object with one "$" key wraps the value. Dates and non-finite numbers are
 * read through ReadWrapped, which starts on the opening brace and stops on the closing one, where
 * the serializer expects a converter to leave the reader; the binary converter runs a similar loop
 * of its own. DateTime goes through the DateTimeOffset converter, and both number converters share
 * the $InfNaN helpers.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mellowpop.Ddp.Client;

// Dates read as {"$date": ms} (also ISO text); written as {"$date": ms}.
internal sealed class EjsonDateTimeOffsetConverter : JsonConverter<DateTimeOffset>
{
    public override DateTimeOffset Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.String) return r.GetDateTimeOffset();
        var ms = EjsonReading.ReadWrapped(ref r, "$date");
        // These bounds are the range FromUnixTimeMilliseconds accepts, years 1 to 9999. Checking
        // the double first also keeps the cast to long meaningful; the cast drops any fraction, so
        // 1.9 becomes 1 ms.
        if (!double.IsFinite(ms) || ms < -62135596800000d || ms > 253402300799999d)
            throw new JsonException("Date out of range");
        return DateTimeOffset.FromUnixTimeMilliseconds((long)ms);
    }

    public override void Write(Utf8JsonWriter w, DateTimeOffset value, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        w.WriteNumber("$date", value.ToUnixTimeMilliseconds());
        w.WriteEndObject();
    }
}

internal sealed class EjsonDateTimeConverter : JsonConverter<DateTime>
{
    private static readonly EjsonDateTimeOffsetConverter Inner = new();

    /// <summary>
    /// The result has Kind Utc whatever offset the text carried: 02:00+02:00 comes back as 00:00.
    /// </summary>
    public override DateTime Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
        Inner.Read(ref r, typeof(DateTimeOffset), o).UtcDateTime;

    /// <summary>
    /// An Unspecified time is taken as UTC. Without SpecifyKind the DateTimeOffset constructor
    /// would treat it as local and shift it by the machine's offset.
    /// </summary>
    public override void Write(Utf8JsonWriter w, DateTime value, JsonSerializerOptions o) =>
        Inner.Write(w, value.Kind == DateTimeKind.Unspecified
            ? new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Utc))
            : new DateTimeOffset(value), o);
}

internal sealed class EjsonBinaryConverter : JsonConverter<byte[]>
{
    public override byte[]? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType == JsonTokenType.String) return r.GetBytesFromBase64();
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected $binary");
        byte[]? bytes = null;
        // Any other key is refused; if $binary is repeated, the last value wins. An empty object
        // leaves bytes null and is refused after the loop.
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals("$binary")) throw new JsonException("Expected $binary");
            r.Read();
            bytes = r.GetBytesFromBase64();
        }
        return bytes ?? throw new JsonException("Expected $binary");
    }

    public override void Write(Utf8JsonWriter w, byte[] value, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        w.WriteBase64String("$binary", value);
        w.WriteEndObject();
    }
}

internal sealed class EjsonDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
        r.TokenType == JsonTokenType.Number ? r.GetDouble() : EjsonReading.ReadInfNaN(ref r);

    public override void Write(Utf8JsonWriter w, double value, JsonSerializerOptions o) => EjsonReading.WriteNumber(w, value);
}

internal sealed class EjsonSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) =>
        r.TokenType == JsonTokenType.Number ? r.GetSingle() : (float)EjsonReading.ReadInfNaN(ref r);

    public override void Write(Utf8JsonWriter w, float value, JsonSerializerOptions o) => EjsonReading.WriteNumber(w, value);
}

internal static class EjsonReading
{
    /// <summary>Reads <c>{"name": number}</c> and returns the number.</summary>
    public static double ReadWrapped(ref Utf8JsonReader r, string name)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected {name}");
        // Nullable so that a missing number differs from 0: {"$InfNaN":0} is valid, {} throws.
        double? value = null;
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals(name)) throw new JsonException($"Expected {name}");
            r.Read();
            if (r.TokenType != JsonTokenType.Number) throw new JsonException($"Expected a number in {name}");
            value = r.GetDouble();
        }
        return value ?? throw new JsonException($"Expected {name}");
    }

    public static double ReadInfNaN(ref Utf8JsonReader r)
    {
        var sign = ReadWrapped(ref r, "$InfNaN");
        // Only the sign counts: 1 gives positive infinity, -1 negative infinity, 0 NaN.
        return sign > 0 ? double.PositiveInfinity : sign < 0 ? double.NegativeInfinity : double.NaN;
    }

    public static void WriteNumber(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value))
        {
            w.WriteNumberValue(value);
            return;
        }
        w.WriteStartObject();
        // NaN is tested first because NaN > 0 is false and would otherwise be written as -1.
        w.WriteNumber("$InfNaN", double.IsNaN(value) ? 0 : value > 0 ? 1 : -1);
        w.WriteEndObject();
    }

    /// <summary>
    /// Finite floats keep their own overload so that 0.1f is written as 0.1, not with the extra
    /// digits of its double value. The cast below selects the double overload; without it this
    /// method would call itself forever.
    /// </summary>
    public static void WriteNumber(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else WriteNumber(w, (double)value);
    }

    public static float ReadSingle(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.Number ? r.GetSingle() : (float)ReadInfNaN(ref r);
}
