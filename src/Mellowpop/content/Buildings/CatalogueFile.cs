/*
 * Turns the campaign file into a checked list of catalogue entries. Load reads the text, Parse
 * walks the "buildings" array, and Entry converts one object with the help of Int, Str, Hex and
 * Hash. Field errors are thrown as FormatException and the like, and Parse wraps them in a
 * CatalogueException that adds the source and position. BuildingCatalogue.Attach catches just that
 * type, so a new kind of failure must be wrapped too.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// Reads the building catalogue (the "buildings" array of the campaign file). Entries must be
/// numbered 0, 1, 2… in order; a broken entry stops the load with a message naming it.
/// </summary>
public static class CatalogueFile
{
    /// <summary>The campaign file shipped beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "campaign.json");

    public static IReadOnlyList<CatalogueEntry> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException($"Could not read the building catalogue {path}: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static IReadOnlyList<CatalogueEntry> Parse(string json, string source = "catalogue")
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new CatalogueException($"{source} is not JSON: {e.Message}", e); }
        // The text "null" parses to a null root, which lands here as well.
        if (root?["buildings"] is not JsonArray list) throw new CatalogueException($"{source} has no \"buildings\" list.");
        var entries = new List<CatalogueEntry>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            // A null or non-object element becomes an error like the rest. One bad entry fails the
            // whole load, so callers get no partial list.
            try { entries.Add(Entry(list[i] as JsonObject ?? throw new FormatException("not an object"), i)); }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                throw new CatalogueException($"{source}: building {i}: {e.Message}", e);
            }
        }
        return entries;
    }

    static CatalogueEntry Entry(JsonObject o, int position)
    {
        int index = Int(o, "index");
        // BuildingCatalogue pairs entries with templates and icons by list position, so index and
        // position must agree.
        if (index != position) throw new FormatException($"index is {index}; entries must be numbered in order");
        var shapeNode = o["shape"] as JsonObject ?? throw new FormatException("no shape");
        // ToList runs the row checks here, before the shape is parsed.
        var lines = (shapeNode["cells"] as JsonArray ?? throw new FormatException("shape has no cells"))
            .Select(n => n?.GetValue<string>() ?? throw new FormatException("a shape row is empty")).ToList();
        var shape = FootprintShape.Parse(Int(shapeNode, "columns"), Int(shapeNode, "rows"), lines);
        var model = o["model"] as JsonObject ?? throw new FormatException("no model hints");
        var colors = model["colors"] as JsonObject ?? throw new FormatException("model has no colours");
        float height = model["height"]?.GetValue<float>() ?? throw new FormatException("model has no height");
        // Written as a negation so that NaN would fail too; exactly 50 passes.
        if (!(height > 0) || height > 50) throw new FormatException($"model height {height.ToString(CultureInfo.InvariantCulture)} is not between 0 and 50");
        int floors = model["floors"]?.GetValue<int>() ?? 1;
        if (floors is < 1 or > 40) throw new FormatException($"{floors} floors is not between 1 and 40");
        var roof = Str(model, "roof", "none").ToLowerInvariant();
        if (!BuildingHints.RoofKinds.Contains(roof)) throw new FormatException($"roof \"{roof}\" is not one of {string.Join(", ", BuildingHints.RoofKinds)}");
        // The style is not checked: BuildingModels draws an unknown one as a house or block.
        var hints = new BuildingHints(Str(model, "style", "house").ToLowerInvariant(), height, roof, floors,
            Hex(colors, "body"), Hex(colors, "roof"), Hex(colors, "accent"));
        return new CatalogueEntry(index, Str(o, "id", ""), Str(o, "name", ""), o["free"]?.GetValue<bool>() ?? false, shape, hints, Hash(o));
    }

    static int Int(JsonObject o, string key) => o[key]?.GetValue<int>() ?? throw new FormatException($"no {key}");
    static string Str(JsonObject o, string key, string fallback) => o[key]?.GetValue<string>() ?? fallback;

    static Color Hex(JsonObject o, string key) =>
        Color.TryParseHex(o[key]?.GetValue<string>(), out var c) ? c : throw new FormatException($"colour {key} is not #RRGGBB");

    /// <summary>Of the parts that shape the model and icon, in a fixed order, and the model code's version.</summary>
    static string Hash(JsonObject o)
    {
        // Name, id, index and free are left out, so renaming a building keeps its icon.
        // ToJsonString drops the file's spacing but keeps key order, so reordering keys changes
        // the hash while re-indenting does not.
        var text = $"{BuildingModels.Version}|{o["shape"]?.ToJsonString()}|{o["model"]?.ToJsonString()}";
        // The first 8 bytes of the digest give 16 hex digits, which keeps icon file names short.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 8).ToLowerInvariant();
    }
}

public sealed class CatalogueException(string message, Exception? inner = null) : Exception(message, inner);
