/*
 * Turns a message tree into the bytes, frame type and fragment sizes of one WebSocket frame. Next
 * drives it: tree mutations first, then padding, then Write, then byte mutations, and Frame last.
 * _raw and _applied belong to the current frame and are cleared at its start; the first holds the
 * bytes behind placeholders, the second the notes that describe the frame in a report. The message
 * passed in is modified, so callers must not reuse it.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>
/// Mutates a well-formed message at the JSON level (member names, nesting, types, number forms,
/// string contents and encodings, duplicate members) and at the frame level (sizes from zero up to
/// past the limit, fragments, text and binary). Values JSON nodes cannot hold (1e400, "\ud800",
/// raw invalid UTF-8) go in as placeholders that are swapped for raw bytes after writing.
/// </summary>
internal sealed class Mutator(Random rng)
{
    /// <summary>
    /// Mixes numbers that are legal JSON but hard to hold, such as 2147483648, one past
    /// int.MaxValue, with forms JSON forbids, such as 01 and +1.
    /// </summary>
    private static readonly string[] RawNumbers =
    [
        "1e400", "-1e400", "-0", "1E2", "1.0", "0.1e1", "1e-400", "2147483648", "-2147483649", "9007199254740993",
        "1" + new string('0', 400), "0." + new string('1', 400), "01", "1.", ".5", "+1", "0x10", "NaN", "Infinity", "-", "1e",
    ];

    /// <summary>
    /// Each entry includes its own quotes, because it replaces a whole string token. The byte
    /// arrays are spelled out because Encoding.UTF8 would never produce them from a string.
    /// </summary>
    private static readonly byte[][] RawStrings =
    [
        Utf8("\"\\ud800\""), Utf8("\"x\\udc00\""), Utf8("\"\\udbff\\udbff\""), Utf8("\"\\ud83d\\ude00\""), Utf8("\"\\u0000\""),
        Utf8("\"a\\u0000b\""), Utf8("\"\\\"\""), Utf8("\"\\x41\""), Utf8("\"\\u12\""), Utf8("\"tab\there\""),
        [(byte)'"', 0xff, (byte)'"'], [(byte)'"', 0xc3, (byte)'"'], [(byte)'"', 0xed, 0xa0, 0x80, (byte)'"'],
        [(byte)'"', 0xc0, 0xaf, (byte)'"'], [(byte)'"', 0xf4, 0x90, 0x80, 0x80, (byte)'"'],
    ];

    private static readonly string[] Names = ["msg", "id", "params", "method", "version", "name", "x", "_id", "count", "$date", "userId", "", "Msg", "msg ", "__proto__"];

    /// <summary>
    /// Total message sizes in bytes. Neighbours such as 4095, 4096 and 4097 show off-by-one errors
    /// at a boundary.
    /// </summary>
    private static readonly int[] PaddedSizes = [1, 2, 4095, 4096, 4097, 65_536, 256 * 1024 - 1, 256 * 1024, 256 * 1024 + 1, 300_000];

    /// <summary>
    /// A placeholder carries its index in this list, so entries must stay in place until the frame
    /// is written.
    /// </summary>
    private readonly List<byte[]> _raw = [];
    private readonly List<string> _applied = [];

    public FuzzFrame Next(JsonObject message)
    {
        _raw.Clear();
        _applied.Clear();
        var roll = rng.Next(100);
        if (roll < 1) return Frame([], "empty");
        if (roll < 2) return Frame(Utf8(new string(' ', rng.Next(1, 5))), "blank");
        // Rolls 2 to 49 leave the tree alone, so about half of the frames keep their well-formed
        // content unless padding or a byte mutation hits them.
        if (roll >= 50)
            for (var n = rng.Next(1, 4); n > 0; n--) MutateTree(message);
        // Padding follows the tree mutations because it measures the finished message. A byte
        // mutation after it can still shift the size by a few bytes.
        if (rng.Next(40) == 0) Pad(message);
        var bytes = Write(message);
        if (rng.Next(8) == 0) bytes = MutateBytes(bytes);
        return Frame(bytes, string.Join(", ", _applied));
    }

    private FuzzFrame Frame(byte[] bytes, string note)
    {
        var type = rng.Next(15) == 0 ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
        int[] fragments = [];
        if (rng.Next(6) == 0)
        {
            fragments = new int[rng.Next(1, 6)];
            // A quarter of the fragments are empty. Math.Max keeps the range valid for tiny
            // frames: with no bytes it is Next(1, 2), where Next(1, 0) would throw. The sizes need
            // not add up to the frame's length.
            for (var i = 0; i < fragments.Length; i++) fragments[i] = rng.Next(4) == 0 ? 0 : rng.Next(1, Math.Max(2, bytes.Length / 2));
        }
        return new FuzzFrame(bytes, type, fragments, note);
    }

    // ---- JSON level

    private void MutateTree(JsonObject root)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[rng.Next(nodes.Count)];
        // A case whose guard fails falls to default, so a roll of 4 on a string retypes it. Rolls
        // 7 and 8 always land there.
        switch (rng.Next(9))
        {
            case 0 when target is JsonObject { Count: > 0 } o:
                var key = o.ElementAt(rng.Next(o.Count)).Key;
                o.Remove(key);
                Note($"drop {key}");
                break;
            case 1 when target is JsonObject { Count: > 0 } o:
                var (name, value) = o.ElementAt(rng.Next(o.Count));
                var renamed = rng.Next(4) switch { 0 => name.ToUpperInvariant(), 1 => name + " ", 2 => "$" + name, _ => "" };
                // Skips the rename if the new name is taken, which would overwrite that member; an
                // empty name in upper case is such a clash with itself.
                if (o.ContainsKey(renamed)) break;
                // The value must leave its old place first, since assigning a node that still has
                // a parent throws.
                o.Remove(name);
                o[renamed] = value;
                Note($"rename {name}");
                break;
            case 2 when target is JsonObject o:
                var added = Names[rng.Next(Names.Length)];
                o[added] = Value();
                Note($"set {added}");
                break;
            // The duplicate exists only as raw text in place of the node, so the root, which has
            // no parent to hold a placeholder, is left out.
            case 3 when target is JsonObject { Count: > 0 } o && target.Parent is not null:
                Replace(target, Raw(DuplicateFirst(o)));
                Note("duplicate member");
                break;
            case 4 when target is JsonArray { Count: > 0 } a:
                var at = rng.Next(a.Count);
                if (rng.Next(2) == 0) a.RemoveAt(at);
                else a.Add(a[at]?.DeepClone());
                Note("array length");
                break;
            case 5 when target.Parent is not null:
                // The clone is needed because the target is still attached when the wrapper is
                // built.
                Replace(target, rng.Next(2) == 0 ? new JsonArray(target.DeepClone()) : new JsonObject { ["v"] = target.DeepClone() });
                Note("wrap");
                break;
            case 6 when target.Parent is not null:
                // The node's ancestors add to the depth: 63 brackets as a member of the root
                // object nest 64 deep.
                Replace(target, Raw(Utf8(Nesting(Pick(30, 61, 62, 63, 64, 65, 300)))));
                Note("deep");
                break;
            default:
                // The root cannot be replaced, so the message stays as it is and no note is made.
                if (target.Parent is null) break;
                Replace(target, Value());
                Note("retype");
                break;
        }
    }

    /// <summary>
    /// Lists a node before its children. JSON nulls are C# nulls without a parent link, so they
    /// cannot be targets, though a drop can still remove them by name.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v is not null) Collect(v, into); }
    }

    /// <summary>
    /// Does nothing for a node without a parent. The replacement must not be attached elsewhere.
    /// </summary>
    private static void Replace(JsonNode target, JsonNode? with)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = with;
                break;
        }
    }

    private JsonNode? Value() => rng.Next(22) switch
    {
        0 => null,
        1 => true,
        2 => 0,
        3 => -1,
        4 => 0.5,
        5 => 1e308,
        6 => "",
        7 => "x",
        8 => new string('z', Pick(256, 257, 2000)),
        9 => "Čokolada Ćevap Đak Šuma Žaba \u2028 \U0001F600",
        10 => new JsonArray(),
        11 => new JsonObject(),
        12 => new JsonObject { ["$date"] = Pick(0, -1, 1e300) },
        13 => new JsonObject { ["$InfNaN"] = Pick(-1, 0, 1) },
        14 => new JsonObject { ["$binary"] = Pick("AA==", "not base64") },
        15 => new JsonObject { ["$escape"] = new JsonObject { ["$date"] = 1 } },
        16 => int.MaxValue,
        17 => long.MinValue,
        18 or 19 => Raw(Utf8(RawNumbers[rng.Next(RawNumbers.Length)])),
        _ => Raw(RawStrings[rng.Next(RawStrings.Length)]),
    };

    /// <summary>
    /// Adds the empty member before measuring, so its name and quotes are counted and each 'p' then
    /// adds one byte. A message of 120 bytes aimed at 4096 gets 3976 of them; one already over the
    /// target keeps its size.
    /// </summary>
    private void Pad(JsonObject message)
    {
        var target = PaddedSizes[rng.Next(PaddedSizes.Length)];
        message["pad"] = "";
        var size = Write(message).Length;
        message["pad"] = new string('p', Math.Max(0, target - size));
        Note($"padded to {target}");
    }

    private static string Nesting(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// Needs a non-empty object. Dropping the opening brace of the text lets the copy go in front:
    /// {"a":1,"b":2} becomes {"a":1,"a":1,"b":2}.
    /// </summary>
    private static string DuplicateFirst(JsonObject o)
    {
        var (name, value) = o.First();
        var text = o.ToJsonString();
        return "{" + JsonValue.Create(name).ToJsonString() + ":" + (value?.ToJsonString() ?? "null") + "," + text[1..];
    }

    // ---- raw placeholders

    private JsonValue Raw(string text) => Raw(Utf8(text));

    /// <summary>
    /// The tree sees an ordinary string, which can be cloned and moved; Write swaps each copy for
    /// the bytes.
    /// </summary>
    private JsonValue Raw(byte[] bytes)
    {
        _raw.Add(bytes);
        return JsonValue.Create($"\u0001R{_raw.Count - 1}\u0001");
    }

    private byte[] Write(JsonObject message)
    {
        var text = Utf8(message.ToJsonString());
        // Runs from the newest entry down because a duplicated object's bytes can contain older
        // placeholders, which appear only once it is expanded. The search uses the serialized
        // form, where the control characters are escaped, and the closing marker keeps entry 1
        // from matching entry 10.
        for (var i = _raw.Count - 1; i >= 0; i--)
            text = ReplaceAll(text, Utf8(JsonValue.Create($"\u0001R{i}\u0001").ToJsonString()), _raw[i]);
        return text;
    }

    /// <summary>
    /// Works on bytes since the inserted parts need not be valid UTF-8. An empty search pattern
    /// would never advance.
    /// </summary>
    private static byte[] ReplaceAll(byte[] text, byte[] find, byte[] with)
    {
        var result = new List<byte>(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (i + find.Length <= text.Length && text.AsSpan(i, find.Length).SequenceEqual(find))
            {
                result.AddRange(with);
                i += find.Length;
            }
            else result.Add(text[i++]);
        }
        return result.ToArray();
    }

    // ---- byte level

    private byte[] MutateBytes(byte[] bytes)
    {
        var list = bytes.ToList();
        switch (rng.Next(7))
        {
            case 0 when list.Count > 0:
                list.RemoveAt(rng.Next(list.Count));
                Note("lose a byte");
                break;
            case 1:
                list.Insert(rng.Next(list.Count + 1), Pick((byte)'{', (byte)'}', (byte)'"', (byte)',', (byte)':', (byte)'\\', (byte)0, (byte)0xff));
                Note("insert a byte");
                break;
            case 2 when list.Count > 1:
                // The cut lies between 1 and Count - 1, so at least one byte stays and at least
                // one goes.
                var cut = rng.Next(1, list.Count);
                list.RemoveRange(cut, list.Count - cut);
                Note("truncate");
                break;
            case 3:
                list.InsertRange(0, [0xef, 0xbb, 0xbf]);
                Note("BOM");
                break;
            case 4:
                list.AddRange(Utf8(Pick(" {}", "}", "\n", "\u0000", " ")));
                Note("trailing");
                break;
            case 5:
                list.InsertRange(0, Utf8("["));
                list.Add((byte)']');
                Note("in an array");
                break;
            default:
                // Goes in after the first byte, normally the opening brace. If the object was
                // empty, the trailing comma makes it invalid JSON.
                list.InsertRange(Math.Min(list.Count, 1), Utf8("\"\u00e9\\u00e9\":1,"));
                Note("non-ASCII name");
                break;
        }
        return list.ToArray();
    }

    private void Note(string what) => _applied.Add(what);

    private T Pick<T>(params T[] values) => values[rng.Next(values.Length)];

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
