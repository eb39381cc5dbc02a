using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>A user document ("users"): wallet, placed buildings, scores and milestones.</summary>
internal sealed class UserRecord
{
    public required string Id { get; init; }
    public string Username { get; set; } = "";
    /// <summary>
    /// Holds one entry per building: CountOf, Add and TryTake look only at the first entry with a
    /// given id, so a second one would go unseen.
    /// </summary>
    public List<BuildingCount> Inventory { get; } = [];
    public List<PlacedBuilding> UsedBuildings { get; } = [];
    public int Highscore { get; set; }
    public List<int> ThresholdIndexes { get; } = [];
    public int LastScore { get; set; }
    public bool Reached50 { get; set; }
    public bool Reached100 { get; set; }
    public bool Claimed50 { get; set; }
    public bool Claimed100 { get; set; }

    public int CountOf(string buildingId)
    {
        foreach (var item in Inventory)
            if (item.Id == buildingId) return item.Count;
        return 0;
    }

    public void Add(string buildingId, int count)
    {
        if (count <= 0) return;
        // The checked sum throws OverflowException before the entry is replaced, so a count past
        // int.MaxValue leaves the wallet as it was.
        var i = Inventory.FindIndex(x => x.Id == buildingId);
        if (i < 0) Inventory.Add(new BuildingCount(buildingId, count));
        else Inventory[i] = Inventory[i] with { Count = checked(Inventory[i].Count + count) };
    }

    /// <summary>Takes copies out of the wallet; false (and nothing taken) when there are not enough.</summary>
    public bool TryTake(string buildingId, int count)
    {
        var i = Inventory.FindIndex(x => x.Id == buildingId);
        if (i < 0 || Inventory[i].Count < count) return false;
        // With 5 copies, taking 2 leaves an entry of 3, and taking all 5 removes the entry, so no
        // zero counts are published.
        var left = Inventory[i].Count - count;
        if (left == 0) Inventory.RemoveAt(i);
        else Inventory[i] = Inventory[i] with { Count = left };
        return true;
    }

    /// <summary>A copy to change without touching this one (the list entries are immutable and shared).</summary>
    public UserRecord Clone()
    {
        var u = new UserRecord { Id = Id };
        u.CopyFrom(this);
        return u;
    }

    /// <summary>Takes every field but the id from another record of the same user.</summary>
    public void CopyFrom(UserRecord other)
    {
        Username = other.Username;
        Highscore = other.Highscore;
        LastScore = other.LastScore;
        Reached50 = other.Reached50;
        Reached100 = other.Reached100;
        Claimed50 = other.Claimed50;
        Claimed100 = other.Claimed100;
        // The lists have no setters, so their contents are replaced. The other record must not be
        // this one, because clearing first would empty the very lists that are about to be copied.
        Inventory.Clear();
        Inventory.AddRange(other.Inventory);
        UsedBuildings.Clear();
        UsedBuildings.AddRange(other.UsedBuildings);
        ThresholdIndexes.Clear();
        ThresholdIndexes.AddRange(other.ThresholdIndexes);
    }

    /// <summary>
    /// An empty offer gives true. Entries are compared one by one and not added up, so an offer
    /// must name each building once.
    /// </summary>
    public bool Owns(IEnumerable<BuildingCount> offer) => offer.All(o => CountOf(o.Id) >= o.Count);

    /// <summary>
    /// Characters such as &lt; and &amp; and most non-ASCII letters are written unescaped, so the
    /// output is plain JSON and not ready to be placed inside HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Each thread sees its own fields, which start as null. They are created on first use because
    /// an initializer on a ThreadStatic field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The published document (with <c>_id</c>) as UTF-8 JSON, fields in the order of the record.</summary>
    public byte[] ToUtf8Json() => WriteUtf8Json().ToArray();

