/*
 * Adds a building's roof to a ModelKit, with the shape picked by a kind string. HeightFor caps the
 * roof at a share of the building's height and at a size drawn from the wall area, and Build
 * passes a height h on to one shape method. Every shape starts from y, the top of the walls, and
 * the sloped ones peak at y + h. No state is kept between calls, so the result depends on the
 * arguments alone. The kind names in HeightFor and Build must stay in step, or a kind gets a
 * height without a shape or a shape of zero height.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// Roofs of each kind over an area whose walls end at <c>y</c>. Sloped roofs overhang the walls
/// and are closed underneath, so no view finds a hole.
/// </summary>
public static class Roofs
{
    /// <summary>
    /// Horizontal reach of the eaves past the walls. Gable and Hip also lower their eaves by an
    /// amount derived from it, so a larger value brings the eaves further down the wall.
    /// </summary>
    const float Overhang = 0.09f;

    /// <summary>How tall a roof of this kind is over walls of this area and a building of this height.</summary>
    public static float HeightFor(string kind, Area a, float total) => kind switch
    {
        "flat" => 0.12f,
        "none" => 0,
        "gable" or "hip" => MathF.Min(total * 0.4f, MathF.Min(a.width, a.depth) * 0.42f + 0.12f),
        "cone" => MathF.Min(total * 0.45f, MathF.Max(a.width, a.depth) * 0.6f + 0.2f),
        "dome" => MathF.Min(total * 0.4f, MathF.Min(a.width, a.depth) * 0.45f + 0.1f),
        "spire" => MathF.Min(total * 0.45f, MathF.Max(a.width, a.depth) * 1.2f + 0.4f),
        _ => 0,
    };

    /// <summary>
    /// A kind without a case, such as none, adds nothing and throws nothing, which agrees with the
    /// zero HeightFor gives it.
    /// </summary>
    public static void Build(ModelKit k, string kind, Area a, float y, float h, Color roof, Color wall)
    {
        switch (kind)
        {
            case "flat": Flat(k, a, y, roof, wall); break;
            case "gable": Gable(k, a, y, h, roof, wall); break;
            case "hip": Hip(k, a, y, h, roof); break;
            case "cone": Cone(k, a, y, h, roof); break;
            case "dome": Dome(k, a, y, h, roof, wall); break;
            case "spire": Spire(k, a, y, h, roof); break;
        }
    }

    /// <summary>A parapet round a slab a little below its top.</summary>
    public static void Flat(ModelKit k, Area a, float y, Color roof, Color wall)
    {
        // The parapet height ph repeats the 0.12 that HeightFor returns for flat; h is not passed
        // in here, so change both together.
        const float t = 0.06f, ph = 0.12f;
        var rim = Tints.Trim(wall);
        k.Box(new Vector3(a.x0 - 0.02f, y, a.z0 - 0.02f), new Vector3(a.x1 + 0.02f, y + ph, a.z0 + t), rim);
        k.Box(new Vector3(a.x0 - 0.02f, y, a.z1 - t), new Vector3(a.x1 + 0.02f, y + ph, a.z1 + 0.02f), rim);
        // The side strips stop t short of the front and back strips, which already fill the
        // corners, so no two strips overlap.
        k.Box(new Vector3(a.x0 - 0.02f, y, a.z0 + t), new Vector3(a.x0 + t, y + ph, a.z1 - t), rim);
        k.Box(new Vector3(a.x1 - t, y, a.z0 + t), new Vector3(a.x1 + 0.02f, y + ph, a.z1 - t), rim);
        k.Box(new Vector3(a.x0 + t, y, a.z0 + t), new Vector3(a.x1 - t, y + 0.04f, a.z1 - t), roof);
    }

    /// <summary>Both faces of a roof sheet: the outside in the roof colour, the underside darker.</summary>
    static void Sheet(ModelKit k, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color roof)
    {
        k.Quad(a, b, c, d, inside, roof);
        // Half the sum of four corners is twice their average, so this mirrors inside through the
        // middle of the sheet. With the average at height 1 and inside at height 0, outside lands
        // at height 2, and the second quad is turned the other way.
        var outside = (a + b + c + d) / 2 - inside;
        k.Quad(a, b, c, d, outside, Tints.Shade(roof, 0.55f));
    }

    static void Gable(ModelKit k, Area a, float y, float h, Color roof, Color wall)
    {
        // The ridge follows the longer side, and a square area takes x. That makes half the run
        // from wall to ridge, which must be above zero because the pitch divides by it.
        bool alongX = a.width >= a.depth;
        float half = (alongX ? a.depth : a.width) / 2;
        // Carries the pitch h / half on past the wall, so each sheet still crosses the wall line
        // exactly at y. With h 0.8 and half 1, the eaves end 0.072 below the wall top.
        float drop = Overhang * h / half;
        float e = y - drop;
        var ridgeY = y + h;
        var inside = a.Center(y);
        if (alongX)
        {
            float x0 = a.x0 - Overhang, x1 = a.x1 + Overhang;
            var r0 = new Vector3(x0, ridgeY, a.cz); var r1 = new Vector3(x1, ridgeY, a.cz);
            Sheet(k, new(x0, e, a.z0 - Overhang), new(x1, e, a.z0 - Overhang), r1, r0, inside, roof);
            Sheet(k, new(x0, e, a.z1 + Overhang), new(x1, e, a.z1 + Overhang), r1, r0, inside, roof);
            // The end triangles stand on the wall line, not out at the overhang, and take the wall
            // colour so the wall seems to run up to the ridge.
            k.Tri(new(a.x0, y, a.z0), new(a.x0, y, a.z1), new(a.x0, ridgeY, a.cz), inside, wall);
            k.Tri(new(a.x1, y, a.z0), new(a.x1, y, a.z1), new(a.x1, ridgeY, a.cz), inside, wall);
        }
        else
        {
            float z0 = a.z0 - Overhang, z1 = a.z1 + Overhang;
            var r0 = new Vector3(a.cx, ridgeY, z0); var r1 = new Vector3(a.cx, ridgeY, z1);
            Sheet(k, new(a.x0 - Overhang, e, z0), new(a.x0 - Overhang, e, z1), r1, r0, inside, roof);
            Sheet(k, new(a.x1 + Overhang, e, z0), new(a.x1 + Overhang, e, z1), r1, r0, inside, roof);
            k.Tri(new(a.x0, y, a.z0), new(a.x1, y, a.z0), new(a.cx, ridgeY, a.z0), inside, wall);
            k.Tri(new(a.x0, y, a.z1), new(a.x1, y, a.z1), new(a.cx, ridgeY, a.z1), inside, wall);
        }
        // A ridge cap hides the seam where the sheets meet.
        var cap = alongX
            ? (new Vector3(a.x0 - Overhang - 0.01f, ridgeY - 0.03f, a.cz - 0.035f), new Vector3(a.x1 + Overhang + 0.01f, ridgeY + 0.03f, a.cz + 0.035f))
            : (new Vector3(a.cx - 0.035f, ridgeY - 0.03f, a.z0 - Overhang - 0.01f), new Vector3(a.cx + 0.035f, ridgeY + 0.03f, a.z1 + Overhang + 0.01f));
        k.Box(cap.Item1, cap.Item2, Tints.Shade(roof, 0.8f), bottom: true);
    }

    static void Hip(ModelKit k, Area a, float y, float h, Color roof)
    {
        // A negative inset grows the area, so from here on the corners and half include the
        // overhang.
        var o = a.Inset(-Overhang);
        float half = MathF.Min(o.width, o.depth) / 2;
        float e = y - Overhang * h / half;
        var inside = a.Center(y);
        var top = y + h;
        Vector3 r0, r1;
        // Pulling each ridge end in by half gives the end slopes the same run as the long ones.
        // Walls of 2 by 1 grow to 2.18 by 1.18, half is 0.59 and the ridge is 1 long. On a square
        // both ends meet in one point and the roof becomes a pyramid.
        if (o.width >= o.depth) { r0 = new(o.x0 + half, top, o.cz); r1 = new(o.x1 - half, top, o.cz); }
        else { r0 = new(o.cx, top, o.z0 + half); r1 = new(o.cx, top, o.z1 - half); }
        Vector3 c00 = new(o.x0, e, o.z0), c10 = new(o.x1, e, o.z0), c11 = new(o.x1, e, o.z1), c01 = new(o.x0, e, o.z1);
        if (o.width >= o.depth)
        {
            Sheet(k, c00, c10, r1, r0, inside, roof);
            Sheet(k, c01, c11, r1, r0, inside, roof);
            k.Tri(c00, c01, r0, inside, roof);
            k.Tri(c10, c11, r1, inside, roof);
        }
        else
        {
            Sheet(k, c00, c01, r1, r0, inside, roof);
            Sheet(k, c10, c11, r1, r0, inside, roof);
            k.Tri(c00, c10, r0, inside, roof);
            k.Tri(c01, c11, r1, inside, roof);
        }
        // The end triangles have no darker underside of their own, so this sheet closes the whole
        // base at eave level. Its reference point lies above the roof to make it face down.
        k.Quad(c00, c10, c11, c01, new Vector3(o.cx, top + 1, o.cz), Tints.Shade(roof, 0.55f));
    }

    static void Cone(ModelKit k, Area a, float y, float h, Color roof)
    {
        // Half the diagonal reaches the corners of the walls, which a circle fitted to the sides
        // would leave bare.
        float r = MathF.Sqrt(a.width * a.width + a.depth * a.depth) / 2 + Overhang * 0.5f;
        // The base sinks 0.04 below the wall top and the height grows by as much, so the tip stays
        // at y + h.
        k.Frustum(a.Center(y - 0.04f), r, 0, h + 0.04f, 12, roof, bottom: true);
    }

    static void Dome(ModelKit k, Area a, float y, float h, Color roof, Color wall)
    {
        float r = MathF.Min(a.width, a.depth) / 2 * 0.82f;
        // The drum takes a quarter of h and the half ball the rest, so the crown ends at y + h.
        // The small tip above it starts 0.02 lower and rises 0.2 beyond the height HeightFor
        // reports.
        float drum = h * 0.25f;
        k.Frustum(a.Center(y), r * 1.02f, r * 1.02f, drum, 14, Tints.Trim(wall));
        k.Ball(a.Center(y + drum), new Vector3(r, h - drum, r), roof, 14, 8, half: true);
        k.Frustum(a.Center(y + h - 0.02f), 0.03f, 0.0f, 0.22f, 6, Tints.Trim(roof));
    }

    static void Spire(ModelKit k, Area a, float y, float h, Color roof)
    {
        // The radius runs to a corner of the four-sided base, hence the factor of about the square
        // root of two; the eighth of a turn sets its sides parallel to the walls. It uses the
        // longer side, so an oblong area gets a wider overhang along its long walls.
        float r = MathF.Max(a.width, a.depth) / 2 * 1.414f + Overhang;
        k.Frustum(a.Center(y - 0.03f), r, 0, h + 0.03f, 4, roof, bottom: true, turn: MathF.PI / 4);
    }
}
