using Mellowpop.Map;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// One building of the catalogue file. <see cref="contentHash"/> covers everything the model and
/// icon are made from, so a changed entry gets a new icon.
/// </summary>
public sealed record CatalogueEntry(int index, string id, string name, bool free, FootprintShape shape, BuildingHints hints, string contentHash);
