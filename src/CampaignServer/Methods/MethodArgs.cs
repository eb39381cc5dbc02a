/*
 * Turns the JSON parameters of a method call into typed values, or throws the error 400 that goes
 * back to the caller. Compound readers pass each field through the same private helpers as single
 * values, so the limits are the same everywhere. A missing property reads as null and is refused
 * like a wrong type.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// Reads a method's parameters strictly: the exact count, the exact JSON types, finite numbers,
/// whole numbers where an int32 is expected. Anything else is <see cref="MethodError.BadArguments"/>.
/// </summary>
internal sealed class MethodArgs(JsonArray values)
{
    /// <summary>More entries than any real offer could need (the catalogue is far smaller).</summary>
    public const int MaxOfferEntries = 64;
    public const int MaxTextLength = 256;

    public int Count => values.Count;

    /// <summary>
    /// Call this before reading by index: an index out of range throws an ordinary exception, which
    /// the caller would see as error 500 instead of 400.
    /// </summary>
    public MethodArgs Expect(int count) => values.Count == count ? this : throw MethodError.BadArguments();

    public JsonNode? this[int i] => values[i];

    public string String(int i) => AsString(values[i]);

    /// <summary>
    /// JSON true and false are separate kinds, so both are tested; 1 or "true" is refused.
    /// </summary>
    public bool Bool(int i) => values[i] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False
        ? v.GetValue<bool>()
        : throw MethodError.BadArguments();

    public double Number(int i) => AsNumber(values[i]);

    public int Int(int i) => AsInt(values[i]);

    public Vector3D Vector(int i) =>
        values[i] is JsonObject o ? new Vector3D(AsNumber(o["x"]), AsNumber(o["y"]), AsNumber(o["z"])) : throw MethodError.BadArguments();

    public QuaternionD Quaternion(int i) =>
        values[i] is JsonObject o
            ? new QuaternionD(AsNumber(o["x"]), AsNumber(o["y"]), AsNumber(o["z"]), AsNumber(o["w"]))
            : throw MethodError.BadArguments();

    /// <summary>An array of <c>{"_id", "count"}</c>: counts ≥ 0, repeated ids summed, zero counts dropped.</summary>
    public List<BuildingCount> Offer(int i) => AsOffer(values[i]);

    /// <summary>A <c>TransferData</c>: <c>{"buildingIds": offer, "userId": string}</c>.</summary>
    public (List<BuildingCount> BuildingIds, string UserId) Transfer(int i) =>
        values[i] is JsonObject o ? (AsOffer(o["buildingIds"]), AsString(o["userId"])) : throw MethodError.BadArguments();

    /// <summary>
    /// The limit counts UTF-16 units and is inclusive. An empty string passes.
    /// </summary>
    private static string AsString(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: <= MaxTextLength } s
            ? s
            : throw MethodError.BadArguments();

    /// <summary>
    /// A literal too large for a double, such as 1e999, can parse as infinity, hence the finite
    /// check.
    /// </summary>
    private static double AsNumber(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d)
            ? d
            : throw MethodError.BadArguments();

    private static int AsInt(JsonNode? n)
    {
        var d = AsNumber(n);
        // 3 and 3.0 both give 3, while 3.5 is refused. The range test comes before the cast, which
        // would not report an overflow.
        return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : throw MethodError.BadArguments();
    }

    private static List<BuildingCount> AsOffer(JsonNode? n)
    {
        // Counts raw entries, before repeats are merged and zeros dropped.
        if (n is not JsonArray a || a.Count > MaxOfferEntries) throw MethodError.BadArguments();
        var merged = new List<BuildingCount>();
        foreach (var item in a)
        {
            if (item is not JsonObject o) throw MethodError.BadArguments();
            var id = AsString(o["_id"]);
            var count = AsInt(o["count"]);
            if (count < 0) throw MethodError.BadArguments();
            // The result can therefore be empty even when the array was not, so handlers test
            // Count.
            if (count == 0) continue;
            // A repeated id keeps its first position. The sum is made as a long and capped:
            // 2,000,000,000 twice gives 2,147,483,647, not a negative count.
            var at = merged.FindIndex(x => x.Id == id);
            if (at < 0) merged.Add(new BuildingCount(id, count));
            else merged[at] = merged[at] with { Count = (int)Math.Min(int.MaxValue, (long)merged[at].Count + count) };
        }
        return merged;
    }
}
