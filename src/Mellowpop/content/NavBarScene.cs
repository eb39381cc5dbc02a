/*
 * Builds the bar that frames the app's sections and stores its parts on a NavBarScreen. Build
 * makes the ribbon and option panel first, then BuildTop and BuildBottom add the strips, each over
 * its own shadow. The section buttons come from the Sections table, and the bar also gets their on
 * and off sprites as arrays in the same order. Strip and Icon are the shared helpers for the
 * full-width bands and tinted symbols.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;
using static Mellowpop.Content.NavIcons;

namespace Mellowpop.Content;

/// <summary>
/// The navigation bar over every section: the top strip (back, title, settings), the bottom strip
/// with the five section buttons, the ribbon that slides out from under it and the option panel.
/// </summary>
public static class NavBarScene
{
    /// <summary>
    /// Each height serves both the strip and the position of its shadow, so the two stay together
    /// when it changes.
    /// </summary>
    public const float TopHeight = 190, BottomHeight = 270;

    /// <summary>Section buttons left to right, as the keys 1 to 5 press them.</summary>
    static readonly (string field, string label, Kind icon)[] Sections =
    [
        ("grad_button", "GRAD", Kind.City),
        ("redeem_button", "NOVI KOD", Kind.Code),
        ("exchange_button", "RAZMENA", Kind.Exchange),
        ("gallery_button", "GALERIJA", Kind.Gallery),
        ("game_button", "IGRA", Kind.Game),
    ];

    /// <summary>
    /// The loading overlay may be null and is passed on as it is.
    /// </summary>
    public static NavBarScreen Build(RectTransform parent, TweenComponent? loadingOverlay)
    {
        var rt = Ui.Fill("NavBar", parent);
        var bar = rt.sceneObject.AddComponent<NavBarScreen>();
        bar.persistantScreen = true;
        bar.loadingScreen = loadingOverlay;

        // The order sets what covers what: the ribbon comes before the bottom strip so that it can
        // hide beneath it.
        RibbonScene.Build(rt);
        OptionPanel.Build(rt, bar);
        BuildTop(rt, bar);
        BuildBottom(rt, bar);
        // Every known transition name gets an event up front, so listeners can be added without
        // first checking for the key. An entry already under that name is replaced.
        foreach (var name in NavSection.Transitions) bar.transitionEvents[name] = new UIActionEvent();
        return bar;
    }

    static void BuildTop(RectTransform rt, NavBarScreen bar)
    {
        // Created before the strip so it is drawn behind it. Width 0 between stretched anchors
        // means the full width of the bar.
        var shadow = Ui.Rect("top_shadow", rt, Ui.Center, Vector2.Zero, new Vector2(0, 24));
        shadow.anchorMin = new Vector2(0, 1);
        shadow.anchorMax = new Vector2(1, 1);
        // Mostly behind the strip: only a soft edge shows under it.
        shadow.anchoredPosition = new Vector2(0, -TopHeight + 42);
        Ui.Panel(shadow, Palette.Shadow.WithAlpha(0.3f), 12);
        var top = Strip("top_menu", rt, TopHeight);
        Ui.Panel(top, Palette.Blue, Palette.RadiusLarge);

        // The radius of 52 is half the button's side of 104, which makes it a circle; resize one
        // and the other must follow.
        var back = Ui.Button("back_button", top, new Vector2(0, 0.5f), new Vector2(100, -25), new Vector2(104, 104), Palette.BlueDeep, 52);
        Icon(back.rectTransform!, Filled(Kind.Back), 60, Palette.Paper);
        var settings = Ui.Button("settings_button", top, new Vector2(1, 0.5f), new Vector2(-100, -25), new Vector2(104, 104), Palette.BlueDeep, 52);
        Icon(settings.rectTransform!, Filled(Kind.Settings), 64, Palette.Paper);
        Ui.Label("Title", top, Ui.Center, new Vector2(0, -25), new Vector2(620, 100), "MELLOWPOP", Palette.HeadingSize, Palette.Paper, bold: true);
        bar.top_menu = top;
        bar.top_shadow = shadow;
        bar.back_button = back;
        bar.settings_button = settings;
    }

    static void BuildBottom(RectTransform rt, NavBarScreen bar)
    {
        var shadow = Ui.Rect("bottom_shadow", rt, Ui.Center, Vector2.Zero, new Vector2(0, 30));
        shadow.anchorMin = Vector2.Zero;
        shadow.anchorMax = new Vector2(1, 0);
        shadow.anchoredPosition = new Vector2(0, BottomHeight - 98);
        Ui.Panel(shadow, Palette.Shadow.WithAlpha(0.3f), 14);
        var bottom = Strip("bottom_menu", rt, BottomHeight);
        Ui.Panel(bottom, Palette.Paper, Palette.RadiusLarge);

        // All four arrays share the index of Sections. The tuple further down gives buttons to the
        // bar's fields by position, so reordering, adding or removing a section means changing
        // that line too.
        var buttons = new RectTransform[Sections.Length];
        var on = new Sprite?[Sections.Length];
        var off = new Sprite?[Sections.Length];
        var all = new Button[Sections.Length];
        const float width = 196;
        for (int i = 0; i < Sections.Length; i++)
        {
            var (field, label, kind) = Sections[i];
            // Centres the row on the third button: x runs -392, -196, 0, 196, 392. The 2 is right
            // for five sections only.
            float x = (i - 2) * width;
            // The button is 12 narrower than its slot, leaving a gap between neighbours.
            var button = Ui.Button(field, bottom, Ui.Center, new Vector2(x, 40), new Vector2(width - 12, 168), Palette.Paper, Palette.RadiusMedium);
            var brt = button.rectTransform!;
            on[i] = Filled(kind);
            off[i] = Outline(kind);
            // Each button starts with its outline sprite and muted colour, the unselected look;
            // the filled one is only stored for later. The icon moves up 22 to make room for the
            // label.
            Icon(brt, off[i]!, 78, Palette.InkSoft).rectTransform!.anchoredPosition = new Vector2(0, 22);
            Ui.Label("Label", brt, Ui.Center, new Vector2(0, -52), new Vector2(width, 44), label, 28, Palette.InkSoft, bold: true);
            // A faint hint in the corner with the number key for this section, counted from 1.
            Ui.Label("Key", brt, new Vector2(1, 1), new Vector2(-22, -18), new Vector2(30, 30), (i + 1).ToString(), 20, Palette.InkSoft.WithAlpha(0.45f));
            buttons[i] = brt;
            all[i] = button;
        }
        (bar.grad_button, bar.redeem_button, bar.exchange_button, bar.gallery_button, bar.game_button) = (all[0], all[1], all[2], all[3], all[4]);
        bar.bottom_menu = bottom;
        bar.bottom_shadow = shadow;
        bar.navButtons = buttons;
        bar.navSpritesOn = on;
        bar.navSpritesOff = off;
    }

    /// <summary>A strip across the bar, positioned by its local y from the centre as the bar slides it.</summary>
    static RectTransform Strip(string name, RectTransform parent, float height)
    {
        var strip = Ui.Rect(name, parent, Ui.Center, Vector2.Zero, new Vector2(0, height));
        // The anchors stretch across the parent's width but meet at mid-height, so y is measured
        // from the centre and the height comes from sizeDelta alone.
        strip.anchorMin = new Vector2(0, 0.5f);
        strip.anchorMax = new Vector2(1, 0.5f);
        strip.sizeDelta = new Vector2(0, height);
        return strip;
    }

    /// <summary>
    /// The sprite is set after Ui.Panel has made the image, and the colour tints it. The image is
    /// returned so a caller can shift it from the centre, as the section buttons do.
    /// </summary>
    internal static Image Icon(RectTransform parent, Sprite sprite, float size, Color color)
    {
        var img = Ui.Panel(Ui.Rect("Icon", parent, Ui.Center, Vector2.Zero, new Vector2(size, size)), color);
        img.sprite = sprite;
        return img;
    }
}
