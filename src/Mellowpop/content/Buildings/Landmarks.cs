/*
 * Builds tall special buildings by adding walls, roofs and their marking details to a ModelKit,
 * keeping no state between calls. Most heights are shares of m.height, and where a roof of the
 * hints sits on a tower, its height is taken off first so that walls and roof together reach
 * m.height. Church and Tower share Clock, while Tower hands its lower wings to Houses.Wings
 * through SubLot. All but Windmill read lot.main and so need at least one covered cell; Windmill
 * works from the bounds alone.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>Church, towers, windmill and factory: buildings recognised by one tall feature.</summary>
public static class Landmarks
{
    /// <summary>A gabled nave with a bell tower and its roof of the hints on the smallest wing (or the front).</summary>
    public static void Church(ModelKit k, Lot lot, BuildingHints m)
    {
        var nave = lot.main.Inset(Lot.Margin);
        float naveH = m.height * 0.45f;
        // The roof is sized from the nave's own height, not m.height, which belongs to the tower.
        float roofH = Roofs.HeightFor("gable", nave, naveH * 1.6f);
        Walls.Body(k, nave, 0, naveH, 1, m.body, m.accent, Tints.Wood, door: lot.parts.Count == 1, windowGap: 0.45f);
        Roofs.Build(k, "gable", nave, naveH, roofH, m.roofColor, m.body);
        // Parts run largest first, so the last is the smallest. With a single rectangle the tower
        // is 0.7 square, centred on the nave's front wall, with 0.3 of it standing out in front.
        var towerArea = lot.parts.Count > 1 ? lot.parts[^1].Inset(0.16f) : new Area(nave.cx - 0.35f, nave.z0 - 0.3f, nave.cx + 0.35f, nave.z0 + 0.4f);
        float spire = Roofs.HeightFor(m.roof, towerArea, m.height);
        // Walls plus spire end at m.height, which is where the cross is placed.
        float top = m.height - spire;
        Walls.Body(k, towerArea, 0, top, 3, m.body, m.accent, Tints.Wood, windowGap: 0.9f);
        Clock(k, towerArea, top - 0.28f, m.accent);
        Roofs.Build(k, m.roof, towerArea, top, spire, m.roofColor, m.body);
        Cross(k, towerArea.Center(m.height), m.accent);
    }

    static void Cross(ModelKit k, Vector3 at, Color c)
    {
        // The post starts 0.02 below the given point so that it sinks into the roof tip and leaves
        // no gap.
        k.Block(at.X, at.Z, 0.035f, 0.035f, at.Y - 0.02f, at.Y + 0.26f, c);
        k.Block(at.X, at.Z, 0.16f, 0.035f, at.Y + 0.13f, at.Y + 0.17f, c);
    }

    /// <summary>Round clock faces on the front and the left of a tower, centred at height y.</summary>
    static void Clock(ModelKit k, Area a, float y, Color face)
    {
        float r = MathF.Min(a.width, a.depth) * 0.28f;
        foreach (var s in Side.Of(a))
        {
            // Keeps the front and the side whose outward direction points to -x; the others get no
            // clock.
            if (!s.IsFront && s.outward.X > -0.5f) continue;
            var c = s.origin + s.along * (s.length / 2) + new Vector3(0, y, 0) + s.outward * 0.03f;
            // A point one unit behind the face makes Tri turn each wedge outward, whichever way
            // the side runs.
            var inside = c - s.outward;
            var up = Vector3.UnitY;
            for (int i = 0; i < 12; i++)
            {
                float a0 = MathF.Tau * i / 12, a1 = MathF.Tau * (i + 1) / 12;
                var p0 = c + (s.along * MathF.Cos(a0) + up * MathF.Sin(a0)) * r;
                var p1 = c + (s.along * MathF.Cos(a1) + up * MathF.Sin(a1)) * r;
                k.Tri(c, p0, p1, inside, face);
            }
            var ink = Color.FromHex("#2B2B33");
            Walls.Panel(k, s, s.length / 2, y - 0.01f, 0.025f, r * 0.8f, 0.045f, ink);
            // The short hand is centred 0.28 r beside the middle and is 0.55 r wide, so it starts
            // at the centre and reaches about 0.55 r.
            Walls.Panel(k, s, s.length / 2 + r * 0.28f, y - 0.012f, r * 0.55f, 0.025f, 0.045f, ink);
        }
    }

    /// <summary>A tall shaft of many floors: a clock tower under a spire, otherwise a hotel or flats with a crown.</summary>
    public static void Tower(ModelKit k, Lot lot, BuildingHints m)
    {
        // A lot one cell wide gets the larger inset, leaving a shaft 0.68 wide; two cells leave
        // 1.84.
        var a = lot.main.Inset(lot.main.width < 1.5f ? 0.16f : Lot.Margin);
        float roofH = Roofs.HeightFor(m.roof, a, m.height);
        float top = m.height - roofH;
        Walls.Body(k, a, 0, top, m.floors, m.body, m.accent, Tints.Shade(m.roofColor, 1.2f), windowGap: 0.36f);
        if (m.roof == "spire")
        {
            // On a shaft 0.68 wide the clock radius is 0.19, so its upper edge lies 0.11 below the
            // top, clear of the 0.06 band.
            Clock(k, a, top - 0.3f, m.accent);
            k.Box(new Vector3(a.x0 - 0.06f, top - 0.06f, a.z0 - 0.06f), new Vector3(a.x1 + 0.06f, top, a.z1 + 0.06f), Tints.Trim(m.body), bottom: true);
        }
        else
        {
            // A canopy over the entrance and a coloured crown band.
            k.Box(new Vector3(a.cx - 0.3f, 0.5f, a.z0 - 0.3f), new Vector3(a.cx + 0.3f, 0.55f, a.z0 + 0.01f), m.roofColor, bottom: true);
            k.Box(new Vector3(a.x0 - 0.03f, top - 0.14f, a.z0 - 0.03f), new Vector3(a.x1 + 0.03f, top, a.z1 + 0.03f), m.roofColor, bottom: true);
        }
        Roofs.Build(k, m.roof, a, top, roofH, m.roofColor, m.body);
        // Each further part becomes a lot of its own, so Wings treats it as a first wing, with a
        // door and its full height. The copy made by "with" leaves m unchanged for the next round.
        for (int i = 1; i < lot.parts.Count; i++) Houses.Wings(k, SubLot(lot, i), m with { height = m.height * 0.3f, floors = 1, roof = "flat" });
    }

    /// <summary>
    /// Keeps the full column and row count and sets only the cells of one part, so the new lot has
    /// the same bounds and the wing stays in place. The part must not be inset, or its edges no
    /// longer fall on cell borders.
    /// </summary>
    static Lot SubLot(Lot lot, int part)
    {
        var p = lot.parts[part];
        var b = lot.bounds;
        int c0 = (int)MathF.Round(p.x0 - b.x0), r0 = (int)MathF.Round(p.z0 - b.z0);
        // An area's far edge lies one past its last cell, hence the -1. In a lot 3 columns wide, a
        // part from x 0.5 to 1.5 gives c0 = 2 and c1 = 2.
        int c1 = (int)MathF.Round(p.x1 - b.x0) - 1, r1 = (int)MathF.Round(p.z1 - b.z0) - 1;
        var shape = new Map.FootprintShape(lot.shape.columns, lot.shape.rows);
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++) shape[c, r] = true;
        return new Lot(shape);
    }

    /// <summary>A tapering white mill under a cone cap with four sails on the front.</summary>
    public static void Windmill(ModelKit k, Lot lot, BuildingHints m)
    {
        var a = lot.bounds;
        var c = a.Center();
        float r = MathF.Min(a.width, a.depth) * 0.3f;
        float capH = MathF.Min(m.height * 0.25f, 0.7f);
        float body = m.height - capH;
        // An eighth of pi turns the octagon so that a flat face, not an edge, looks to the front.
        // That face lies at cos(22.5°) = 0.924 of the radius, which is why the door's side stands
        // at 0.93 r.
        k.Frustum(c, r, r * 0.7f, body, 8, m.body, turn: MathF.PI / 8);
        // The cap starts 0.04 below the wall top and is 0.04 taller, so its tip still ends at
        // m.height.
        k.Frustum(c + new Vector3(0, body - 0.04f, 0), r * 0.82f, 0, capH + 0.04f, 8, m.roofColor, bottom: true, turn: MathF.PI / 8);
        var front = new Side(new Vector3(c.X - r, 0, c.Z - r * 0.93f), Vector3.UnitX, -Vector3.UnitZ, r * 2);
        Walls.Door(k, front, r, 0.2f, 0.38f, m.accent, Tints.Trim(m.body));
        // The wall tapers: at 0.55 of the body its front face is about 0.77 r out, so this side
        // stands at 0.8 r instead of the door's 0.93 r.
        Walls.Window(k, new Side(new Vector3(c.X - r, 0, c.Z - r * 0.8f), Vector3.UnitX, -Vector3.UnitZ, r * 2), r, body * 0.55f, 0.14f, 0.18f, m.accent);
        var hub = new Vector3(c.X, body - 0.12f, c.Z - r * 0.82f - 0.08f);
        k.Ball(hub, new Vector3(0.07f), m.accent, 6, 4);
        // For height 2 the hub sits at 1.38 and the sail is 0.84 long, so the lower spars end near
        // 0.79, well above the door.
        float sail = MathF.Min(m.height * 0.42f, 1.3f);
        for (int i = 0; i < 4; i++)
        {
            float ang = MathF.PI / 4 + i * MathF.PI / 2;
            var dir = new Vector3(MathF.Cos(ang), MathF.Sin(ang), 0);
            var side = new Vector3(-dir.Y, dir.X, 0);
            var p0 = hub + dir * 0.08f; var p1 = hub + dir * sail;
            // Quad faces one way only, so each blade is drawn twice, with the reference point once
            // behind the hub and once before it.
            var inside = hub + new Vector3(0, 0, 1);
            // The spar and the lattice sail beside it, both faced on either side.
            foreach (var face in new[] { inside, hub - new Vector3(0, 0, 1) })
            {
                k.Quad(p0 - side * 0.02f, p1 - side * 0.02f, p1 + side * 0.02f, p0 + side * 0.02f, face, m.accent);
                // The lattice begins 0.03 from the axis and the spar ends at 0.02, so they share a
                // plane without overlapping.
                k.Quad(p0 + dir * 0.15f + side * 0.03f, p1 + side * 0.03f, p1 + side * 0.2f, p0 + dir * 0.15f + side * 0.2f, face + new Vector3(0, 0, face.Z > hub.Z ? 0.01f : -0.01f), Tints.Mix(m.body, Color.white, 0.5f));
            }
        }
    }

    /// <summary>Workshops under the roof of the hints, chimney stacks striped in the accent colour.</summary>
    public static void Factory(ModelKit k, Lot lot, BuildingHints m)
    {
        var a = lot.main.Inset(Lot.Margin);
        float wall = m.height * 0.42f;
        Walls.Body(k, a, 0, wall, 1, m.body, Tints.Trim(m.body), m.accent, windowGap: 0.4f);
        // A saw of small roofs across the hall instead of one big one.
        int teeth = Math.Max(2, (int)MathF.Round(a.width / 0.9f));
        // A hall 1.84 wide gives 2 teeth of 0.92; a narrow one of 0.84 still gets 2, each 0.42
        // wide.
        float w = a.width / teeth;
        for (int i = 0; i < teeth; i++)
        {
            var part = new Area(a.x0 + i * w, a.z0, a.x0 + (i + 1) * w, a.z1);
            // Each roof is drawn in by 0.01 on both sides, so the end faces of neighbours do not
            // share a plane.
            Roofs.Build(k, m.roof, new Area(part.x0 + 0.01f, part.z0, part.x1 - 0.01f, part.z1), wall, MathF.Min(0.4f, w * 0.45f), m.roofColor, m.body);
        }
        var yard = lot.parts.Count > 1 ? lot.parts[^1].Inset(0.2f) : new Area(a.x1 - 0.5f, a.z1 - 0.5f, a.x1 - 0.1f, a.z1 - 0.1f);
        // After the inset a yard one cell wide measures 0.6 and one of two cells 1.6, so the
        // second stack needs two cells.
        int stacks = yard.width > 1.2f ? 2 : 1;
        for (int i = 0; i < stacks; i++)
        {
            var at = new Vector3(yard.x0 + yard.width * (i + 0.5f) / stacks, 0, yard.cz);
            k.Frustum(at, 0.17f, 0.13f, m.height, 10, Tints.Mix(m.body, Color.white, 0.3f));
            // The bands must stay wider than the tapering stack: here it has a radius of 0.148
            // against 0.165, and at the upper band 0.137 against 0.148.
            k.Frustum(at + new Vector3(0, m.height * 0.55f, 0), 0.165f, 0.15f, 0.14f, 10, m.accent);
            k.Frustum(at + new Vector3(0, m.height * 0.82f, 0), 0.148f, 0.14f, 0.12f, 10, m.accent);
            // A puff of smoke.
            k.Ball(at + new Vector3(0.05f, m.height + 0.18f, 0), new Vector3(0.16f, 0.12f, 0.16f), Color.FromHex("#FCEFF5"), 7, 4);
            // The smoke reaches 0.43 above m.height, so the model is taller than the hint.
            k.Ball(at + new Vector3(0.22f, m.height + 0.34f, 0.05f), new Vector3(0.12f, 0.09f, 0.12f), Color.FromHex("#FCEFF5"), 7, 4);
        }
        // A sign board on the front.
        var front = Side.Of(a)[0];
        Walls.Panel(k, front, front.length * 0.25f, wall * 0.6f, 0.5f, 0.22f, 0.05f, m.accent);
    }
}
