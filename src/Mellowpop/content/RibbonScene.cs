using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The message ribbon: a rounded strip that rests above the bottom strip, mid-screen or under the top strip.</summary>
public static class RibbonScene
{
    public static readonly Vector2 Size = new(940, 116);
    /// <summary>Units from the screen's top to the centre of the ribbon resting under the top strip.</summary>
    public const float FullDepth = 225;
    /// <summary>Units from the screen's top to the lower edge of that ribbon: what a card under it keeps free.</summary>
    public const float FullBottom = FullDepth + 58;

    public static Ribbon Build(RectTransform bar)
    {
        var bottom = new Vector2(0.5f, 0);
        var semi = Marker("semiTarget", bar, bottom, new Vector2(0, NavBarScene.BottomHeight - 15));
        var mid = Marker("midTarget", bar, bottom, new Vector2(0, 900));
        // Just under the top strip, counted from the top: the screen's height varies with the window.
        var full = Marker("fullTarget", bar, new Vector2(0.5f, 1), new Vector2(0, -FullDepth));

        var rt = Ui.Rect("Ribbon", bar, bottom, new Vector2(0, -300), Size);
        var image = Ui.Panel(rt, Palette.Red, Size.Y / 2);
        Ui.Circle("Shine", rt, new Vector2(0, 0.5f), new Vector2(70, 0), 56, Palette.Paper.WithAlpha(0.25f));
        Ui.Label("Mark", rt, new Vector2(0, 0.5f), new Vector2(70, 2), new Vector2(56, 56), "!", 40, Palette.Paper, bold: true);
        var text = Ui.Label("Text", rt, Ui.Center, new Vector2(30, 0), new Vector2(Size.X - 160, Size.Y), "", Palette.SmallSize, Palette.Paper, bold: true);
        var ribbon = rt.sceneObject.AddComponent<Ribbon>();
        ribbon.text = text;
        ribbon.image = image;
        ribbon.semiTarget = semi;
        ribbon.midTarget = mid;
        ribbon.fullTarget = full;
        ribbon.animationCurve = AnimationCurves.OutBack;
        ribbon.slideInAudio = Sounds.SoundBank.Whoosh;
        return ribbon;
    }

    static RectTransform Marker(string name, RectTransform parent, Vector2 anchor, Vector2 position) =>
        Ui.Rect(name, parent, anchor, position, Vector2.Zero);
}
