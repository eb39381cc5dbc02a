using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>The stored seed as the running server uses it: catalogue, configuration and rules.</summary>
internal sealed class CampaignCatalogue
{
    public CampaignCatalogue(CampaignSeed seed, CampaignSettings settings)
    {
        Seed = seed;
        Settings = settings;
        BuildingsById = seed.Buildings.ToDictionary(b => b.Id, StringComparer.Ordinal);
        Awarded = seed.Buildings.Where(b => !b.Free).ToList();
        ConfigId = (string)seed.Config["_id"]!;
        ConfigFields = DocumentFields.From(seed.Config);
    }

    public CampaignSeed Seed { get; }
    public CampaignSettings Settings { get; }
    public IReadOnlyDictionary<string, BuildingInfo> BuildingsById { get; }
    /// <summary>The countable buildings: every one that is not free.</summary>
    public IReadOnlyList<BuildingInfo> Awarded { get; }
    public string ConfigId { get; }
    public DocumentFields ConfigFields { get; }
    public IEnumerable<(string Id, DocumentFields Fields)> Buildings => Seed.Buildings.Select(b => (b.Id, b.Fields));
}
