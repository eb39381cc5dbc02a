using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>Houses, shops, office blocks and halls: walls with windows under the roof of the hints.</summary>
public static class Houses
{
    /// <summary>Each rectangle of the lot as a wing: the first at full height with the door, the others lower.</summary>
    public static void Wings(ModelKit k, Lot lot, BuildingHints m, Action<ModelKit, Area, float, bool>? front = null, float windowGap = 0.5f)
    {
        for (int i = 0; i < lot.parts.Count; i++)
        {
            var a = lot.parts[i].Inset(Lot.Margin);
            float total = i == 0 ? m.height : m.height * 0.72f;
            int floors = i == 0 ? m.floors : Math.Max(1, m.floors - 1);
            float roofH = Roofs.HeightFor(m.roof, a, total);
            float wallTop = MathF.Max(total - roofH, 0.45f);
            Walls.Body(k, a, 0, wallTop, floors, m.body, Tints.Trim(m.body), m.accent, door: i == 0, windowGap);
            front?.Invoke(k, a, wallTop, i == 0);
            Roofs.Build(k, m.roof, a, wallTop, roofH, m.roofColor, m.body);
        }
    }

    public static void House(ModelKit k, Lot lot, BuildingHints m)
    {
        Wings(k, lot, m);
        var a = lot.main.Inset(Lot.Margin);
        float roofH = Roofs.HeightFor(m.roof, a, m.height);
        float wallTop = m.height - roofH;
        // The chimney stands on the back slope and rises clear of the ridge.
        k.Block(a.x0 + a.width * 0.72f, a.z0 + a.depth * 0.68f, 0.16f, 0.16f, wallTop, m.height + 0.05f, Tints.Shade(m.accent, 1.1f));
        // A little front garden: two round bushes by the door.
        var bush = Tints.Leaf;
        k.Ball(new Vector3(a.cx - 0.3f, 0.11f, a.z0 - 0.05f), new Vector3(0.11f), bush, 7, 4);
        k.Ball(new Vector3(a.cx + 0.3f, 0.11f, a.z0 - 0.05f), new Vector3(0.11f), bush, 7, 4);
    }

    /// <summary>A shop: a wide display window and a striped awning on the front of the ground floor.</summary>
    public static void Shop(ModelKit k, Lot lot, BuildingHints m)
    {
        Wings(k, lot, m, (kit, a, wallTop, main) =>
        {
            if (!main) return;
            var front = Side.Of(a)[0];
            float fh = wallTop / m.floors;
            float awningY = MathF.Min(fh * 0.8f, 0.62f);
            Awning(kit, a.x0 + 0.08f, a.x1 - 0.08f, a.z0, awningY, 0.28f, m.accent, Color.white);
            // A sign board over the awning in the roof colour.
            Walls.Panel(kit, front, front.length / 2, awningY + 0.06f, MathF.Min(front.length * 0.6f, 1.1f), 0.14f, 0.05f, m.roofColor);
            Walls.Panel(kit, front, front.length / 2, awningY + 0.09f, MathF.Min(front.length * 0.45f, 0.8f), 0.08f, 0.06f, Color.white);
        });
    }

    /// <summary>A striped awning on the front wall (z = <paramref name="z"/>), sloping down and out.</summary>
    public static void Awning(ModelKit k, float x0, float x1, float z, float y, float reach, Color stripe, Color between)
    {
        int stripes = Math.Max(3, (int)((x1 - x0) / 0.14f));
        float w = (x1 - x0) / stripes;
        var inside = new Vector3((x0 + x1) / 2, y + 1, z + 0.5f);
        for (int i = 0; i < stripes; i++)
        {
            var col = i % 2 == 0 ? stripe : between;
            float a = x0 + i * w, b = a + w;
            var top0 = new Vector3(a, y + 0.16f, z + 0.01f); var top1 = new Vector3(b, y + 0.16f, z + 0.01f);
            var low0 = new Vector3(a, y, z - reach); var low1 = new Vector3(b, y, z - reach);
            k.Quad(top0, top1, low1, low0, inside, col);
            k.Quad(top0, top1, low1, low0, new Vector3((a + b) / 2, y - 1, z - 1), Tints.Shade(col, 0.7f));
            // The valance hangs from the lower edge.
            k.Box(new Vector3(a, y - 0.07f, z - reach - 0.012f), new Vector3(b, y, z - reach + 0.012f), col, bottom: true);
        }
    }

