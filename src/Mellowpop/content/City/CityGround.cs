/*
 * Turns the CityPlan grid into the visible ground and the colliders that go with it. Build lays
 * the soil, lets Cell add the boxes for each grid cell to one ModelKit, and makes a single mesh of
 * them under the city transform. Blockers then reads the same plan again to box in whatever is not
 * a lot, so looks and obstacles agree as long as both go through CityPlan.CellAt. Coordinates are
 * in cells, centred on the origin, and the parent's scale turns them into world units.
 */
using System.Numerics;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;

namespace Mellowpop.Content.City;

/// <summary>
/// The ground of the town as one vertex-coloured mesh (lawn lots, roads with their markings, the
/// canal, bridges, the park and paved squares, the island's sides), with invisible boxes over
/// everything but the lots on the obstacle layer and one flat box over all of it for the pointer.
/// </summary>
public static class CityGround
{
    static readonly Color Lawn = Color.FromHex("#BFDC8E"), LawnAlt = Color.FromHex("#B3D483"), LawnEdge = Color.FromHex("#A3C676");
    static readonly Color Asphalt = Color.FromHex("#8E8A99"), Marking = Color.FromHex("#F6F0E2"), Curb = Color.FromHex("#D9CFC0");
    static readonly Color Water = Color.FromHex("#5CB8E0"), WaterDeep = Color.FromHex("#4AA3D0"), Bank = Color.FromHex("#CDB79A");
    static readonly Color Deck = Color.FromHex("#C98D5B"), Rail = Color.FromHex("#F1E3CB");
    static readonly Color ParkGrass = Color.FromHex("#93CC6E"), ParkPath = Color.FromHex("#EBD8AE");
    static readonly Color Paving = Color.FromHex("#EFDDBE"), PavingAlt = Color.FromHex("#E4CDA8");
    static readonly Color Soil = Color.FromHex("#C8946A"), SoilDark = Color.FromHex("#A8785A");

    /// <summary>
    /// Sixteen cells, so X and Z map index 0 to -16 and 31 to 15, the low corner of a cell; its
    /// centre is 0.5 further on.
    /// </summary>
    const float Half = CityPlan.Size / 2f;

    static float X(int c) => c - Half;
    static float Z(int r) => r - Half;

    public static void Build(Transform city, Material material)
    {
        var k = new ModelKit();
        // The island: a soil slab under the whole town.
        k.Box(new Vector3(-Half - 0.3f, -1.4f, -Half - 0.3f), new Vector3(Half + 0.3f, -0.02f, Half + 0.3f), Soil, bottom: true);
        k.Box(new Vector3(-Half - 0.6f, -2.4f, -Half - 0.6f), new Vector3(Half - 0.6f, -1.4f, Half - 0.6f), SoilDark, bottom: true);
        for (int r = 0; r < CityPlan.Size; r++)
            for (int c = 0; c < CityPlan.Size; c++)
                Cell(k, c, r, CityPlan.CellAt(c, r));
        var ground = new SceneObject("Ground", parent: city);
        ground.AddComponent<MeshFilter>().sharedMesh = k.Build("City ground");
        ground.AddComponent<MeshRenderer>().sharedMaterial = material;

        Blockers(city);
        // The box's top lies at y = 0, level with the base of the lots. Its own layer lets a ray
        // pick it out without meeting the blockers that stand above it.
        var surface = new SceneObject("MapSurface", parent: city) { layer = CityLayers.MapSurface };
        var box = surface.AddComponent<BoxCollider>();
        box.size = new Vector3(CityPlan.Size, 0.1f, CityPlan.Size);
        box.center = new Vector3(0, -0.05f, 0);
    }

