namespace Mellowpop.CampaignServer.Domain;

/// <summary>A number of copies of one building: a wallet item or an offer entry (<c>_id</c>, <c>count</c>).</summary>
internal readonly record struct BuildingCount(string Id, int Count);