    /// <summary>
    /// The document as <see cref="ToUtf8Json"/> writes it, in a buffer of the calling thread: valid
    /// until that thread's next call. Nothing is allocated.
    /// </summary>
    public ReadOnlySpan<byte> WriteUtf8Json()
    {
        // One buffer and writer per thread: only the result is allocated.
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(4096);
        var w = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        // Rewinds the buffer but keeps its memory. The writer is reset as well, which also clears
        // any state left behind if an earlier call threw halfway through.
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        {
            // Names and nesting must match FromJson: a simple field renamed on one side only would
            // read back as its default, without an error.
            w.WriteStartObject();
            w.WriteString("_id", Id);
            w.WriteString("username", Username);
            w.WriteStartArray("inventory");
            foreach (var item in Inventory)
            {
                w.WriteStartObject();
                w.WriteString("_id", item.Id);
                w.WriteNumber("count", item.Count);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("usedBuildings");
            foreach (var p in UsedBuildings)
            {
                w.WriteStartObject();
                w.WriteString("_id", p.Id);
                w.WriteStartObject("position");
                w.WriteNumber("x", p.Position.X);
                w.WriteNumber("y", p.Position.Y);
                w.WriteNumber("z", p.Position.Z);
                w.WriteEndObject();
                w.WriteStartObject("rotation");
                w.WriteNumber("x", p.Rotation.X);
                w.WriteNumber("y", p.Rotation.Y);
                w.WriteNumber("z", p.Rotation.Z);
                w.WriteNumber("w", p.Rotation.W);
                w.WriteEndObject();
                w.WriteBoolean("locked", p.Locked);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("highscore", Highscore);
            w.WriteStartArray("thresholdIndexes");
            foreach (var i in ThresholdIndexes) w.WriteNumberValue(i);
            w.WriteEndArray();
            w.WriteNumber("lastScore", LastScore);
            w.WriteBoolean("reached50", Reached50);
            w.WriteBoolean("reached100", Reached100);
            w.WriteBoolean("claimed50", Claimed50);
            w.WriteBoolean("claimed100", Claimed100);
            w.WriteEndObject();
            // The writer holds back bytes until it is flushed; without this the span returned
            // below would lack the end of the document.
            w.Flush();
        }
        // An unusually large document's buffer is not kept for the next one.
        if (buffer.Capacity > 256 * 1024) (t_buffer, t_writer) = (null, null);
        // The local variable still holds the buffer, so the span stays valid even when the
        // thread's fields have just been cleared.
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Parses a fresh copy of the JSON, so changes to the returned object do not reach the record.
    /// </summary>
    public JsonObject ToDocument() => JsonNode.Parse(ToUtf8Json())!.AsObject();

    public static UserRecord FromJson(ReadOnlyMemory<byte> json)
    {
        // The document can be disposed on return because the record keeps only numbers, flags and
        // strings of its own, no JsonElement.
        using var doc = JsonDocument.Parse(json);
        var d = doc.RootElement;
        var u = new UserRecord
        {
            Id = d.GetProperty("_id").GetString()!,
            Username = Str(d, "username") ?? "",
            Highscore = Int(d, "highscore"),
            LastScore = Int(d, "lastScore"),
            Reached50 = Bool(d, "reached50"),
            Reached100 = Bool(d, "reached100"),
            Claimed50 = Bool(d, "claimed50"),
            Claimed100 = Bool(d, "claimed100"),
        };
        // A missing array leaves the list empty, but an entry without its id or count throws.
        // Entries are added as they stand, without merging repeated ids.
        if (d.TryGetProperty("inventory", out var inv))
            foreach (var item in inv.EnumerateArray())
                u.Inventory.Add(new BuildingCount(item.GetProperty("_id").GetString()!, item.GetProperty("count").GetInt32()));
        if (d.TryGetProperty("usedBuildings", out var used))
            foreach (var p in used.EnumerateArray())
            {
                // Position and rotation must be complete, since a missing coordinate throws; only
                // a missing "locked" falls back, to false.
                var pos = p.GetProperty("position");
                var rot = p.GetProperty("rotation");
                u.UsedBuildings.Add(new PlacedBuilding(p.GetProperty("_id").GetString()!,
                    new Vector3D(pos.GetProperty("x").GetDouble(), pos.GetProperty("y").GetDouble(), pos.GetProperty("z").GetDouble()),
                    new QuaternionD(rot.GetProperty("x").GetDouble(), rot.GetProperty("y").GetDouble(), rot.GetProperty("z").GetDouble(), rot.GetProperty("w").GetDouble()),
                    Bool(p, "locked")));
            }
        if (d.TryGetProperty("thresholdIndexes", out var ti))
            foreach (var i in ti.EnumerateArray()) u.ThresholdIndexes.Add(i.GetInt32());
        return u;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A missing or non-numeric value gives 0, while a number that is no int, such as 1.5, makes
    /// GetInt32 throw.
    /// </summary>
    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    /// <summary>
    /// Only the JSON literal true counts; 1 or the string "true" reads as false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
