/*
 * Adds one street kiosk to a ModelKit: the booth stands on the lot's largest rectangle, and
 * Terrace puts a parasol table on each further one. The wall top is settled first from the hints,
 * and the hatch, counter, awning and roof take their heights from it. A lot with no covered cells
 * fails at lot.main, which reads the first rectangle.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>Street kiosks: a booth with a serving hatch, a counter, an awning and a roof of its kind.</summary>
public static class Kiosks
{
    public static void Kiosk(ModelKit k, Lot lot, BuildingHints m)
    {
        var a = lot.main.Inset(0.14f);
        // The 0.08 is also the thickness of the flat slab drawn below, so change both together.
        float roofH = m.roof == "flat" ? 0.08f : Roofs.HeightFor(m.roof, a, m.height);
        // Walls keep at least 0.5, which can exceed the hint: a flat kiosk of height 0.5 gets
        // walls of 0.5, not 0.42, and its slab ends at 0.58.
        float top = MathF.Max(m.height - roofH, 0.5f);
        k.Box(new Vector3(a.x0, 0, a.z0), new Vector3(a.x1, top, a.z1), m.body);
        k.Box(new Vector3(a.x0 - 0.02f, 0, a.z0 - 0.02f), new Vector3(a.x1 + 0.02f, 0.06f, a.z1 + 0.02f), Tints.Shade(m.body, 0.7f));
        var front = Side.Of(a)[0];
        float hatchY = top * 0.42f, hatchH = top * 0.36f;
        // The hatch is dark inside, with the counter below it.
        Walls.Panel(k, front, front.length / 2, hatchY, front.length * 0.72f, hatchH, 0.02f, Tints.Trim(m.accent));
        Walls.Panel(k, front, front.length / 2, hatchY + 0.02f, front.length * 0.64f, hatchH - 0.04f, 0.03f, Tints.GlassDark);
        Walls.Panel(k, front, front.length / 2, hatchY - 0.05f, front.length * 0.84f, 0.05f, 0.12f, Color.white);
        // Skips the first two sides; index 0 is the front, which already has the hatch.
        foreach (var side in Side.Of(a)[2..])
            Walls.Window(k, side, side.length / 2, hatchY + 0.02f, MathF.Min(0.22f, side.length * 0.4f), hatchH * 0.7f, m.accent);
        Houses.Awning(k, a.x0 - 0.03f, a.x1 + 0.03f, a.z0, hatchY + hatchH + 0.03f, 0.22f, m.accent, Color.white);
        if (m.roof == "flat")
        {
            k.Box(new Vector3(a.x0 - 0.07f, top, a.z0 - 0.07f), new Vector3(a.x1 + 0.07f, top + 0.08f, a.z1 + 0.07f), m.roofColor, bottom: true);
            // A round sign on a post announces the kiosk from afar.
            k.Block(a.cx, a.cz, 0.03f, 0.03f, top + 0.08f, top + 0.2f, Tints.StoneDark);
            k.Frustum(new Vector3(a.cx, top + 0.3f, a.cz), 0.12f, 0.12f, 0.04f, 12, m.accent, bottom: true);
            k.Box(new Vector3(a.cx - 0.12f, top + 0.2f, a.cz - 0.015f), new Vector3(a.cx + 0.12f, top + 0.42f, a.cz + 0.015f), m.accent, bottom: true);
        }
        else Roofs.Build(k, m.roof, a, top, roofH, m.roofColor, m.body);
        // Extra cells become a little terrace with a parasol table.
        for (int i = 1; i < lot.parts.Count; i++) Terrace(k, lot.parts[i].Inset(0.2f), m);
        // A cell is one unit deep, so more than 1.5 means at least two rows.
        if (lot.IsRectangle && lot.main.depth > 1.5f)
            Terrace(k, new Area(a.x0, a.z0 + a.depth * 0.55f, a.x1, a.z1), m);
    }

    /// <summary>
    /// Uses only the centre of the area. The pole ends at 0.62, hidden inside the cone, which spans
    /// 0.56 to 0.70.
    /// </summary>
    static void Terrace(ModelKit k, Area a, BuildingHints m)
    {
        var c = a.Center();
        k.Frustum(c, 0.16f, 0.16f, 0.3f, 8, Color.white);
        k.Frustum(c, 0.02f, 0.02f, 0.62f, 4, Tints.StoneDark);
        k.Frustum(c + new Vector3(0, 0.56f, 0), 0.34f, 0, 0.14f, 8, m.roofColor, bottom: true);
    }
}
