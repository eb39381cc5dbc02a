/*
 * Creates the root of a section screen, with its fade, background and bubbles, and returns it for
 * the caller to fill. Later children of the root lie above this decoration. The group starts at
 * alpha 0, so the page stays invisible until its fade runs.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Content;

/// <summary>The look every section screen shares: a soft cream page with a few bubbles, fading in and out.</summary>
public static class SectionBackdrop
{
    public static (T screen, RectTransform root) Screen<T>(string name, RectTransform parent, Color accent) where T : ScreenBase, new()
    {
        var rt = Ui.Fill(name, parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var screen = rt.sceneObject.AddComponent<T>();
        MainScene.Fades(screen, rt.sceneObject, 0.3f);
        Ui.Panel(Ui.Fill("Background", rt), Palette.Cream, raycast: true);
        // Only an accent equal to Palette.Red gives red bubbles; any other colour falls back to
        // soft blue.
        var soft = accent == Palette.Red ? Palette.RedSoft : Palette.BlueSoft;
        Ui.Circle("Bubble", rt, new Vector2(0, 1), new Vector2(40, -420), 420, soft);
        Ui.Circle("Bubble", rt, new Vector2(1, 0), new Vector2(-60, 520), 560, soft.WithAlpha(0.7f));
        Ui.Circle("Bubble", rt, new Vector2(1, 1), new Vector2(-150, -380), 110, Palette.Sun.WithAlpha(0.7f));
        return (screen, rt);
    }
}
