using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// The object template of a catalogue entry: one mesh (made on first use and shared by every
/// copy), a box collider over the footprint, the <see cref="BuildingComponent"/>, a switched-off
/// outline for the highlight and a soft shadow on the ground.
/// </summary>
public static class BuildingTemplates
{
    /// <summary>One material for all buildings: the colours live in the vertices.</summary>
    static Material? shared;
    static Material SharedMaterial => shared ??= new Material { name = "Building" };

    static BuildingTemplates() => EngineLoop.Resetting += () => shared = null;

    public static Template Create(CatalogueEntry entry)
    {
        Mesh? mesh = null;
        return new Template(entry.name, parent =>
        {
            mesh ??= BuildingModels.Build(entry);
            var root = new SceneObject(entry.name, parent: parent);
            root.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = root.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = SharedMaterial;
            renderer.shadowCasting = true;
            var b = mesh.bounds;
            var collider = root.AddComponent<BoxCollider>();
            float height = MathF.Max(b.max.Y, 0.2f);
            collider.size = new Vector3(entry.shape.columns, height, entry.shape.rows);
            collider.center = new Vector3(0, height / 2, 0);
            var outline = root.AddComponent<Outline>();
            outline.enabled = false;
            var building = root.AddComponent<BuildingComponent>();
            building.shape = entry.shape;
            building.direction = new Vector3(entry.shape.columns, 1, entry.shape.rows);
            GroundShadow.Attach(root, mesh);
            return root;
        });
    }
}
