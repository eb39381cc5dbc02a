/*
 * Builds four kinds of decoration out of boxes, frustums and balls added to a ModelKit.
 * BuildingModels picks a method by the entry's style and passes the kit, the lot and the hints.
 * Positions come from the lot's bounds and the main heights from m.height, while many widths are
 * fixed numbers that do not grow with it.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>Street furniture and monuments: benches, lamps, fountains and statues.</summary>
public static class Decorations
{
    public static void Bench(ModelKit k, Lot lot, BuildingHints m)
    {
        var a = lot.bounds;
        bool alongX = a.width >= a.depth;
        float len = (alongX ? a.width : a.depth) * 0.72f, seat = m.height * 0.5f;
        // u runs along the bench and v across it; for a lot deeper than wide the two swap axes, so
        // the parts below are laid out once for both directions.
        Vector3 P(float u, float y, float v) => alongX ? new(a.cx + u, y, a.cz + v) : new(a.cx + v, y, a.cz + u);
        void Bar(float u0, float u1, float y0, float y1, float v0, float v1, Color c)
        {
            var p = P(u0, y0, v0); var q = P(u1, y1, v1);
            k.Box(Vector3.Min(p, q), Vector3.Max(p, q), c, bottom: y0 > 0);
        }
        // Both pairs of legs sit 0.08 in from the ends: a length of 1.44 puts them at -0.64 to
        // -0.60 and 0.60 to 0.64.
        foreach (float u in new[] { -len / 2 + 0.08f, len / 2 - 0.12f })
        {
            Bar(u, u + 0.04f, 0, seat, -0.13f, -0.09f, m.accent);
            Bar(u, u + 0.04f, 0, m.height, 0.09f, 0.13f, m.accent);
        }
        // Slats 0.08 wide at steps of 0.1 leave gaps of 0.02.
        for (int i = 0; i < 3; i++) Bar(-len / 2, len / 2, seat, seat + 0.03f, -0.16f + i * 0.1f, -0.08f + i * 0.1f, m.body);
        for (int i = 0; i < 2; i++) Bar(-len / 2, len / 2, seat + 0.1f + i * 0.11f, seat + 0.17f + i * 0.11f, 0.12f, 0.15f, m.roofColor);
    }

    /// <summary>A post lamp; the lantern glows in the roof colour.</summary>
    public static void Lamp(ModelKit k, Lot lot, BuildingHints m)
    {
        var c = lot.bounds.Center();
        float h = m.height;
        k.Frustum(c, 0.12f, 0.09f, 0.1f, 8, m.accent);
        k.Frustum(c + new Vector3(0, 0.1f, 0), 0.035f, 0.03f, h * 0.72f, 8, m.body);
        // Starts 0.02 below the post's top so the two overlap: at h = 2 the post ends at 1.54 and
        // the lantern runs from 1.52 to 1.78, where the cap begins.
        k.Frustum(c + new Vector3(0, h * 0.72f + 0.08f, 0), 0.07f, 0.09f, h * 0.13f, 6, Tints.Mix(m.roofColor, Color.white, 0.35f));
        k.Frustum(c + new Vector3(0, h * 0.72f + 0.04f, 0), 0.06f, 0.08f, 0.04f, 6, m.body, bottom: true);
        k.Frustum(c + new Vector3(0, h * 0.85f + 0.08f, 0), 0.12f, 0.0f, h * 0.09f, 6, m.body, bottom: true);
        k.Ball(c + new Vector3(0, h - 0.03f, 0), new Vector3(0.03f), m.body, 5, 3);
    }

    /// <summary>A round basin of water with a tiered bowl in the middle.</summary>
    public static void Fountain(ModelKit k, Lot lot, BuildingHints m)
    {
        var a = lot.bounds;
        var c = a.Center();
        // The 0.12 leaves room for the paving, which reaches 0.08 further out: bounds of 2 by 2
        // give r = 0.88 and paving to 0.96.
        float r = MathF.Min(a.width, a.depth) / 2 - 0.12f, rim = m.height * 0.32f;
        // The paved ring, the basin wall and the water a little below its top.
        k.Frustum(c, r + 0.08f, r + 0.08f, 0.04f, 16, Tints.Stone);
        k.Frustum(c + new Vector3(0, 0.04f, 0), r, r, rim - 0.04f, 16, m.body);
        k.Frustum(c + new Vector3(0, rim, 0), r, r - 0.14f, 0.04f, 16, m.accent);
        k.Frustum(c + new Vector3(0, 0.04f, 0), r - 0.1f, r - 0.1f, rim - 0.1f, 16, m.roofColor);
        k.Frustum(c + new Vector3(0, 0.04f, 0), 0.12f, 0.09f, m.height * 0.7f, 8, m.accent);
        k.Frustum(c + new Vector3(0, m.height * 0.62f, 0), 0.12f, 0.42f, 0.1f, 12, m.body, bottom: true);
        k.Frustum(c + new Vector3(0, m.height * 0.72f - 0.02f, 0), 0.36f, 0.36f, 0.02f, 12, m.roofColor);
        // The jet goes from 0.72 to 1.07 of the height, so the fountain ends above m.height.
        k.Frustum(c + new Vector3(0, m.height * 0.72f, 0), 0.05f, 0.02f, m.height * 0.35f, 6, Tints.Mix(m.roofColor, Color.white, 0.55f));
        k.Ball(c + new Vector3(0, m.height * 1.07f, 0), new Vector3(0.08f), Tints.Mix(m.roofColor, Color.white, 0.6f), 6, 4);
    }

    /// <summary>A figure with a raised arm on a stepped pedestal.</summary>
    public static void Statue(ModelKit k, Lot lot, BuildingHints m)
    {
        var c = lot.bounds.Center();
        float h = m.height, ped = h * 0.3f;
        k.Block(c.X, c.Z, 0.7f, 0.7f, 0, 0.08f, Tints.Shade(m.accent, 0.9f));
        k.Block(c.X, c.Z, 0.48f, 0.48f, 0.08f, ped, m.accent);
        k.Block(c.X, c.Z, 0.56f, 0.56f, ped, ped + 0.05f, Tints.Trim(m.accent));
        // f is the height left for the figure and y the level of its feet: h = 2 gives ped 0.6, y
        // 0.65 and f 1.35. The fractions below are of f.
        float f = h - ped - 0.05f, y = ped + 0.05f;
        var body = m.body;
        k.Block(c.X - 0.06f, c.Z, 0.08f, 0.1f, y, y + f * 0.42f, body);
        k.Block(c.X + 0.06f, c.Z, 0.08f, 0.1f, y, y + f * 0.42f, body);
        k.Block(c.X, c.Z, 0.24f, 0.14f, y + f * 0.42f, y + f * 0.78f, body);
        k.Ball(new Vector3(c.X, y + f * 0.88f, c.Z), new Vector3(0.085f, 0.1f, 0.085f), body, 8, 5);
        k.Block(c.X - 0.15f, c.Z, 0.06f, 0.07f, y + f * 0.5f, y + f * 0.76f, body);
        // Ends at 1.08 of f, so the raised arm goes above m.height.
        k.Block(c.X + 0.15f, c.Z, 0.06f, 0.07f, y + f * 0.72f, y + f * 1.08f, body);
        k.Ball(new Vector3(c.X + 0.15f, y + f * 1.1f, c.Z), new Vector3(0.05f), Tints.Mix(body, Color.white, 0.3f), 6, 4);
    }
}
