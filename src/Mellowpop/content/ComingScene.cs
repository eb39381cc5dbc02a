/*
 * Builds a centred card with badge, title, text and a "USKORO" pill, plus an exit button below it.
 * Build draws the first page and then gives the screen component its labels, icon and the full
 * list of pages, each tied to a screen state. One card can therefore serve several sections.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The sections that arrive in a later version: a finished card that says what comes and when.</summary>
public static class ComingScene
{
    /// <summary>
    /// Needs at least one page, since pages[0] supplies the first title, body and icon; an empty
    /// list throws.
    /// </summary>
    public static ComingSoonScreen Build(RectTransform parent, string name, Color accent,
        params (EScreenStates state, string title, string body, NavIcons.Kind icon)[] pages)
    {
        var (screen, rt) = SectionBackdrop.Screen<ComingSoonScreen>(name, parent, accent);
        var size = new Vector2(900, 900);
        Ui.Shadow(rt, Ui.Center, new Vector2(0, 80), size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", rt, Ui.Center, new Vector2(0, 80), size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge);
        var badge = Ui.Rect("Badge", card, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(200, 200));
        // A radius of 100 on a 200 unit square makes a circle; the pill below gets round ends the
        // same way, with 50 on a height of 100.
        Ui.Panel(badge, accent.WithAlpha(0.15f), 100);
        var mark = NavBarScene.Icon(badge, NavIcons.Filled(pages[0].icon), 120, accent);
        mark.sceneObject.AddComponent<Bob>();
        screen.title = Ui.Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(820, 100), pages[0].title, Palette.TitleSize - 14, Palette.Ink, bold: true);
        screen.body = Ui.Label("Body", card, Ui.Center, new Vector2(0, -40), new Vector2(760, 220), pages[0].body, Palette.SmallSize + 2, Palette.InkSoft);
        var pill = Ui.Rect("Soon", card, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(420, 100));
        Ui.Panel(pill, accent, 50);
        Ui.Label("Label", pill, Ui.Center, Vector2.Zero, new Vector2(420, 100), "USKORO", Palette.BodySize, Palette.Paper, bold: true);
        screen.icon = mark;
        // Icons are turned into sprites once here, so the screen holds finished pictures rather
        // than icon kinds.
        screen.pages = pages.Select(p => (p.state, p.title, p.body, (Sprite?)NavIcons.Filled(p.icon))).ToArray();
        screen.exit_button = Ui.Button("exit_button", rt, Ui.Center, new Vector2(0, -470), new Vector2(420, 110), Palette.Paper, 55);
        Ui.Label("Label", screen.exit_button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(420, 110), "NAZAD NA GRAD", Palette.SmallSize, accent, bold: true);
        return screen;
    }
}
