/*
 * Adds the map and AR controls to a canvas and a home screen that already exist. Build creates the
 * still image on the canvas, the toggle as a sibling of the home screen and the two hints among
 * the pop-ups, then returns the four components for the caller to connect. The two hints share one
 * component type and are told apart by a flag, and they share the helpers that lay out the text
 * and buttons on a card.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// What goes around the live map: the still that stands in for it under 2D screens, the map/AR
/// toggle on the home screen and the two AR hints.
/// </summary>
public static class MapToggleScene
{
    public sealed record Parts(RawImage still, ARScreen arScreen, NotificationPopUp arWarning, NotificationPopUp arTutorial);

    public static Parts Build(RectTransform canvas, RectTransform home, RectTransform popUps)
    {
        var stillRt = Ui.Fill("cameraFeed", canvas);
        // As first sibling the still lies behind everything else on the canvas. It is disabled and
        // ignores taps, so it has no effect until someone enables it.
        stillRt.SetAsFirstSibling();
        var still = stillRt.sceneObject.AddComponent<RawImage>();
        still.raycastTarget = false;
        still.enabled = false;
        return new Parts(still, Toggle(home), Warning(popUps), Tutorial(popUps));
    }

    /// <summary>
    /// Beside the home screen rather than in it: the home screen lets taps through to the map, the
    /// toggle takes its own. It is shown and hidden with the home screen.
    /// </summary>
    static ARScreen Toggle(RectTransform home)
    {
        var top = new Vector2(0.5f, 1);
        var size = new Vector2(640, 112);
        var root = Ui.Fill("ARScreen", home.parent!);
        // Right after the home screen, so the toggle is drawn over it but stays under the siblings
        // that follow. The home screen must already have a parent.
        root.SetSiblingIndex(home.GetSiblingIndex() + 1);
        var group = root.sceneObject.AddComponent<CanvasGroup>();
        // Invisible and not blocking taps at first, like the home screen, which is also built with
        // alpha 0.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var screen = root.sceneObject.AddComponent<ARScreen>();
        screen.canvasGroup = group;
        Ui.Shadow(root, top, new Vector2(0, -500), size, 56, 10);
        var rt = Ui.Rect("Toggle", root, top, new Vector2(0, -500), size);
        Ui.Panel(rt, Palette.Paper, 56, raycast: true);
        screen.inactiveColor = Palette.InkSoft.WithAlpha(0.55f);
        // The two buttons are 310 wide and centred at -160 and 160, so they span -315 to -5 and 5
        // to 315 inside the 640 wide pill. The 4 unit divider stands in the 10 unit gap between
        // them.
        screen.view3d_button = ModeButton("view3d_button", rt, -160, "3D MAPA", Cube);
        screen.ar_button = ModeButton("ar_button", rt, 160, "AR", Lens);
        Ui.Panel(Ui.Rect("Divider", rt, Ui.Center, Vector2.Zero, new Vector2(4, 64)), Palette.BlueSoft, 2);
        return screen;
    }

    static Button ModeButton(string name, RectTransform parent, float x, string label, Func<RectTransform, Image> icon)
    {
        var rt = Ui.Rect(name, parent, Ui.Center, new Vector2(x, 0), new Vector2(310, 112));
        // A fully transparent panel that catches taps over the whole button, not just on the icon
        // and the label.
        Ui.Panel(rt, Palette.Paper.WithAlpha(0), 56, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        Ui.Clicks(rt.sceneObject);
        var iconRt = Ui.Rect("Icon", rt, new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(60, 60));
        // The icon builder returns its base image, and that becomes the target graphic, so the
        // press tint colours the icon instead of the transparent panel.
        button.targetGraphic = icon(iconRt);
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.8f, 0.8f, 0.85f);
        // Selected looks the same as normal, so a button that stays selected after a tap does not
        // keep a tint.
        colors.selectedColor = colors.normalColor;
        button.colors = colors;
        Ui.Label("Label", rt, new Vector2(0, 0.5f), new Vector2(205, 0), new Vector2(200, 80), label, Palette.SmallSize + 2, Palette.InkSoft,
            bold: true, TextAnchor.MiddleLeft);
        rt.sceneObject.AddComponent<PressScale>();
        return button;
    }

    /// <summary>A rounded square with a smaller one in it: the block of the 3D map.</summary>
    static Image Cube(RectTransform rt)
    {
        var img = Ui.Panel(rt, Palette.InkSoft, 14);
        Ui.Panel(Ui.Rect("Face", rt, Ui.Center, Vector2.Zero, new Vector2(30, 30)), Palette.Paper, 6);
        return img;
    }

    /// <summary>A ring with a dot: the camera lens.</summary>
    static Image Lens(RectTransform rt)
    {
        // The radii are half the sides for a 60 unit rectangle: 30 of 60, 18 of 36 and 8 of 16,
        // which gives three circles inside one another.
        var img = Ui.Panel(rt, Palette.InkSoft, 30);
        Ui.Panel(Ui.Rect("Glass", rt, Ui.Center, Vector2.Zero, new Vector2(36, 36)), Palette.Paper, 18);
        Ui.Panel(Ui.Rect("Pupil", rt, Ui.Center, Vector2.Zero, new Vector2(16, 16)), Palette.Ink, 8);
        return img;
    }

    /// <summary>Before the camera starts: how to hold the phone. Closing it shows the tutorial hint.</summary>
    static NotificationPopUp Warning(RectTransform parent)
    {
        var (popUp, card) = PopUpArt.Frame<NotificationPopUp>("arWarrningTutNotification", parent, new Vector2(880, 760));
        // The flag is what sets this pop-up apart from the tutorial one, which sets isAr on the
        // same component type. No camera button is assigned here.
        popUp.isWarrning = true;
        Body(card, "PRE NEGO ŠTO POČNEŠ", "Stavi odštampanu mapu na ravnu površinu, dobro osvetljenu, i drži telefon iznad nje.");
        popUp.close_btn = Action(card, "close_btn", "RAZUMEM", Palette.Blue);
        return popUp;
    }

    /// <summary>The AR hint; both buttons lead to the camera view.</summary>
    static NotificationPopUp Tutorial(RectTransform parent)
    {
        var (popUp, card) = PopUpArt.Frame<NotificationPopUp>("arTutNotification", parent, new Vector2(880, 760));
        popUp.isAr = true;
        Body(card, "USMERI KAMERU", "Uperi kameru u odštampanu mapu i sačekaj da se tvoj grad pojavi na njoj.");
        popUp.startCamera_btn = Action(card, "startCamera_btn", "POKRENI KAMERU", Palette.Red);
        popUp.close_btn = Close(card);
        return popUp;
    }

    /// <summary>
    /// The offsets suit the 760 high cards of both hints. Measured from the card's centre, the icon
    /// spans 145 to 315, the title 15 to 105, the body -135 to 15 and the action button -320 to
    /// -200, so taller text needs a taller card.
    /// </summary>
    static void Body(RectTransform card, string title, string body)
    {
        var icon = Ui.Rect("Icon", card, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(170, 170));
        Ui.Panel(icon, Palette.BlueSoft, 85);
        // Lens returns its outer image, so the recolouring touches that part and leaves the glass
        // and the pupil as they are.
        Lens(Ui.Rect("Lens", icon, Ui.Center, Vector2.Zero, new Vector2(110, 110))).color = Palette.Blue;
        Ui.Label("Title", card, Ui.Center, new Vector2(0, 60), new Vector2(800, 90), title, Palette.HeadingSize, Palette.Ink, bold: true);
        Ui.Label("Body", card, Ui.Center, new Vector2(0, -60), new Vector2(760, 150), body, Palette.SmallSize + 4, Palette.InkSoft);
    }

    static Button Action(RectTransform card, string name, string text, Color color)
    {
        var button = Ui.Button(name, card, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(560, 120), color, 60);
        Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(540, 120), text, Palette.BodySize, Palette.Paper, bold: true);
        return button;
    }

    static Button Close(RectTransform card)
    {
        var button = Ui.Button("close_btn", card, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(84, 84), Palette.BlueSoft, 42);
        Ui.Label("X", button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(84, 84), "×", 60, Palette.BlueDeep, bold: true);
        return button;
    }
}
