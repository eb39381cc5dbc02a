/*
 * Connects the app to its map-fill displays. Build looks up the ring image and percent label under
 * the home screen, then makes three pop-ups through Notification and stores them on the app. The
 * half and full pop-ups are marked to redirect, while the block pop-up gets no flags and is also
 * reachable through a hook. The home screen must be in place under parts before Build runs, since
 * the ring is looked up only once.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Content;

/// <summary>
/// The map-fill displays: the home screen's fill ring and label given to the root, and the
/// half-map, full-map and block-finished notifications.
/// </summary>
public static class AwardScene
{
    public static void Build(MainScene.Parts parts, App app)
    {
        // Each step passes null on, so a missing screen, ring, arc or label ends in the one error
        // below and the pop-ups are still made.
        var ring = Descendant(parts.screens, "HomeScreen")?.Find("Header/Fill");
        app.percentageImage = ring?.Find("Arc")?.GetComponent<Image>();
        app.percentageText = ring?.Find("Percent")?.GetComponent<Text>();
        if (app.percentageImage == null || app.percentageText == null) Log.Error("AwardScene: no fill ring on the home screen");

        app.halfCityNotification = Notification(parts.popUps, "halfCityNotification", Palette.Blue, "50%",
            "POLA GRADA!", "Popunio si pola mape. Popuni formular i preuzmi nagradu.", "PREUZMI NAGRADU", n => n.playHalf = n.redirect = true);
        app.fullCityNotification = Notification(parts.popUps, "fullCityNotification", Palette.Red, "100%",
            "GRAD JE POTPUN!", "Cela mapa je popunjena. Popuni formular i preuzmi glavnu nagradu.", "PREUZMI NAGRADU", n => n.playFull = n.redirect = true);
        var block = Notification(parts.popUps, "blockNotification", Palette.Blue, "★",
            "BLOK ZAVRŠEN!", "Sve zgrade jednog bloka su na mestu. Samo nastavi!", "SUPER", _ => { });
        app.blockNotification = block;
        // Keeps a handler that is already set; only an empty hook gets this one.
        app.hooks.showBlockNotification ??= () => block.Show(null);
    }

    static NotificationPopUp Notification(RectTransform parent, string name, Color accent, string badge, string title, string body,
        string action, Action<NotificationPopUp> flags)
    {
        var (popUp, card) = PopUpArt.Frame<NotificationPopUp>(name, parent, new Vector2(880, 820));
        var icon = Ui.Rect("Badge", card, new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(200, 200));
        Ui.Panel(icon, accent.WithAlpha(0.18f), 100);
        Ui.Panel(Ui.Rect("Dot", icon, Ui.Center, Vector2.Zero, new Vector2(150, 150)), accent, 75);
        // Four characters need the smaller type: "100%" is set at 46, "50%" and the star at 56.
        Ui.Label("Mark", icon, Ui.Center, Vector2.Zero, new Vector2(150, 150), badge, badge.Length > 3 ? 46 : 56, Palette.Paper, bold: true);
        Ui.Label("Title", card, Ui.Center, new Vector2(0, 40), new Vector2(800, 90), title, Palette.HeadingSize, Palette.Ink, bold: true);
        Ui.Label("Body", card, Ui.Center, new Vector2(0, -75), new Vector2(760, 130), body, Palette.SmallSize + 4, Palette.InkSoft);
        Motion.Levitate(icon, 14, 0.9f);
        // The pulse sits on a holder: the button's own press dip would cut it short.
        var holder = Ui.Rect("Pulse", card, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(600, 124));
        Motion.Pulse(holder, 1.05f, 0.7f);
        var button = Ui.Button("close_btn", holder, Ui.Center, Vector2.Zero, new Vector2(600, 124), accent, 62);
        Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(600, 124), action, Palette.BodySize, Palette.Paper, bold: true);
        popUp.close_btn = button;
        // Runs last, on a pop-up whose card and button are in place.
        flags(popUp);
        return popUp;
    }

    static Transform? Descendant(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            // Tests a child before its own children, so the first match in depth-first order wins;
            // the root itself is not tested.
            if (c.sceneObject.name == name) return c;
            if (Descendant(c, name) is { } found) return found;
        }
        return null;
    }
}
