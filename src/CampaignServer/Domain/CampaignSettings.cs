/*
 * Holds the defaults CampaignSeed.Parse starts from; the seed replaces the values it gives, and
 * host options can replace both lifetimes.
 */
namespace Mellowpop.CampaignServer.Domain;

/// <summary>Server-side rules from the seed's "settings" section.</summary>
internal sealed record CampaignSettings
{
    public TimeSpan ShareLifetime { get; init; } = TimeSpan.FromHours(72);
    public TimeSpan ExchangeLifetime { get; init; } = TimeSpan.FromSeconds(120);
    public int MaxScore { get; init; } = 1_000_000;
    public int MaxPlacedBuildings { get; init; } = 400;
}