    /// <summary>
    /// Each kind starts at -0.02, the top of the soil slab, and stacks its details on top at rising
    /// heights, so stacked faces do not share a plane and flicker.
    /// </summary>
    static void Cell(ModelKit k, int c, int r, CityCell kind)
    {
        float x0 = X(c), z0 = Z(r), x1 = x0 + 1, z1 = z0 + 1;
        switch (kind)
        {
            case CityCell.Lot:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0, z1), LawnEdge);
                // The 0.04 margin leaves LawnEdge showing as a border, and the parity of c + r
                // makes a chequerboard that lets single cells be told apart.
                k.Box(new Vector3(x0 + 0.04f, 0, z0 + 0.04f), new Vector3(x1 - 0.04f, 0.01f, z1 - 0.04f), (c + r) % 2 == 0 ? Lawn : LawnAlt);
                break;
            case CityCell.Road:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0.02f, z1), Asphalt);
                RoadMarks(k, c, r, x0, z0);
                break;
            case CityCell.Water:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0.03f, z1), Bank);
                // Bank shows only on an x side whose neighbour is not water: column 20 gets it on
                // the left and column 21 on the right. The z sides are not tested, since the canal
                // runs along z.
                k.Box(new Vector3(x0 + (Edge(c, r, -1) ? 0.12f : 0), 0.03f, z0), new Vector3(x1 - (Edge(c, r, 1) ? 0.12f : 0), 0.04f, z1), (r % 3 == 0) ? WaterDeep : Water);
                break;
            case CityCell.Bridge:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0.03f, z1), Water);
                // Deck and rails are laid for traffic along x, as in rows 9 and 22 where the roads
                // cross the canal. A road crossing along z would need a turned version.
                k.Box(new Vector3(x0 - 0.02f, 0.03f, z0 + 0.1f), new Vector3(x1 + 0.02f, 0.12f, z1 - 0.1f), Deck);
                k.Box(new Vector3(x0, 0.12f, z0 + 0.1f), new Vector3(x1, 0.26f, z0 + 0.16f), Rail);
                k.Box(new Vector3(x0, 0.12f, z1 - 0.16f), new Vector3(x1, 0.26f, z1 - 0.1f), Rail);
                break;
            case CityCell.Park:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0.02f, z1), ParkGrass);
                // A path through the middle of the park, both ways.
                if (c == 24) k.Box(new Vector3(x0 + 0.3f, 0.02f, z0), new Vector3(x1 - 0.3f, 0.03f, z1), ParkPath);
                // Column 24 and row 16 are fixed to the park at columns 22 to 26 and rows 10 to
                // 21; move them along with that rectangle.
                if (r == 16) k.Box(new Vector3(x0, 0.02f, z0 + 0.3f), new Vector3(x1, 0.03f, z1 - 0.3f), ParkPath);
                break;
            case CityCell.Square:
                k.Box(new Vector3(x0, -0.02f, z0), new Vector3(x1, 0.03f, z1), Paving);
                k.Box(new Vector3(x0 + 0.25f, 0.03f, z0 + 0.25f), new Vector3(x1 - 0.25f, 0.035f, z1 - 0.25f), PavingAlt);
                break;
        }
    }

    static bool Edge(int c, int r, int side) => CityPlan.CellAt(c + side, r) != CityCell.Water;

    static void RoadMarks(ModelKit k, int c, int r, float x0, float z0)
    {
        // Direction comes from the neighbours, with bridges counted as road so that a cell beside
        // the canal keeps its line. A cell with no road neighbour is drawn as running along z.
        bool alongX = Road(c - 1, r) || Road(c + 1, r);
        bool alongZ = Road(c, r - 1) || Road(c, r + 1);
        // Returning here also skips the curbs, which would otherwise cut across the joining road.
        if (alongX && alongZ) return;   // a crossing
        if (alongX) k.Box(new Vector3(x0 + 0.3f, 0.02f, z0 + 0.47f), new Vector3(x0 + 0.7f, 0.025f, z0 + 0.53f), Marking);
        else k.Box(new Vector3(x0 + 0.47f, 0.02f, z0 + 0.3f), new Vector3(x0 + 0.53f, 0.025f, z0 + 0.7f), Marking);
        // Curbs where the road meets a lot.
        if (alongX)
        {
            // Only lots get a curb, so the edge stays open towards squares, the park and water.
            if (CityPlan.CellAt(c, r - 1) == CityCell.Lot) k.Box(new Vector3(x0, 0.02f, z0), new Vector3(x0 + 1, 0.05f, z0 + 0.06f), Curb);
            if (CityPlan.CellAt(c, r + 1) == CityCell.Lot) k.Box(new Vector3(x0, 0.02f, z0 + 0.94f), new Vector3(x0 + 1, 0.05f, z0 + 1), Curb);
        }
        else
        {
            if (CityPlan.CellAt(c - 1, r) == CityCell.Lot) k.Box(new Vector3(x0, 0.02f, z0), new Vector3(x0 + 0.06f, 0.05f, z0 + 1), Curb);
            if (CityPlan.CellAt(c + 1, r) == CityCell.Lot) k.Box(new Vector3(x0 + 0.94f, 0.02f, z0), new Vector3(x0 + 1, 0.05f, z0 + 1), Curb);
        }
    }

    /// <summary>
    /// The or joins the two cell kinds inside the pattern, so the bounds checks guard both. Cells
    /// off the map are not road.
    /// </summary>
    static bool Road(int c, int r) => c >= 0 && r >= 0 && c < CityPlan.Size && r < CityPlan.Size && CityPlan.CellAt(c, r) is CityCell.Road or CityCell.Bridge;

    /// <summary>One box per run of blocked cells along a row, a cell high, so the grid sees them.</summary>
    static void Blockers(Transform city)
    {
        var parent = new SceneObject("Blockers", parent: city) { layer = CityLayers.Obstacle };
        for (int r = 0; r < CityPlan.Size; r++)
        {
            int c = 0;
            while (c < CityPlan.Size)
            {
                // Each pass either steps over one lot or consumes a whole run below, so c moves on
                // every time and the loop ends.
                if (CityPlan.CellAt(c, r) == CityCell.Lot) { c++; continue; }
                int start = c;
                while (c < CityPlan.Size && CityPlan.CellAt(c, r) != CityCell.Lot) c++;
                // Here c is already one past the run, hence c - 1 in the name and c - start as its
                // length.
                var o = new SceneObject($"blocker {start}-{c - 1},{r}", parent: parent.transform) { layer = CityLayers.Obstacle };
                var box = o.AddComponent<BoxCollider>();
                // Trimming 0.05 from each side keeps the box from touching the lots next to it,
                // which the grid could otherwise take as blocked. In row 10, columns 6 to 15 give
                // a box 9.9 long centred at x = -5.
                box.size = new Vector3(c - start - 0.1f, 1, 0.9f);
                box.center = new Vector3(X(start) + (c - start) / 2f, 0.5f, Z(r) + 0.5f);
            }
        }
    }
}
