/*
 * Lays out the code entry screen on the shared section backdrop. Build makes the card, the input
 * field and the send button, then calls Slot once for each place in the row. It ends by handing
 * the field, button and slots to the RedeemScreen component; no click handler is attached here.
 * Each slot carries its own small TweenComponent, so its icon can pop in or shrink independently
 * of the others.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The code section: a card with the code field and the send button, and the row of slots the new buildings pop into.</summary>
public static class RedeemScene
{
    /// <summary>
    /// The row is 4 x 160 + 140 = 780 units wide and fits the 920 wide card; six slots would need
    /// 940.
    /// </summary>
    public const int Slots = 5;

    public static RedeemScreen Build(RectTransform parent)
    {
        var (screen, rt) = SectionBackdrop.Screen<RedeemScreen>("RedeemScreen", parent, Palette.Red);
        var size = new Vector2(920, 940);
        // The shadow repeats the card's offset and size, so change them together.
        Ui.Shadow(rt, Ui.Center, new Vector2(0, 80), size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", rt, Ui.Center, new Vector2(0, 80), size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge);

        var badge = Ui.Rect("Badge", card, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(150, 150));
        Ui.Panel(badge, Palette.RedSoft, 75);
        NavBarScene.Icon(badge, NavIcons.Filled(NavIcons.Kind.Code), 92, Palette.Red);
        Ui.Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(820, 90), "NOVI KOD", Palette.TitleSize - 10, Palette.Ink, bold: true);
        Ui.Label("Hint", card, new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(800, 70),
            "Upiši kod sa pakovanja i osvoji nove zgrade.", Palette.SmallSize, Palette.InkSoft);

        var back = Ui.Rect("FieldBack", card, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(800, 130));
        // Half the height of 130 as the radius gives the field fully round ends.
        Ui.Panel(back, Palette.BlueSoft, 65);
        var field = Ui.Field("codeInputField", back, Ui.Center, Vector2.Zero, new Vector2(780, 110), "KOD SA PAKOVANJA", Palette.BodySize);
        field.characterLimit = 32;
        var send = Ui.Button("send_btn", card, new Vector2(0.5f, 1), new Vector2(0, -565), new Vector2(560, 124), Palette.Red, 62);
        Ui.Label("Label", send.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(560, 124), "POŠALJI", Palette.BodySize, Palette.Paper, bold: true);

        Ui.Label("SlotsTitle", card, new Vector2(0.5f, 0), new Vector2(0, 215), new Vector2(800, 50), "TVOJE NOVE ZGRADE", Palette.SmallSize - 6, Palette.InkSoft, bold: true);
        // Centres the row for any count: with five slots x runs -320, -160, 0, 160, 320. Dividing
        // by 2f keeps the half step that an even count needs.
        var slots = new ReddemedItemDisplay[Slots];
        for (int i = 0; i < Slots; i++)
            slots[i] = Slot(card, new Vector2((i - (Slots - 1) / 2f) * 160, 110), i);

        screen.codeInputField = field;
        screen.send_btn = send;
        screen.newImageIcons = slots;
        return screen;
    }

    /// <summary>
    /// Builds one slot from back to front: panel, question mark placeholder, item icon. The icon is
    /// created after the placeholder and so covers it when shown.
    /// </summary>
    static ReddemedItemDisplay Slot(RectTransform card, Vector2 at, int index)
    {
        var rt = Ui.Rect("slot:" + index, card, new Vector2(0.5f, 0), at, new Vector2(140, 140));
        Ui.Panel(rt, Palette.BlueSoft, 40);
        var placeholder = Ui.Panel(Ui.Fill("placeholderImage", rt, 30), Palette.Blue.WithAlpha(0.12f), 40);
        Ui.Label("Mark", placeholder.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(80, 80), "?", 56, Palette.Blue.WithAlpha(0.5f), bold: true);
        var itemRt = Ui.Fill("itemIcon", rt, 4);
        var icon = Ui.Panel(itemRt, Palette.Paper);
        // Buildings differ in proportion, so the picture is fitted without being stretched.
        icon.preserveAspect = true;
        // An empty slot shows only its placeholder; this method does not switch the icon on again.
        itemRt.sceneObject.SetActive(false);
        // A won building floats in its slot, the slots one after another like a wave.
        Motion.Levitate(itemRt, 8, 0.8f, index * 0.15f);

        // The slot's own panel pops the icon in; hidden, it rests a little small.
        var panel = rt.sceneObject.AddComponent<TweenComponent>();
        // The animation components live on the slot and not on the icon, whose object is inactive
        // at first; they only target it.
        var pop = rt.sceneObject.AddComponent<Core.Tweening.RectTransformScaleUXComponent>();
        pop.target = itemRt;
        pop.to = Vector3.One;
        pop.duration = 0.35f;
        pop.ease = AnimationCurves.OutBack;
        panel.inTransition.animations.Add(pop);
        // Shrinks the icon to 0.3 and not to zero, so a pop after it grows from a small icon and
        // not from nothing.
        var shrink = rt.sceneObject.AddComponent<Core.Tweening.RectTransformScaleUXComponent>();
        shrink.target = itemRt;
        shrink.to = new Vector3(0.3f, 0.3f, 1);
        shrink.duration = 0.15f;
        panel.outTransition.animations.Add(shrink);
        // Gets the placeholder, the icon and the panel, the three parts it needs to switch the
        // slot between empty and won.
        var display = rt.sceneObject.AddComponent<ReddemedItemDisplay>();
        display.placeholderImage = placeholder;
        display.itemIcon = icon;
        display.tweenComponent = panel;
        return display;
    }
}
