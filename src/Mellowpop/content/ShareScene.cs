/*
 * Builds two pop-ups, the share panel and the gift panel, each from the common frame in PopUpArt,
 * and fills the fields their screen classes work with. The builders only place and style things;
 * no button gets its action here. GiftSlotAt holds the gift grid's geometry and is used twice:
 * BuildGift places the eight slots with it and also hands it to the pop-up, which can then lay out
 * a smaller gift by the same rule.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The share panel: what is shared, a copy button with its confirmation, the mail link and a file's folder.</summary>
public static class ShareScene
{
    public static SharePanel Build(RectTransform popUps)
    {
        var size = new Vector2(920, 980);
        var (panel, card) = PopUpArt.Frame<SharePanel>("sharePanel", popUps, size);
        var top = new Vector2(0.5f, 1);
        // Title and hint take their first text from the panel's own link wording, so these values
        // must already be there when Frame returns.
        panel.title = Ui.Label("Title", card, top, new Vector2(0, -90), new Vector2(760, 80), panel.linkTitle, Palette.HeadingSize, Palette.Ink, bold: true);
        panel.hint = Ui.Label("Hint", card, top, new Vector2(0, -160), new Vector2(800, 60), panel.linkHint, Palette.SmallSize - 4, Palette.InkSoft);

        var badge = Ui.Rect("Badge", card, top, new Vector2(0, -345), new Vector2(260, 260));
        Ui.Panel(badge, Palette.BlueSoft, 130);
        NavBarScene.Icon(badge, NavIcons.Filled(NavIcons.Kind.Exchange), 150, Palette.Blue).sceneObject.AddComponent<Bob>();
        // Shares its centre with the badge and, at 300 against 260, covers it completely. It
        // starts inactive, so the badge is what shows at first.
        var previewRt = Ui.Rect("preview", card, top, new Vector2(0, -345), new Vector2(300, 300));
        var preview = previewRt.sceneObject.AddComponent<RawImage>();
        preview.raycastTarget = false;
        previewRt.sceneObject.SetActive(false);

        var box = Ui.Rect("TextBox", card, top, new Vector2(0, -590), new Vector2(800, 150));
        Ui.Panel(box, Palette.BlueSoft, Palette.RadiusMedium);
        panel.shareText = Ui.Label("shareText", box, Ui.Center, Vector2.Zero, new Vector2(740, 130), "", Palette.SmallSize - 4, Palette.BlueDeep, bold: true);

        var bottom = new Vector2(0.5f, 0);
        // The copy and mail buttons are centred at -200 and 200 and are 370 wide, which leaves a
        // gap of 30 between them.
        panel.copy_btn = Ui.Button("copy_btn", card, bottom, new Vector2(-200, 200), new Vector2(370, 110), Palette.Blue, 55);
        // This label is kept on the panel because its text changes after copying; the other button
        // labels stay fixed and are not stored.
        panel.copyLabel = Ui.Label("Label", panel.copy_btn.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(370, 110), SharePanel.CopyText, Palette.SmallSize, Palette.Paper, bold: true);
        panel.mail_btn = Ui.Button("mail_btn", card, bottom, new Vector2(200, 200), new Vector2(370, 110), Palette.Red, 55);
        Ui.Label("Label", panel.mail_btn.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(370, 110), "POŠALJI MEJLOM", Palette.SmallSize, Palette.Paper, bold: true);
        panel.folder_btn = Ui.Button("folder_btn", card, bottom, new Vector2(0, 75), new Vector2(500, 90), Palette.BlueSoft, 45);
        Ui.Label("Label", panel.folder_btn.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(500, 90), "OTVORI FASCIKLU", Palette.SmallSize - 4, Palette.BlueDeep, bold: true);

        panel.shareClose_btn = Ui.Button("shareClose_btn", card, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(90, 90), Palette.RedSoft, 45);
        Ui.Label("Label", panel.shareClose_btn.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(90, 90), "×", 64, Palette.Red, bold: true);
        panel.preview = preview;
        return panel;
    }

    public const int GiftSlots = 8, GiftsPerRow = 4;
    public static readonly Vector2 GiftCardSize = new(920, 960), GiftSlotSize = new(170, 170), GiftButtonSize = new(460, 110);
    public const float GiftButtonY = 110;

    /// <summary>
    /// Where slot i of a gift of count buildings sits, from the card's top: rows of four centred on
    /// the card, a single row halfway between the hint and the button.
    /// </summary>
    public static Vector2 GiftSlotAt(int i, int count)
    {
        // Adding GiftsPerRow - 1 rounds the division up: 5 buildings give (5 + 3) / 4 = 2 rows, 4
        // give 7 / 4 = 1. The slot index i must lie below count.
        int rows = (count + GiftsPerRow - 1) / GiftsPerRow, row = i / GiftsPerRow;
        // The last row may be short: with count 5, row 1 holds min(4, 5 - 4) = 1 slot.
        int inRow = Math.Min(GiftsPerRow, count - row * GiftsPerRow);
        // Columns are 190 apart, so slots 170 wide have gaps of 20. Subtracting half the row's
        // span centres it: three slots land at -190, 0 and 190, four at -285, -95, 95 and 285.
        float x = (i % GiftsPerRow - (inRow - 1) / 2f) * 190;
        // Two rows sit at -480 and -680. The lower one ends at -765, and the button's top edge is
        // at -795, so a third row would run into the button.
        float y = rows <= 1 ? -580 : -480 - row * 200;
        return new Vector2(x, y);
    }

    /// <summary>"STIGLE SU ZGRADE": the arrived buildings, four to a row, with their counts.</summary>
    public static GiftPopUp BuildGift(RectTransform popUps)
    {
        var (popUp, card) = PopUpArt.Frame<GiftPopUp>("giftPopUp", popUps, GiftCardSize);
        // Passed as a function because the positions depend on how many buildings arrive, which is
        // not known while building.
        popUp.slotAt = GiftSlotAt;
        var top = new Vector2(0.5f, 1);
        var badge = Ui.Rect("Badge", card, top, new Vector2(0, -120), new Vector2(150, 150));
        Ui.Panel(badge, Palette.BlueSoft, 75);
        NavBarScene.Icon(badge, NavIcons.Filled(NavIcons.Kind.Exchange), 90, Palette.Blue).sceneObject.AddComponent<Bob>();
        Ui.Label("Title", card, top, new Vector2(0, -260), new Vector2(800, 90), GiftPopUp.TitleText, Palette.HeadingSize, Palette.Ink, bold: true);
        Ui.Label("Hint", card, top, new Vector2(0, -330), new Vector2(800, 60), "Prijatelj ti je poslao poklon. Nađi ga u galeriji.", Palette.SmallSize - 4, Palette.InkSoft);
        // The three arrays run in parallel: index i is the same slot in each.
        var icons = new Image[GiftSlots];
        var counts = new Text[GiftSlots];
        var slots = new SceneObject[GiftSlots];
        for (int i = 0; i < GiftSlots; i++)
        {
            // Placed as for a full gift of eight; a smaller count needs new positions from slotAt
            // to be centred.
            var slot = Ui.Rect("gift:" + i, card, top, GiftSlotAt(i, GiftSlots), GiftSlotSize);
            Ui.Panel(slot, Palette.BlueSoft, 40);
            var icon = Ui.Panel(Ui.Fill("Icon", slot, 10), Palette.Paper);
            icon.preserveAspect = true;
            // Anchored to the slot's lower right corner, so the count stays there wherever the
            // slot is moved.
            var pill = Ui.Rect("Count", slot, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 52));
            Ui.Panel(pill, Palette.Red, 26);
            counts[i] = Ui.Label("Text", pill, Ui.Center, Vector2.Zero, new Vector2(80, 52), "", 30, Palette.Paper, bold: true);
            slot.sceneObject.AddComponent<Bob>();
            icons[i] = icon;
            slots[i] = slot.sceneObject;
        }
        popUp.slots = slots;
        popUp.icons = icons;
        popUp.counts = counts;
        popUp.gift_ok_btn = Ui.Button("gift_ok_btn", card, new Vector2(0.5f, 0), new Vector2(0, GiftButtonY), GiftButtonSize, Palette.Blue, 55);
        Ui.Label("Label", popUp.gift_ok_btn.rectTransform!, Ui.Center, Vector2.Zero, GiftButtonSize, "SUPER!", Palette.BodySize, Palette.Paper, bold: true);
        return popUp;
    }
}
