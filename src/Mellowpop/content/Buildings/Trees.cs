/*
 * Builds greenery out of simple solids in a ModelKit, taking sizes and colours from the
 * BuildingHints. Tree plants one tree per unit cell through One, Bush sets one clump in each part
 * whatever its size, and Flowers fills each part with a grid of blooms. Variation comes from loop
 * counters rather than random numbers, so the same lot and hints give the same model.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>Greenery: trees (stacked cones for a cone roof, a round crown otherwise), bushes and flower beds.</summary>
public static class Trees
{
    /// <summary>
    /// Trees stand at cell centres: a part 2 wide gets them at 0.5 and 1.5 from its edge. A part
    /// 0.5 wide or less gets none.
    /// </summary>
    public static void Tree(ModelKit k, Lot lot, BuildingHints m)
    {
        foreach (var part in lot.parts)
            for (float x = part.x0 + 0.5f; x < part.x1; x += 1)
                for (float z = part.z0 + 0.5f; z < part.z1; z += 1)
                    One(k, new Vector3(x, 0, z), m);
    }

    static void One(ModelKit k, Vector3 at, BuildingHints m)
    {
        float h = m.height;
        k.Frustum(at, 0.07f, 0.05f, h * 0.35f, 6, m.body);
        if (m.roof == "cone")
        {
            // Three tiers, each a little darker towards the ground.
            for (int i = 0; i < 3; i++)
            {
                // For h = 1 the tiers start at 0.22, 0.42 and 0.62 and end at 0.64, 0.79 and 0.94,
                // so each sits inside the one below and the lowest hides the trunk's top at 0.35.
                // The fixed 0.05 step needs h above about 0.24 to keep the top tier's height
                // positive.
                float y = h * (0.22f + i * 0.2f), r = 0.38f - i * 0.09f;
                // The mix is 0.4, 0.7 and 1, so the top tier is pure roofColor; lower tiers look
                // darker only if accent is the darker colour.
                var col = Tints.Mix(m.accent, m.roofColor, 0.4f + i * 0.3f);
                k.Frustum(at + new Vector3(0, y, 0), r, 0, h * 0.42f - i * 0.05f, 8, col, bottom: true, turn: i * 0.4f);
            }
        }
        else
        {
            // The crown spans 0.3 to 0.94 of h and so swallows the trunk's top at 0.35.
            k.Ball(at + new Vector3(0, h * 0.62f, 0), new Vector3(0.34f, h * 0.32f, 0.34f), m.roofColor, 8, 6);
            k.Ball(at + new Vector3(0.12f, h * 0.5f, -0.14f), new Vector3(0.2f), m.accent, 7, 5);
        }
    }

    public static void Bush(ModelKit k, Lot lot, BuildingHints m)
    {
        foreach (var part in lot.parts)
        {
            var c = part.Center();
            float h = m.height;
            // Each ball rests on the ground rather than sinking into it.
            k.Ball(c + new Vector3(-0.12f, h * 0.42f, 0.05f), new Vector3(0.27f, h * 0.42f, 0.27f), m.roofColor, 8, 6);
            // Centre height and vertical radius are the same number, which puts the underside at
            // zero; change them together.
            k.Ball(c + new Vector3(0.16f, h * 0.36f, 0.1f), new Vector3(0.22f, h * 0.36f, 0.22f), m.body, 8, 6);
            k.Ball(c + new Vector3(0.04f, h * 0.32f, -0.18f), new Vector3(0.2f, h * 0.32f, 0.2f), m.accent, 7, 5);
        }
    }

    /// <summary>A bordered bed with rows of flowers in the roof and accent colours.</summary>
    public static void Flowers(ModelKit k, Lot lot, BuildingHints m)
    {
        foreach (var part in lot.parts)
        {
            var a = part.Inset(0.1f);
            float rim = m.height * 0.4f;
            k.Box(new Vector3(a.x0, 0, a.z0), new Vector3(a.x1, rim, a.z1), Tints.Stone);
            k.Box(new Vector3(a.x0 + 0.06f, rim, a.z0 + 0.06f), new Vector3(a.x1 - 0.06f, rim + 0.02f, a.z1 - 0.06f), Tints.Soil);
            int n = 0;
            // A part 1 unit square leaves a bed 0.8 wide, which holds three rows of three flowers.
            for (float x = a.x0 + 0.2f; x < a.x1 - 0.1f; x += 0.24f)
                for (float z = a.z0 + 0.2f; z < a.z1 - 0.1f; z += 0.24f, n++)
                {
                    // The shift cycles through -0.03, 0 and 0.03 to break up the grid. Stems start
                    // at rim, 0.02 below the soil's surface, so no gap shows.
                    var at = new Vector3(x + (n % 3 - 1) * 0.03f, rim, z);
                    // For n from 0 to 4 the remainder runs 0, 2, 4, 1, 3, so neighbours differ in
                    // height, between 0.45 and 0.77 of m.height.
                    float stem = m.height * (0.45f + (n * 7 % 5) * 0.08f);
                    k.Frustum(at, 0.05f, 0.035f, stem, 5, m.body);
                    k.Ball(at + new Vector3(0, stem + 0.03f, 0), new Vector3(0.065f, 0.05f, 0.065f), n % 3 == 2 ? m.accent : m.roofColor, 6, 4);
                }
        }
    }
}
