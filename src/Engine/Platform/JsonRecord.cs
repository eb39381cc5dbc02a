/*
 * Converts plain records to JSON text and back by walking their types. JsonRecordShape.Of supplies
 * a shape for each type, and its kind selects the branch in both directions: ToJson recurses
 * through Write, while FromJson and FromJsonOverwrite parse the text and recurse through Read and
 * ReadRecordInto. Reading carries a path such as Team.members[2].name so that an error names the
 * field it arose in. Malformed or mismatched text surfaces as ArgumentException. A new kind needs
 * a case in both Write and Read.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using static Mellowpop.Engine.JsonRecordShape;

namespace Mellowpop.Engine;

/// <summary>
/// JSON for plain records: public fields (base class first, each class in declared order), nested
/// records, arrays, lists, enums as numbers, strings, numbers and bools; vectors and quaternions as
/// objects with x, y, z (and w). Reading leaves fields whose keys are missing as they are and
/// ignores unknown keys. Properties, read-only and [NonSerialized] fields, and field types it cannot
/// write (dictionaries, interfaces, object) are skipped.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Limit for writing only, with the root at depth 0. Arrays and lists use up a level just as
    /// records do, so a list of records costs two levels. An object that refers back to itself
    /// recurses until this limit throws, instead of overflowing the stack.
    /// </summary>
    const int MaxDepth = 64;

    static readonly JsonWriterOptions compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    static readonly JsonWriterOptions pretty = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = true, IndentSize = 4 };
    static readonly JsonDocumentOptions readOptions = new() { MaxDepth = 256 };

    /// <summary>The record as JSON text; the empty text for null.</summary>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj == null) return "";
        var shape = Of(obj.GetType());
        if (shape.kind == Kind.Unsupported) throw new ArgumentException($"{obj.GetType().Name} cannot be written as JSON.", nameof(obj));
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the block must end
        // before the buffer is decoded.
        using (var w = new Utf8JsonWriter(buffer, prettyPrint ? pretty : compact))
            Write(w, obj, shape, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    /// <summary>A new <paramref name="type"/> filled from the text; malformed text throws ArgumentException.</summary>
    public static object? FromJson(string json, Type type)
    {
        var shape = Of(type);
        if (shape.kind == Kind.Unsupported) throw new ArgumentException($"{type.Name} cannot be read from JSON.", nameof(type));
        using var doc = Parse(json);
        // Checked here because Read accepts a JSON null and would return null for a class instead
        // of reporting it.
        if (shape.kind == Kind.Record && doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ArgumentException($"JSON for {type.Name} must be an object, not {Describe(doc.RootElement.ValueKind)}.", nameof(json));
        return Read(doc.RootElement, shape, null, type.Name);
    }

    /// <summary>Fills an existing object from the text: keys present overwrite its fields, the rest stay.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var shape = Of(target.GetType());
        // A struct arrives boxed, so filling it would change only the box and not the caller's
        // value; it is refused for that reason.
        if (shape.kind != Kind.Record || target.GetType().IsValueType)
            throw new ArgumentException($"{target.GetType().Name} is not a record object that can be overwritten.", nameof(target));
        using var doc = Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ArgumentException($"JSON for {target.GetType().Name} must be an object, not {Describe(doc.RootElement.ValueKind)}.", nameof(json));
        // Fields are set one by one as they are read, so when a later field throws, the earlier
        // ones already hold their new values.
        ReadRecordInto(doc.RootElement, shape, target, target.GetType().Name);
    }

    /// <summary>
    /// Turns the parser's JsonException into ArgumentException, so callers have one exception type
    /// to catch for bad text. Blank text is refused too, which means the empty text ToJson gives
    /// for null does not read back.
    /// </summary>
    static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (string.IsNullOrWhiteSpace(json)) throw new ArgumentException("Malformed JSON: the text is empty.", nameof(json));
        try { return JsonDocument.Parse(json, readOptions); }
        catch (JsonException e) { throw new ArgumentException("Malformed JSON: " + e.Message, nameof(json), e); }
    }

    // ---- writing ----

    static void Write(Utf8JsonWriter w, object? value, JsonRecordShape shape, int depth)
    {
        if (depth > MaxDepth) throw new ArgumentException($"Records nest deeper than {MaxDepth} levels (a cycle?).");
        switch (shape.kind)
        {
            case Kind.Bool: w.WriteBooleanValue((bool)value!); break;
            case Kind.Integer: WriteInteger(w, value!); break;
            case Kind.Char: w.WriteNumberValue((char)value!); break;
            case Kind.Float: WriteFloat(w, value!); break;
            // A null string is written as "" and therefore reads back as empty, not null.
            case Kind.String: w.WriteStringValue((string?)value ?? ""); break;
            // Converting to the underlying type first lets WriteInteger pick its ulong case for
            // enums based on ulong.
            case Kind.Enum: WriteInteger(w, Convert.ChangeType(value!, Enum.GetUnderlyingType(shape.type), CultureInfo.InvariantCulture)); break;
            case Kind.Vector: WriteVector(w, value!, shape); break;
            case Kind.Array:
            case Kind.List:
                w.WriteStartArray();
                // A null array or list fails this test and comes out as [], so it reads back as an
                // empty collection. A null record, by contrast, is written as null.
                if (value is System.Collections.IList list)
                {
                    var es = Of(shape.element!);
                    foreach (var item in list) Write(w, item, es, depth + 1);
                }
                w.WriteEndArray();
                break;
            case Kind.Record:
                if (value == null) { w.WriteNullValue(); break; }
                w.WriteStartObject();
                foreach (var f in shape.fields)
                {
                    w.WritePropertyName(f.Name);
                    Write(w, f.GetValue(value), Of(f.FieldType), depth + 1);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// ulong has its own case because Convert.ToInt64 would overflow for values above
    /// long.MaxValue. The smaller integer types all fit a long and share the default.
    /// </summary>
    static void WriteInteger(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case ulong u: w.WriteNumberValue(u); break;
            case uint u: w.WriteNumberValue(u); break;
            default: w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteFloat(Utf8JsonWriter w, object v)
    {
        switch (v)
        {
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // JSON has no NaN or infinity; they travel as text and read back.
            default: w.WriteStringValue(Convert.ToDouble(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteVector(Utf8JsonWriter w, object v, JsonRecordShape shape)
    {
        // Four slots cover the largest type; vectorMembers decides how many are written and under
        // which names, so its order must match the order the slots are filled in.
        Span<float> c = stackalloc float[4];
        switch (v)
        {
            case Vector2 a: c[0] = a.X; c[1] = a.Y; break;
            case Vector3 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; break;
            case Vector4 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; c[3] = a.W; break;
            case Quaternion a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; c[3] = a.W; break;
        }
        w.WriteStartObject();
        for (int i = 0; i < shape.vectorMembers.Length; i++)
        {
            w.WritePropertyName(shape.vectorMembers[i]);
            WriteFloat(w, c[i]);
        }
        w.WriteEndObject();
    }

    // ---- reading ----

    static object? Read(JsonElement e, JsonRecordShape shape, object? existing, string path)
    {
        var t = shape.type;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // null leaves value types as they were and empties references.
            return t.IsValueType ? existing ?? Activator.CreateInstance(t) : null;
        }
        switch (shape.kind)
        {
            case Kind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", e),
                };
            case Kind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(path, "a string", e);
            case Kind.Char:
                // Write emits a char as its number, 65 for 'A', but a one-character string is
                // accepted as well. Any other string falls through to ReadInteger, which rejects
                // it.
                if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s1) return s1[0];
                // ReadInteger returns a boxed ushort, which has to be unboxed as exactly that type
                // before it can become a char.
                return (char)(ushort)ReadInteger(e, typeof(ushort), path);
            case Kind.Integer:
                return ReadInteger(e, t, path);
            case Kind.Float:
                return ReadFloat(e, t, path);
            case Kind.Enum:
                if (e.ValueKind == JsonValueKind.String)
                {
                    // TryParse also accepts digits in text, so IsDefined is needed to turn away
                    // values the enum does not declare. Names must match in case. The numeric form
                    // below has no such check and keeps undeclared values.
                    if (Enum.TryParse(t, e.GetString(), false, out var named) && Enum.IsDefined(t, named!)) return named;
                    throw new ArgumentException($"Field '{path}': '{e.GetString()}' is not a {t.Name}.");
                }
                return Enum.ToObject(t, ReadInteger(e, Enum.GetUnderlyingType(t), path));
            case Kind.Vector:
                return ReadVector(e, shape, existing, path);
            case Kind.Array:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                var es = Of(shape.element!);
                var arr = Array.CreateInstance(shape.element!, e.GetArrayLength());
                int i = 0;
                // Elements are built from scratch with no existing value, so a key missing from an
                // element leaves what its constructor set, not what an earlier array held there.
                foreach (var item in e.EnumerateArray()) { arr.SetValue(Read(item, es, null, $"{path}[{i}]"), i); i++; }
                return arr;
            }
            case Kind.List:
            {
                if (e.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", e);
                var es = Of(shape.element!);
                var list = (System.Collections.IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(Read(item, es, null, $"{path}[{i++}]"));
                return list;
            }
            case Kind.Record:
            {
                if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
                // Reusing the existing object keeps fields whose keys are missing, and keeps other
                // references to that object valid.
                var target = existing ?? Create(t);
                ReadRecordInto(e, shape, target, path);
                return target;
            }
        }
        throw new ArgumentException($"Field '{path}': {t.Name} cannot be read from JSON.");
    }

    /// <summary>
    /// Private parameterless constructors are used too. A class with none is allocated without
    /// running any constructor or field initializer, so its fields start as zero or null.
    /// </summary>
    static object Create(Type t)
    {
        try { return Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(t); }
    }

    static void ReadRecordInto(JsonElement e, JsonRecordShape shape, object target, string path)
    {
        // Looping over the fields, not the JSON keys, is what ignores unknown keys. Names are
        // matched case-sensitively, and when a key is repeated the last one counts.
        foreach (var f in shape.fields)
        {
            if (!e.TryGetProperty(f.Name, out var v)) continue;
            var fs = Of(f.FieldType);
            // Only records and vectors are merged with their current value; the other kinds are
            // replaced whole.
            var current = fs.kind is Kind.Record or Kind.Vector ? f.GetValue(target) : null;
            // The write-back matters for struct fields, because GetValue returned a boxed copy and
            // the changes were made there.
            f.SetValue(target, Read(v, fs, current, path + "." + f.Name));
        }
    }

    static object ReadInteger(JsonElement e, Type t, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a whole number", e);
        // A decimal holds every long and ulong exactly, so one range check in ChangeType serves
        // all integer types. For example 3.0 is accepted as 3, 2.5 is refused as not whole, and
        // 300 for a byte overflows and is reported as not fitting.
        decimal d;
        if (e.TryGetInt64(out var l)) d = l;
        else if (e.TryGetUInt64(out var u)) d = u;
        else if (e.TryGetDecimal(out var m) && m == decimal.Truncate(m)) d = m;
        else throw new ArgumentException($"Field '{path}': {e.GetRawText()} is not a whole number.");
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new ArgumentException($"Field '{path}': {e.GetRawText()} does not fit a {t.Name}."); }
    }

    /// <summary>
    /// Accepts text as well as numbers, since WriteFloat writes NaN and the infinities as strings.
    /// Decimals take numbers only and are read directly, which avoids the rounding a detour through
    /// double would bring.
    /// </summary>
    static object ReadFloat(JsonElement e, Type t, string path)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (t == typeof(decimal)) return e.TryGetDecimal(out var m) ? m : throw new ArgumentException($"Field '{path}': {e.GetRawText()} does not fit a decimal.");
            d = e.GetDouble();
        }
        else if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && t != typeof(decimal)) { }
        else throw Mismatch(path, "a number", e);
        // The cast to object keeps the two branches apart. Without it the float would widen to
        // double, and the boxed double could not be set on a float field. Values beyond the float
        // range, such as 1e39, become infinity.
        return t == typeof(float) ? (object)(float)d : d;
    }

    static object ReadVector(JsonElement e, JsonRecordShape shape, object? existing, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(path, "an object", e);
        Span<float> c = stackalloc float[4];
        // Starting from the existing components lets a partial object change just some of them:
        // (1, 2, 3) read with only y = 5 gives (1, 5, 3). With no existing value, missing
        // components are 0, including a quaternion's w.
        switch (existing)
        {
            case Vector2 a: c[0] = a.X; c[1] = a.Y; break;
            case Vector3 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; break;
            case Vector4 a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; c[3] = a.W; break;
            case Quaternion a: c[0] = a.X; c[1] = a.Y; c[2] = a.Z; c[3] = a.W; break;
        }
        for (int i = 0; i < shape.vectorMembers.Length; i++)
            if (e.TryGetProperty(shape.vectorMembers[i], out var v)) c[i] = (float)ReadFloat(v, typeof(float), path + "." + shape.vectorMembers[i]);
        if (shape.type == typeof(Vector2)) return new Vector2(c[0], c[1]);
        if (shape.type == typeof(Vector3)) return new Vector3(c[0], c[1], c[2]);
        if (shape.type == typeof(Vector4)) return new Vector4(c[0], c[1], c[2], c[3]);
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    /// <summary>
    /// Builds messages such as: Field 'Save.pos' expects an object, not a number. It returns the
    /// exception so that callers can throw it inside an expression.
    /// </summary>
    static ArgumentException Mismatch(string path, string expected, JsonElement got) =>
        new($"Field '{path}' expects {expected}, not {Describe(got.ValueKind)}.");

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        _ => "null",
    };
}
