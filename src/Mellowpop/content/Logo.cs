/*
 * Builds the word mark inside the given area from a label, a shadowed pill with its own label, and
 * a circle, with offsets, sizes and fonts multiplied by one scale.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Content;

/// <summary>The word mark: "MELLOW" in white over a red "POP" pill with a sun dot.</summary>
public static class Logo
{
    public static void Build(RectTransform area, float scale = 1)
    {
        // Font sizes are cut to whole numbers: a scale of 0.33 turns 170 into 56.
        Ui.Label("Mellow", area, Ui.Center, new Vector2(0, 90) * scale, new Vector2(900, 200) * scale,
            "MELLOW", (int)(170 * scale), Palette.Paper, bold: true);
        var pillSize = new Vector2(420, 170) * scale;
        var pillPos = new Vector2(0, -110) * scale;
        // The shadow goes in before the pill so that it lies behind, with half the height as
        // radius for round ends.
        Ui.Shadow(area, Ui.Center, pillPos, pillSize, pillSize.Y / 2, 12 * scale);
        var pill = Ui.Rect("Pop", area, Ui.Center, pillPos, pillSize);
        Ui.Panel(pill, Palette.Red, pillSize.Y / 2);
        Ui.Label("PopText", pill, Ui.Center, new Vector2(-20, 0) * scale, new Vector2(360, 170) * scale,
            "POP", (int)(130 * scale), Palette.Paper, bold: true);
        Ui.Circle("Dot", pill, new Vector2(1, 0.5f), new Vector2(-62, 0) * scale, 52 * scale, Palette.Sun);
    }
}
