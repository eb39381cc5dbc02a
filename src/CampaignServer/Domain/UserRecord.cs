using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>A user document ("users"): wallet, placed buildings, scores and milestones.</summary>
internal sealed class UserRecord
{
    public required string Id { get; init; }
    public string Username { get; set; } = "";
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
        var i = Inventory.FindIndex(x => x.Id == buildingId);
        if (i < 0) Inventory.Add(new BuildingCount(buildingId, count));
        else Inventory[i] = Inventory[i] with { Count = checked(Inventory[i].Count + count) };
    }

    /// <summary>Takes copies out of the wallet; false (and nothing taken) when there are not enough.</summary>
    public bool TryTake(string buildingId, int count)
    {
        var i = Inventory.FindIndex(x => x.Id == buildingId);
        if (i < 0 || Inventory[i].Count < count) return false;
        var left = Inventory[i].Count - count;
        if (left == 0) Inventory.RemoveAt(i);
        else Inventory[i] = Inventory[i] with { Count = left };
        return true;
    }

    public bool Owns(IEnumerable<BuildingCount> offer) => offer.All(o => CountOf(o.Id) >= o.Count);

    /// <summary>The published document, fields in the order of the record.</summary>
    public JsonObject ToDocument() => new()
    {
        ["_id"] = Id,
        ["username"] = Username,
        ["inventory"] = Json.Counts(Inventory),
        ["usedBuildings"] = new JsonArray(UsedBuildings.Select(p => (JsonNode)new JsonObject
        {
            ["_id"] = p.Id,
            ["position"] = new JsonObject { ["x"] = p.Position.X, ["y"] = p.Position.Y, ["z"] = p.Position.Z },
            ["rotation"] = new JsonObject { ["x"] = p.Rotation.X, ["y"] = p.Rotation.Y, ["z"] = p.Rotation.Z, ["w"] = p.Rotation.W },
            ["locked"] = p.Locked,
        }).ToArray()),
        ["highscore"] = Highscore,
        ["thresholdIndexes"] = new JsonArray(ThresholdIndexes.Select(i => (JsonNode)i).ToArray()),
        ["lastScore"] = LastScore,
        ["reached50"] = Reached50,
        ["reached100"] = Reached100,
        ["claimed50"] = Claimed50,
        ["claimed100"] = Claimed100,
    };

    public static UserRecord FromDocument(JsonObject d)
    {
        var u = new UserRecord
        {
            Id = (string)d["_id"]!,
            Username = (string?)d["username"] ?? "",
            Highscore = (int?)d["highscore"] ?? 0,
            LastScore = (int?)d["lastScore"] ?? 0,
            Reached50 = (bool?)d["reached50"] ?? false,
            Reached100 = (bool?)d["reached100"] ?? false,
            Claimed50 = (bool?)d["claimed50"] ?? false,
            Claimed100 = (bool?)d["claimed100"] ?? false,
        };
        u.Inventory.AddRange(Json.ReadCounts(d["inventory"]));
        if (d["usedBuildings"] is JsonArray used)
            foreach (var p in used.OfType<JsonObject>())
            {
                var pos = p["position"]!;
                var rot = p["rotation"]!;
                u.UsedBuildings.Add(new PlacedBuilding((string)p["_id"]!,
                    new Vector3D((double)pos["x"]!, (double)pos["y"]!, (double)pos["z"]!),
                    new QuaternionD((double)rot["x"]!, (double)rot["y"]!, (double)rot["z"]!, (double)rot["w"]!),
                    (bool?)p["locked"] ?? false));
            }
        if (d["thresholdIndexes"] is JsonArray ti) u.ThresholdIndexes.AddRange(ti.Select(n => (int)n!));
        return u;
    }
}
