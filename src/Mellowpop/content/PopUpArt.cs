/*
 * Draws the waiting and no-connection pop-ups from plain panels and labels. Both start with Frame,
 * which makes the hidden full-screen root, its backdrop and an empty card, adds the pop-up
 * component and wires the card's motion. Each method then fills the returned card and gives back
 * the component. Neither card has a button, so closing them is left to the code that holds the
 * component.
 */
using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The shared pop-ups: a dimmed backdrop and a rounded card that fades and pops in.</summary>
public static class PopUpArt
{
    public static WaitScreenPopUp WaitScreen(RectTransform parent)
    {
        var (root, card) = Frame<WaitScreenPopUp>("waitScreen", parent, new Vector2(560, 460));
        var ring = Ui.Rect("Spinner", card, Ui.Center, new Vector2(0, 60), new Vector2(150, 150));
        // A corner radius of half the side, 75 of 150, turns the square into a disc.
        Ui.Panel(ring, Palette.BlueSoft, 75);
        var arc = Ui.Panel(Ui.Fill("Arc", ring), Palette.Blue, 75);
        // Shows 30 percent of the blue disc, a wedge of 108 degrees.
        arc.type = Image.Type.Filled;
        arc.fillMethod = Image.FillMethod.Radial360;
        arc.fillAmount = 0.3f;
        // Covers the middle, so only a band of (150 - 106) / 2 = 22 units remains visible. It must
        // come after the arc to lie over it, and its colour must match the card behind for it to
        // pass as a hole.
        Ui.Panel(Ui.Rect("Hole", ring, Ui.Center, Vector2.Zero, new Vector2(106, 106)), Palette.Paper, 53);
        Spin(ring);
        Ui.Label("Text", card, Ui.Center, new Vector2(0, -120), new Vector2(500, 80),
            "SAČEKAJ...", Palette.BodySize, Palette.Ink, bold: true);
        return root;
    }

    /// <summary>
    /// Turns the whole ring with its children; the discs look the same at any angle, so only the
    /// arc seems to move. The negative z step runs clockwise, and 24 steps of 15 degrees make a
    /// full turn.
    /// </summary>
    static void Spin(RectTransform ring)
    {
        var spinner = ring.sceneObject.AddComponent<Mellowpop.Behaviours.TransformSpinner>();
        spinner.EulerStep = new Vector3(0, 0, -15);
        spinner.Speed = 20;
    }

    public static BasePopUp NoConnection(RectTransform parent)
    {
        var (root, card) = Frame<BasePopUp>("noConnectionScreen", parent, new Vector2(880, 700));
        var icon = Ui.Rect("Icon", card, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(170, 170));
        Ui.Panel(icon, Palette.RedSoft, 85);
        Ui.Panel(Ui.Rect("Dot", icon, Ui.Center, Vector2.Zero, new Vector2(120, 120)), Palette.Red, 60);
        Ui.Label("Mark", icon, Ui.Center, new Vector2(0, 2), new Vector2(120, 120), "!", 90, Palette.Paper, bold: true);
        // The wiggle sits on the icon's root, so the disc, dot and exclamation mark tilt together.
        var shake = icon.sceneObject.AddComponent<Mellowpop.Behaviours.WigglingRotation>();
        shake.Angle = 8;
        shake.Duration = 0.7f;
        shake.Delay = 0.6f;
        Ui.Label("Title", card, Ui.Center, new Vector2(0, 30), new Vector2(800, 90),
            "NEMA KONEKCIJE", Palette.HeadingSize, Palette.Ink, bold: true);
        Ui.Label("Body", card, Ui.Center, new Vector2(0, -80), new Vector2(760, 120),
            "Proveri internet vezu. Aplikacija će se sama ponovo povezati.", Palette.SmallSize + 4, Palette.InkSoft);
        var pill = Ui.Rect("Status", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(520, 96));
        Ui.Panel(pill, Palette.BlueSoft, 48);
        var spin = Ui.Rect("Spinner", pill, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(52, 52));
        Ui.Panel(spin, Palette.Blue.WithAlpha(0.25f), 26);
        var arc = Ui.Panel(Ui.Fill("Arc", spin), Palette.Blue, 26);
        arc.type = Image.Type.Filled;
        arc.fillMethod = Image.FillMethod.Radial360;
        arc.fillAmount = 0.3f;
        // The same ring in small, with a band of 10 units; here the hole takes the pill's colour,
        // not the card's.
        Ui.Panel(Ui.Rect("Hole", spin, Ui.Center, Vector2.Zero, new Vector2(32, 32)), Palette.BlueSoft, 16);
        Spin(spin);
        Ui.Label("Text", pill, Ui.Center, new Vector2(30, 0), new Vector2(400, 96),
            "POVEZIVANJE...", Palette.SmallSize, Palette.BlueDeep, bold: true);
        return root;
    }

    /// <summary>A full-screen pop-up: a backdrop that takes every tap and a centred card.</summary>
    internal static (T popUp, RectTransform card) Frame<T>(string name, RectTransform parent, Vector2 size) where T : BasePopUp, new()
    {
        var rt = Ui.Fill(name, parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // The pop-up starts out of sight. Blocking is off as well, because the backdrop fills the
        // screen and would otherwise swallow taps while invisible.
        group.alpha = 0;
        group.blocksRaycasts = false;
        Ui.Panel(Ui.Fill("Backdrop", rt), Palette.Dim.WithAlpha(0.6f), raycast: true);
        // Made before the card, with the same centre and size, so that it lies behind it.
        Ui.Shadow(rt, Ui.Center, Vector2.Zero, size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", rt, Ui.Center, Vector2.Zero, size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge, raycast: true);
        var popUp = rt.sceneObject.AddComponent<T>();
        // Comes last because it needs the component's two transitions as well as the group to fade
        // and the card to move.
        CardMotion.Wire(popUp.inTransition, popUp.outTransition, rt.sceneObject, group, card);
        return (popUp, card);
    }
}