    /// <summary>An office or public block: rows of windows, an entrance canopy and a sign band.</summary>
    public static void Block(ModelKit k, Lot lot, BuildingHints m)
    {
        Wings(k, lot, m, (kit, a, wallTop, main) =>
        {
            if (!main) return;
            var front = Side.Of(a)[0];
            float fh = wallTop / m.floors;
            // The sign band runs over the entrance, in the accent colour.
            Walls.Panel(kit, front, front.length / 2, fh * 0.8f, MathF.Min(front.length * 0.5f, 1.2f), 0.12f, 0.05f, m.accent);
            kit.Box(new Vector3(a.cx - 0.24f, fh * 0.72f, a.z0 - 0.24f), new Vector3(a.cx + 0.24f, fh * 0.72f + 0.04f, a.z0 + 0.01f), Tints.Trim(m.body), bottom: true);
            if (m.roof == "flat")
            {
                // Machinery on the roof makes a flat roof read as a roof.
                kit.Block(a.x0 + a.width * 0.7f, a.z0 + a.depth * 0.6f, 0.34f, 0.26f, wallTop, wallTop + 0.2f, Tints.Stone);
                kit.Block(a.x0 + a.width * 0.3f, a.z0 + a.depth * 0.62f, 0.2f, 0.2f, wallTop, wallTop + 0.14f, Tints.StoneDark);
            }
        }, windowGap: 0.42f);
    }

    /// <summary>A hall: a columned porch with steps on the front.</summary>
    public static void Hall(ModelKit k, Lot lot, BuildingHints m)
    {
        Wings(k, lot, m, (kit, a, wallTop, main) =>
        {
            if (!main) return;
            float porchTop = MathF.Min(wallTop, wallTop / m.floors * 1.6f);
            float depth = 0.34f;
            float x0 = a.x0 + a.width * 0.18f, x1 = a.x1 - a.width * 0.18f;
            var column = m.accent;
            int columns = Math.Max(3, (int)((x1 - x0) / 0.3f) + 1);
            for (int i = 0; i < columns; i++)
            {
                float x = x0 + (x1 - x0) * i / (columns - 1);
                kit.Frustum(new Vector3(x, 0.1f, a.z0 - depth + 0.06f), 0.05f, 0.05f, porchTop - 0.1f, 8, column);
            }
            // Steps and the beam the columns carry.
            kit.Box(new Vector3(x0 - 0.14f, 0, a.z0 - depth - 0.08f), new Vector3(x1 + 0.14f, 0.05f, a.z0 + 0.01f), Tints.Stone);
            kit.Box(new Vector3(x0 - 0.1f, 0.05f, a.z0 - depth), new Vector3(x1 + 0.1f, 0.1f, a.z0 + 0.01f), Tints.Stone);
            kit.Box(new Vector3(x0 - 0.1f, porchTop, a.z0 - depth), new Vector3(x1 + 0.1f, porchTop + 0.1f, a.z0 + 0.01f), Tints.Trim(m.body), bottom: true);
            // A triangular pediment over the beam.
            var inside = new Vector3((x0 + x1) / 2, porchTop, a.z0 + 0.2f);
            float pz = a.z0 - depth;
            var l = new Vector3(x0 - 0.1f, porchTop + 0.1f, pz); var r = new Vector3(x1 + 0.1f, porchTop + 0.1f, pz);
            var t = new Vector3((x0 + x1) / 2, porchTop + 0.1f + 0.26f, pz);
            kit.Tri(l, r, t, inside, m.body);
            var back = new Vector3(0, 0, depth + 0.01f);
            kit.Quad(l, t, t + back, l + back, inside, m.roofColor);
            kit.Quad(r, t, t + back, r + back, inside, m.roofColor);
        });
    }
}
