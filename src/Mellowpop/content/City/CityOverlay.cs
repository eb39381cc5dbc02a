/*
 * Builds one mesh that outlines each open lot of CityPlan and returns it switched off, so the
 * caller decides when it shows. It measures in cells like the ground mesh and relies on the city
 * transform for scale.
 */
using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;

namespace Mellowpop.Content.City;

/// <summary>Thin light lines along the cells of the open lots, shown while a building is moved.</summary>
public static class CityOverlay
{
    public static SceneObject Build(Transform city)
    {
        var k = new ModelKit();
        var line = Color.white;
        // The lines start at 0.02, just clear of the lawn's top at 0.01 in CityGround; raising the
        // lawn means raising these too.
        float half = CityPlan.Size / 2f, w = 0.025f, y0 = 0.02f, y1 = 0.03f;
        for (int r = 0; r < CityPlan.Size; r++)
            for (int c = 0; c < CityPlan.Size; c++)
            {
                if (CityPlan.CellAt(c, r) != CityCell.Lot) continue;
                float x = c - half, z = r - half;
                k.Box(new Vector3(x, y0, z), new Vector3(x + 1, y1, z + w), line);
                k.Box(new Vector3(x, y0, z), new Vector3(x + w, y1, z + 1), line);
                k.Box(new Vector3(x, y0, z + 1 - w), new Vector3(x + 1, y1, z + 1), line);
                k.Box(new Vector3(x + 1 - w, y0, z), new Vector3(x + 1, y1, z + 1), line);
            }
        var o = new SceneObject("grid_overlay", parent: city);
        o.AddComponent<MeshFilter>().sharedMesh = k.Build("Grid overlay");
        // Queued 20 before the usual transparent queue, which the blocked-cell markers in
        // CityScene use.
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Unlit) { name = "Grid overlay", color = Color.white.WithAlpha(0.55f), renderQueue = Material.TransparentQueue - 20 };
        o.SetActive(false);
        return o;
    }
}
