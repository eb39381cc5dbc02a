/*
 * Turns the campaign JSON text into a checked CampaignSeed. Load reads the file and hands its text
 * to Parse, which checks the buildings, the config and the starting gift in that order and throws
 * at the first failed check. The gift comes after the buildings because its ids are looked up
 * among them. Settings come last and fall back to the CampaignSettings defaults for values that
 * are left out.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>The campaign data file: building catalogue, configuration document, starting gift, settings.</summary>
internal sealed class CampaignSeed
{
    public required IReadOnlyList<BuildingInfo> Buildings { get; init; }
    public required JsonObject Config { get; init; }
    /// <summary>
    /// Building ids, in file order. An id may be listed more than once, and Parse keeps each
    /// mention.
    /// </summary>
    public required IReadOnlyList<string> StartingGift { get; init; }
    public required CampaignSettings Settings { get; init; }

    /// <summary>The "settings" section as written in the file.</summary>
    public JsonObject RawSettings { get; init; } = new();

    /// <summary>The seed file that ships next to the server.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "campaign.json");

    /// <summary>
    /// The path doubles as the prefix of the error messages. CampaignServerHost.PrepareSeed loads
    /// before it applies, so a file that fails the checks never reaches the store.
    /// </summary>
    public static CampaignSeed Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Parses and checks a seed; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static CampaignSeed Parse(string json, string source = "seed")
    {
        JsonObject root;
        try
        {
            // The JSON text "null" parses to a null node and is reported as empty. An array or
            // plain value makes AsObject throw InvalidOperationException, which the catch below
            // turns into InvalidDataException.
            root = JsonNode.Parse(json)?.AsObject() ?? throw new InvalidDataException($"{source}: empty");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{source}: not a JSON object ({e.Message})");
        }

        if (root["buildings"] is not JsonArray list || list.Count == 0)
            throw new InvalidDataException($"{source}: \"buildings\" must be a non-empty array");
        var buildings = new List<BuildingInfo>();
        foreach (var node in list)
        {
            if (node is not JsonObject b) throw new InvalidDataException($"{source}: a building is not an object");
            try
            {
                buildings.Add(new BuildingInfo
                {
                    Id = (string)b["id"]!, Index = (int)b["index"]!, Name = (string)b["name"]!, Free = (bool)b["free"]!,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
            {
                throw new InvalidDataException($"{source}: building {b.ToJsonString()} needs id, index, name and free");
            }
        }
        // A missing id casts to null without throwing, so it gets past the catch above and is
        // refused here.
        if (buildings.Select(b => b.Id).Distinct().Count() != buildings.Count || buildings.Any(b => string.IsNullOrWhiteSpace(b.Id)))
            throw new InvalidDataException($"{source}: building ids must be unique and not empty");
        // The finished list is sorted by index, so two equal indexes would leave the order of
        // those buildings to the file.
        if (buildings.Select(b => b.Index).Distinct().Count() != buildings.Count)
            throw new InvalidDataException($"{source}: building indexes must be unique");
        if (!buildings.Any(b => !b.Free))
            throw new InvalidDataException($"{source}: at least one building must be awarded (not free)");

        if (root["config"] is not JsonObject config || config["_id"] is not JsonValue)
            throw new InvalidDataException($"{source}: \"config\" must be an object with an \"_id\"");

        var gift = new List<string>();
        // A missing or non-array gift means no gift. Inside the array, a null, a number or an
        // unknown id is an error.
        if (root["startingGift"] is JsonArray g)
            foreach (var id in g)
            {
                var s = id?.GetValueKind() == JsonValueKind.String ? id.GetValue<string>() : null;
                if (s is null || buildings.All(b => b.Id != s))
                    throw new InvalidDataException($"{source}: starting gift names unknown building {id?.ToJsonString()}");
                gift.Add(s);
            }

        var settings = new CampaignSettings();
        if (root["settings"] is JsonObject st)
        {
            settings = settings with
            {
                ShareLifetime = Seconds(st, "shareLifetimeSeconds") ?? settings.ShareLifetime,
                ExchangeLifetime = Seconds(st, "exchangeLifetimeSeconds") ?? settings.ExchangeLifetime,
                MaxScore = (int?)st["maxScore"] ?? settings.MaxScore,
                MaxPlacedBuildings = (int?)st["maxPlacedBuildings"] ?? settings.MaxPlacedBuildings,
            };
        }
        // The JSON sections are cloned because a node belongs to one parent, and the clones keep
        // the seed independent of the parsed tree.
        return new CampaignSeed
        {
            Buildings = buildings.OrderBy(b => b.Index).ToList(),
            Config = config.DeepClone().AsObject(),
            StartingGift = gift,
            Settings = settings,
            RawSettings = root["settings"] is JsonObject raw ? raw.DeepClone().AsObject() : new JsonObject(),
        };
    }

    /// <summary>
    /// Gives null, and so keeps the default, for a missing, non-numeric, zero or negative value: 90
    /// becomes 00:01:30, while 0 leaves a share lifetime at 72 hours.
    /// </summary>
    private static TimeSpan? Seconds(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue(out double s) && s > 0 ? TimeSpan.FromSeconds(s) : null;
}
