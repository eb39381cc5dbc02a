/*
 * Reads and writes System.Numerics vectors and quaternions as JSON objects with one number per
 * component. The generic base class does the JSON work on a four-float buffer, and each subclass
 * gives its component count and copies between its type and the buffer. Components go through
 * EjsonReading, so a NaN or infinite one travels in the $InfNaN form.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mellowpop.Ddp.Client;

// Engine vectors travel as {"x":..,"y":..,"z":..,"w":..}; reading also takes upper-case names.
internal abstract class FloatComponentsConverter<T> : JsonConverter<T> where T : struct
{
    /// <summary>
    /// From 1 to 4: it bounds both loops over the four-slot buffer and Names.
    /// </summary>
    protected abstract int Components { get; }
    /// <summary>
    /// Gets all four slots, with those the JSON did not name at 0.
    /// </summary>
    protected abstract T Make(Span<float> c);
    protected abstract void Split(T value, Span<float> c);

    private static readonly string[] Names = ["x", "y", "z", "w"];

    public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an object for {typeof(T).Name}");
        Span<float> c = stackalloc float[4];
        // Stack memory has no guaranteed content, so this is what makes an absent component 0:
        // {"x":1} as a Vector3 gives (1, 0, 0).
        c.Clear();
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            if (r.TokenType != JsonTokenType.PropertyName) throw new JsonException();
            // The name must be matched before the next Read moves the reader on to the value.
            var index = IndexOf(ref r);
            r.Read();
            // Unknown names, and components this type lacks such as "z" for a Vector2, are passed
            // over; Skip also steps across a whole nested object or array.
            if (index < 0 || index >= Components) r.Skip();
            else c[index] = EjsonReading.ReadSingle(ref r);
        }
        return Make(c);
    }

    /// <summary>
    /// Both cases map to the same slot, so with "x" and "X" in one object the later one wins.
    /// </summary>
    private static int IndexOf(ref Utf8JsonReader r)
    {
        if (r.ValueTextEquals("x") || r.ValueTextEquals("X")) return 0;
        if (r.ValueTextEquals("y") || r.ValueTextEquals("Y")) return 1;
        if (r.ValueTextEquals("z") || r.ValueTextEquals("Z")) return 2;
        if (r.ValueTextEquals("w") || r.ValueTextEquals("W")) return 3;
        return -1;
    }

    public override void Write(Utf8JsonWriter w, T value, JsonSerializerOptions o)
    {
        Span<float> c = stackalloc float[4];
        // Split fills just the first Components slots, and the loop below reads no further.
        Split(value, c);
        w.WriteStartObject();
        for (var i = 0; i < Components; i++)
        {
            w.WritePropertyName(Names[i]);
            EjsonReading.WriteNumber(w, c[i]);
        }
        w.WriteEndObject();
    }
}

internal sealed class Vector2Converter : FloatComponentsConverter<Vector2>
{
    protected override int Components => 2;
    protected override Vector2 Make(Span<float> c) => new(c[0], c[1]);
    protected override void Split(Vector2 v, Span<float> c) { c[0] = v.X; c[1] = v.Y; }
}

internal sealed class Vector3Converter : FloatComponentsConverter<Vector3>
{
    protected override int Components => 3;
    protected override Vector3 Make(Span<float> c) => new(c[0], c[1], c[2]);
    protected override void Split(Vector3 v, Span<float> c) { c[0] = v.X; c[1] = v.Y; c[2] = v.Z; }
}

internal sealed class Vector4Converter : FloatComponentsConverter<Vector4>
{
    protected override int Components => 4;
    protected override Vector4 Make(Span<float> c) => new(c[0], c[1], c[2], c[3]);
    protected override void Split(Vector4 v, Span<float> c) { c[0] = v.X; c[1] = v.Y; c[2] = v.Z; c[3] = v.W; }
}

/// <summary>
/// The four values are copied as they stand, with no normalising; an absent "w" reads as 0, as in
/// the vectors.
/// </summary>
internal sealed class QuaternionConverter : FloatComponentsConverter<Quaternion>
{
    protected override int Components => 4;
    protected override Quaternion Make(Span<float> c) => new(c[0], c[1], c[2], c[3]);
    protected override void Split(Quaternion q, Span<float> c) { c[0] = q.X; c[1] = q.Y; c[2] = q.Z; c[3] = q.W; }
}
