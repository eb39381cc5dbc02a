/*
 * Turns the town plan's lists of trees, lamps, fountains, props and landmarks into objects under
 * one "Scenery" parent. Build finds a catalogue entry by style or by name and hands it to Place,
 * which adds the mesh, renderer, box and ground shadow. The mesh dictionary made in Build goes
 * along with each call, so objects with the same entry name share one mesh. Where no entry is
 * found nothing is placed, and only a missing landmark is logged.
 */
using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;

namespace Mellowpop.Content.City;

/// <summary>
/// The town's fixed scenery made with the building models: trees, lamps, the fountain and the
/// landmarks, each with a ground shadow and a box over its cells on the obstacle layer.
/// </summary>
public static class CityScenery
{
    public static void Build(Transform city, Material material, IReadOnlyList<CatalogueEntry> catalogue)
    {
        var meshes = new Dictionary<string, Mesh>();
        // A given name decides alone and the style is then ignored; the first match in catalogue
        // order wins, and no match gives null.
        CatalogueEntry? Find(string style, string? name = null) =>
            catalogue.FirstOrDefault(e => name != null ? e.name == name : e.hints.style == style);

        var parent = new SceneObject("Scenery", parent: city).transform;
        var tree = Find("tree");
        var lamp = Find("lamp");
        var fountain = Find("fountain");
        foreach (var (c, r) in CityPlan.Trees)
            if (tree != null) Place(parent, material, meshes, tree, "tree", c, r, 0);
        foreach (var (c, r) in CityPlan.Lamps)
            if (lamp != null) Place(parent, material, meshes, lamp, "lamp", c, r, 0);
        foreach (var (c, r) in CityPlan.Fountains)
            if (fountain != null) Place(parent, material, meshes, fountain, "fountain", c, r, 0);
        foreach (var p in CityPlan.Props)
            if (Find("", p.name) is { } entry) Place(parent, material, meshes, entry, "prop", p.c, p.r, p.turns);
        // Numbered so that scripts can tap a building of the town.
        int n = 1;
        // The number goes up only when a landmark is placed: if the second of three is missing,
        // the third becomes "block:2".
        foreach (var l in CityPlan.Landmarks)
            if (Find("", l.name) is { } entry) Place(parent, material, meshes, entry, "block:" + n++, l.c, l.r, l.turns);
            else Log.Error("The town's landmark \"" + l.name + "\" is not in the catalogue.");
    }

    static void Place(Transform parent, Material material, Dictionary<string, Mesh> meshes, CatalogueEntry entry, string name, int c, int r, int turns)
    {
        if (!meshes.TryGetValue(entry.name, out var mesh)) meshes[entry.name] = mesh = BuildingModels.Build(entry);
        // An odd number of quarter turns swaps the footprint's sides, so a 3 by 2 building covers
        // 2 by 3 cells.
        bool quarter = turns % 2 != 0;
        int w = quarter ? entry.shape.rows : entry.shape.columns, d = quarter ? entry.shape.columns : entry.shape.rows;
        var o = new SceneObject(name, parent: parent) { layer = CityLayers.Obstacle };
        // The plan's cell is the footprint's low corner while the object sits at its centre, hence
        // the added half width and depth.
        o.transform.localPosition = new Vector3(c - CityPlan.Size / 2f + w / 2f, 0, r - CityPlan.Size / 2f + d / 2f);
        o.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * MathF.PI / 2);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        renderer.shadowCasting = true;
        float height = MathF.Max(mesh.bounds.max.Y, 0.2f);
        var box = o.AddComponent<BoxCollider>();
        // Sized with the unturned columns and rows, because the object's own rotation turns the
        // box; using w and d here would turn it twice.
        box.size = new Vector3(entry.shape.columns - 0.1f, MathF.Max(height, 1), entry.shape.rows - 0.1f);
        box.center = new Vector3(0, box.size.Y / 2, 0);
        GroundShadow.Attach(o, mesh);
    }
}
