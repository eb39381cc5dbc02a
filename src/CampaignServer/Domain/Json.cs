/*
 * Converts lists of building counts to and from JSON arrays for the trades of a TransactionRecord.
 */
using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Domain;

internal static class Json
{
    public static JsonArray Counts(IEnumerable<BuildingCount> counts) =>
        new(counts.Select(c => (JsonNode)new JsonObject { ["_id"] = c.Id, ["count"] = c.Count }).ToArray());

    /// <summary>
    /// Runs lazily, so a bad count throws during enumeration; array items that are not objects are
    /// skipped.
    /// </summary>
    public static IEnumerable<BuildingCount> ReadCounts(JsonNode? node) =>
        node is JsonArray a
            ? a.OfType<JsonObject>().Select(o => new BuildingCount((string)o["_id"]!, (int)o["count"]!))
            : [];
}
