/*
 * Assembles the option panel in code and hands its live parts to the navigation bar. Build lays
 * out the backdrop and main card, hangs the OptionSettings card below it, then creates the
 * TweenComponent whose transitions open and close the whole panel. AddFade and AddScale each add
 * one animation component to the panel's root and list it in a transition. The order matters: the
 * layout looks up the settings card by name, so that card must be built first.
 */
using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The option panel under the top strip: the personal QR code and the user code, masked until shown.</summary>
public static class OptionPanel
{
    public static TweenComponent Build(RectTransform bar, NavBarScreen navBar)
    {
        var rt = Ui.Fill("optionScreen", bar);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        Ui.Panel(Ui.Fill("Backdrop", rt), Palette.Dim.WithAlpha(0.55f), raycast: true);
        var top = new Vector2(0.5f, 1);
        var size = new Vector2(900, 1040);
        // Measured from the top centre of the screen to the card's centre: the strip's height, a
        // gap of 40, then half the card's height (520).
        var at = new Vector2(0, -NavBarScene.TopHeight - 40 - size.Y / 2);
        Ui.Shadow(rt, top, at, size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", rt, top, at, size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge, raycast: true);

        Ui.Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(800, 80), "MOJ KOD", Palette.HeadingSize, Palette.Ink, bold: true);
        Ui.Label("Hint", card, new Vector2(0.5f, 1), new Vector2(0, -145), new Vector2(800, 60),
            "Pokaži ovaj kod prijatelju da ti pošalje zgrade.", Palette.SmallSize - 4, Palette.InkSoft);
        var frame = Ui.Rect("QrFrame", card, new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(460, 460));
        Ui.Panel(frame, Palette.BlueSoft, Palette.RadiusMedium);
        var qrRt = Ui.Rect("qr_image", frame, Ui.Center, Vector2.Zero, new Vector2(410, 410));
        var qr = qrRt.sceneObject.AddComponent<RawImage>();
        // The code image is only looked at, so it does not take taps.
        qr.raycastTarget = false;

        Ui.Label("CodeTitle", card, new Vector2(0.5f, 0), new Vector2(0, 345), new Vector2(800, 50), "KOD KORISNIKA", Palette.SmallSize - 4, Palette.InkSoft, bold: true);
        var fieldBack = Ui.Rect("CodeBack", card, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(800, 120));
        Ui.Panel(fieldBack, Palette.BlueSoft, 60);
        var field = Ui.Field("userCode", fieldBack, Ui.Center, new Vector2(-90, 0), new Vector2(600, 100), "kod korisnika", 40);
        field.characterLimit = 40;
        var toggle = Ui.Button("show_code_button", fieldBack, new Vector2(1, 0.5f), new Vector2(-105, 0), new Vector2(190, 90), Palette.Blue, 45);
        var toggleLabel = Ui.Label("Label", toggle.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(190, 90), UserCodeField.ShowText, 28, Palette.Paper, bold: true);
        // Joins the field, its button and the button's label in one component; all three must
        // exist before this point.
        var masked = field.sceneObject.AddComponent<UserCodeField>();
        masked.field = field;
        masked.toggle = toggle;
        masked.toggleLabel = toggleLabel;
        Ui.Label("CodeHint", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(800, 100),
            "Upiši drugi kod i pritisni Enter da se prijaviš kao taj korisnik.", Palette.SmallSize - 6, Palette.InkSoft);

        // Hangs from the main card's bottom edge: 330 / 2 + 24 = 189 units down to its centre,
        // which leaves a gap of 24. As a child of the card it also scales with it when the panel
        // opens and closes.
        OptionSettings.Build(card, new Vector2(0.5f, 0), new Vector2(0, -OptionSettings.Size.Y / 2 - 24));
        var layout = rt.sceneObject.AddComponent<OptionCardsLayout>();
        layout.main = card;
        // Depends on the name given in OptionSettings.Build; renaming the holder there breaks this
        // lookup without a compile error.
        layout.side = (RectTransform)card.Find("SettingsHolder")!;
        // Height the cards cannot use: both strips and the same gap of 40 that places the main
        // card.
        layout.reserved = NavBarScene.TopHeight + 40 + NavBarScene.BottomHeight;

        var panel = rt.sceneObject.AddComponent<TweenComponent>();
        AddFade(panel.inTransition, rt.sceneObject, group, 1, 0.2f);
        AddScale(panel.inTransition, rt.sceneObject, card, Vector3.One, 0.3f, AnimationCurves.OutBack);
        AddFade(panel.outTransition, rt.sceneObject, group, 0, 0.2f);
        AddScale(panel.outTransition, rt.sceneObject, card, new Vector3(0.92f, 0.92f, 1), 0.2f, null);
        // Equal to the length of both closing animations, so consider the three values together
        // when changing one.
        panel.outTransition.transitionDelay = 0.2f;
        // The animations are given only an end value, so the starting scale is set by hand. It
        // matches the end of the closing scale, which makes the first opening start like the later
        // ones.
        card.localScale = new Vector3(0.92f, 0.92f, 1);
        navBar.optionScreen = panel;
        navBar.userCode = field;
        navBar.qr_image = qr;
        return panel;
    }

    static void AddFade(BaseTransition t, SceneObject on, CanvasGroup group, float to, float seconds)
    {
        var fade = on.AddComponent<CanvasGroupVisibilityUXComponent>();
        fade.target = group;
        fade.to = to;
        fade.duration = seconds;
        t.animations.Add(fade);
    }

    /// <summary>
    /// Adds a scale of the card to the transition; the component sits on the panel's root and only
    /// targets the card. A null ease leaves the component's own default curve in place.
    /// </summary>
    static void AddScale(BaseTransition t, SceneObject on, RectTransform card, Vector3 to, float seconds, AnimationCurve? ease)
    {
        var scale = on.AddComponent<RectTransformScaleUXComponent>();
        scale.target = card;
        scale.to = to;
        scale.duration = seconds;
        if (ease != null) scale.ease = ease;
        t.animations.Add(scale);
    }
}
