using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// Makes the model of a building from its footprint and drawing hints. The style picks the builder;
/// a style no builder knows is drawn as a house (one floor) or a block (more floors) with the roof
/// of its hints, so a new catalogue entry always gets a model.
/// </summary>
public static class BuildingModels
{
    /// <summary>Part of every icon's content hash: raise it when a change alters what models or their icons look like.</summary>
    public const int Version = 2;

    static readonly Dictionary<string, Action<ModelKit, Lot, BuildingHints>> builders = new(StringComparer.Ordinal)
    {
        ["house"] = Houses.House,
        ["shop"] = Houses.Shop,
        ["block"] = Houses.Block,
        ["hall"] = Houses.Hall,
        ["kiosk"] = Kiosks.Kiosk,
        ["church"] = Landmarks.Church,
        ["tower"] = Landmarks.Tower,
        ["windmill"] = Landmarks.Windmill,
        ["factory"] = Landmarks.Factory,
        ["tree"] = Trees.Tree,
        ["bush"] = Trees.Bush,
        ["flowers"] = Trees.Flowers,
        ["bench"] = Decorations.Bench,
        ["lamp"] = Decorations.Lamp,
        ["fountain"] = Decorations.Fountain,
        ["statue"] = Decorations.Statue,
    };

    public static bool Knows(string style) => builders.ContainsKey(style);

    public static Mesh Build(CatalogueEntry entry)
    {
        var kit = new ModelKit();
        var lot = new Lot(entry.shape);
        var hints = entry.hints;
        if (builders.TryGetValue(hints.style, out var build)) build(kit, lot, hints);
        else if (hints.floors > 1) Houses.Block(kit, lot, hints);
        else Houses.House(kit, lot, hints);
        return kit.Build(entry.name);
    }
}
