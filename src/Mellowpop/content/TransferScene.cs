/*
 * Builds the node tree of the exchange section and hands its parts to a TransferScreen, which is
 * left to run it. Build makes the screen first, then passes it with its root rectangle through
 * four card builders, and each of those writes the buttons, labels, panels and tweens it creates
 * into the screen's fields. Card and Overlay supply the two kinds of card shell, both placed by
 * Fit, while Wide, Button, Rows and Badge draw the repeated pieces. No click handlers are attached
 * and no mutable state is kept here. A renamed or dropped field assignment therefore shows up in
 * TransferScreen, not in this code.
 */
using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// The exchange section: the mode card over the wallet, the trade card (what is given, the offer
/// code, what is got, and the controls of each step), the scan card and the result card.
/// </summary>
public static class TransferScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so offsets from Top are negative
    /// to go down into a card and offsets from Bottom are positive to go up.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    /// <summary>
    /// Size of one building tile. Rows derives the strip height from it and RowTemplate the icon
    /// size, so changing it resizes both, while the vertical positions in TradeCard are fixed
    /// numbers and have to be checked by hand.
    /// </summary>
    static readonly Vector2 RowSize = new(170, 190);
    /// <summary>
    /// Shared by the mode, trade and scan cards; the result card has its own narrower width. Rows
    /// takes 80 off it, leaving a margin of 40 on each side of a strip.
    /// </summary>
    const float CardWidth = 1000;
    /// <summary>
    /// The navigation bars' heights plus a gap of 30. The trade card and both overlays fit between
    /// these two; the mode card uses only BarsTop, since its lower limit is the wallet's top edge.
    /// </summary>
    const float BarsTop = NavBarScene.TopHeight + 30, BarsBottom = NavBarScene.BottomHeight + 30;

    /// <summary>
    /// The screen has to exist before the card builders run, because each one parents its nodes to
    /// rt and fills fields of screen. The caller gets the screen back with those references set,
    /// but with the cards still transparent.
    /// </summary>
    public static TransferScreen Build(RectTransform parent)
    {
        var (screen, rt) = SectionBackdrop.Screen<TransferScreen>("TransferScreen", parent, Palette.Blue);
        // These four outcomes repeat the Latin wording of exchange.swapSent, exchange.swapFailed,
        // exchange.giftSent and exchange.giftFailed in AppTexts, so edit them together with those
        // rows.
        screen.successMessageTransfer = "Uspelo je! Zgrade su na putu do prijatelja.";
        screen.failMessageTransfer = "Razmena nije uspela. Tvoje zgrade su ostale kod tebe.";
        screen.successMessageSend = "Poklon je poslat! Prijatelj ga već ima u galeriji.";
        screen.failMessageSend = "Poklon nije poslat. Tvoje zgrade su ostale kod tebe.";
        // Only the recipe is stored: no tile is built at this point. The template's function runs
        // when a tile is asked for.
        screen.itemTemplate = RowTemplate();
        ModeCard(screen, rt);
        TradeCard(screen, rt);
        ScanCard(screen, rt);
        ResultCard(screen, rt);
        return screen;
    }

    /// <summary>Over the wallet while buildings are picked: the two modes and what to do.</summary>
    static void ModeCard(TransferScreen screen, RectTransform rt)
    {
        // Over the wallet and its strip of chosen buildings.
        // The mode tabs' messages rest under the top strip: the card leaves them room where the screen is tall enough.
        var card = Card("infoScreen", rt, BarsTop, InventoryScene.TopEdge + 20, new Vector2(CardWidth, 620), out var tween, clearTop: RibbonScene.FullBottom + 20);
        // The screen gets the tween rather than the card itself. Card leaves its group at alpha 0,
        // so the panel is seen only after the tween's way in has brought it up.
        screen.infoScreen = tween;
        // Centred 105 below the card's top edge and 140 across, the badge covers 35 to 175, which
        // leaves it clear of the title that starts at 185.
        Badge(card, new Vector2(0, -105), 140);
        Ui.Label("Title", card, Top, new Vector2(0, -225), new Vector2(900, 80), "RAZMENA", Palette.HeadingSize, Palette.Ink, bold: true);
        (screen.transfer_button, screen.transferTab, screen.transferTabLabel) = Tab("transfer_button", card, -230, "POKLONI");
        (screen.exchange_button, screen.exchangeTab, screen.exchangeTabLabel) = Tab("exchange_button", card, 230, "RAZMENI");
        // Starts empty because the wording depends on the chosen mode: AppTexts has one hint for
        // giving and another for swapping.
        screen.modeHint_text = Ui.Label("modeHint", card, Top, new Vector2(0, -500), new Vector2(880, 130), "", Palette.SmallSize, Palette.InkSoft);
        // The screen needs both looks to repaint the tabs when the mode changes. Tab builds each
        // one in the "off" colours, so neither looks chosen until the screen paints one.
        screen.tabOn = Palette.Blue;
        screen.tabOff = Palette.BlueSoft;
        screen.tabTextOn = Palette.Paper;
        screen.tabTextOff = Palette.BlueDeep;
    }

    /// <summary>
    /// Returns the three parts the screen needs separately: the button for taps, and its background
    /// and label for recolouring. With x at -230 and 230 and a width of 430, the tabs reach to
    /// within 15 of the centre line, which leaves a gap of 30 between them.
    /// </summary>
    static (Button, Image, Text) Tab(string name, RectTransform card, float x, string label)
    {
        var button = Ui.Button(name, card, Top, new Vector2(x, -350), new Vector2(430, 110), Palette.BlueSoft, 55);
        var text = Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, new Vector2(430, 110), label, Palette.BodySize - 4, Palette.BlueDeep, bold: true);
        // The cast relies on Ui.Button using an Image as the target graphic. Another kind of
        // graphic would throw here, while a null would pass through, as the "!" only quiets the
        // compiler.
        return (button, (Image)button.targetGraphic!, text);
    }

    /// <summary>The trade: the send panel or the exchange panel, and the controls under them.</summary>
    static void TradeCard(TransferScreen screen, RectTransform rt)
    {
        // One card and one tween serve both giving and swapping. The two panels below fill the
        // same card, so going from one to the other is a matter of switching panels, not of moving
        // cards.
        var card = Card("topScreen", rt, BarsTop, BarsBottom, new Vector2(CardWidth, 1400), out var tween);
        screen.topScreen = tween;
        // Anchored to the top right corner, so both offsets are negative to move inwards. The
        // centre is 70 in and the button 90 wide, which leaves 25 to each edge.
        screen.close_btn = Ui.Button("close_btn", card, new Vector2(1, 1), new Vector2(-70, -70), new Vector2(90, 90), Palette.BlueSoft, 45);
        Ui.Label("Mark", screen.close_btn.transform, Ui.Center, Vector2.Zero, new Vector2(90, 90), "X", 40, Palette.BlueDeep, bold: true);

        // Fills the card, as transferSubscreen does further down. Neither is switched off here, so
        // the screen has to activate the one that fits the mode and deactivate the other.
        var send = Ui.Fill("sendSubscreen", card);
        screen.sendSubscreen = send.sceneObject;
        Ui.Label("Title", send, Top, new Vector2(0, -90), new Vector2(700, 70), "POKLANJAŠ", Palette.HeadingSize - 10, Palette.Ink, bold: true);
        // The strip is 220 high and centred at 250, so it covers 140 to 360 below the card's top,
        // just under the title, which ends at 125.
        screen.sendObject_image = Rows("sendObject_image", send, -250, Palette.BlueSoft);
        Badge(send, new Vector2(0, -600), 260).sceneObject.AddComponent<Bob>();
        // The reference is kept so that the screen can replace this first instruction as the gift
        // moves on. The starting text is the Latin of exchange.giveHow.
        screen.sendInfo_text = Ui.Label("sendInfo_text", send, Top, new Vector2(0, -850), new Vector2(860, 130),
            "Skeniraj lični QR kod prijatelja (on ga otvara u podešavanjima) ili mu pošalji link za poklon.", Palette.SmallSize, Palette.InkSoft);
        // Groups the two buttons of the first step under one object, so that a single switch hides
        // both.
        var init = Ui.Fill("sendInitControlHolder", send);
        screen.sendInitControlHolder = init.sceneObject;
        screen.qrTransfer_btn = Wide("qrTransfer_btn", init, 300, "SKENIRAJ KOD PRIJATELJA", Palette.Blue, Palette.Paper);
        screen.nativeTransfer_btn = Wide("nativeTransfer_btn", init, 150, "POŠALJI LINK", Palette.Red, Palette.Paper);
        // Parented to the send panel and not to the holder above, so it can stay when the holder
        // is hidden. It sits at the same height and size as nativeTransfer_btn and would cover it
        // if both were shown.
        screen.closeSucess_btn = Wide("closeSucess_btn", send, 150, "NAZAD NA GRAD", Palette.Blue, Palette.Paper);

        // Holds what is given, the offer code and what is got. The buttons of the swap are not in
        // here but directly on the card, so hiding this panel does not hide them.
        var trade = Ui.Fill("transferSubscreen", card);
        screen.transferSubscreen = trade.sceneObject;
        Ui.Label("Title", trade, Top, new Vector2(0, -90), new Vector2(700, 70), "DAJEŠ", Palette.HeadingSize - 10, Palette.Ink, bold: true);
        screen.transferObject_image = Rows("transferObject_image", trade, -250, Palette.BlueSoft);
        // The frame covers 400 to 960 below the card's top, while the contents of receiveArea run
        // from 375 to 1005. The two share one band of the card, so showing them together would
        // make them overlap.
        var frame = Ui.Rect("qrFrame", trade, Top, new Vector2(0, -680), new Vector2(560, 560));
        Ui.Panel(frame, Palette.BlueSoft, Palette.RadiusMedium);
        Ui.Panel(Ui.Fill("Paper", frame, 14), Palette.Paper, Palette.RadiusMedium - 10);
        // Inset by 30 on each side, the code is 500 across (560 - 2 * 30). The paper is inset by
        // 14, so 16 of it shows around the code as part of the plain margin a QR reader needs.
        var qr = Ui.Fill("qrCodeImage", frame, 30).sceneObject.AddComponent<RawImage>();
        // The picture is only for looking at, so it must not take taps meant for other things.
        qr.raycastTarget = false;
        screen.qrCodeImage = qr;
        // The negative offset from Bottom puts the caption outside the frame: its centre is 40
        // below the frame's lower edge. As a child of the frame it still moves and hides with it.
        Ui.Label("Caption", frame, Bottom, new Vector2(0, -40), new Vector2(800, 50), "NEKA PRIJATELJ SKENIRA TVOJ KOD", Palette.SmallSize - 6, Palette.Blue, bold: true);
        // Collects everything about the friend's side under one object, so the screen can bring it
        // in with one switch once there is something to show.
        var get = Ui.Fill("receiveArea", trade);
        screen.receiveArea = get.sceneObject;
        Badge(get, new Vector2(0, -425), 100).sceneObject.AddComponent<Bob>();
        Ui.Label("Title", get, Top, new Vector2(0, -525), new Vector2(700, 70), "DOBIJAŠ", Palette.HeadingSize - 10, Palette.Ink, bold: true);
        screen.receiveObject_image = Rows("receiveObject_image", get, -685, Palette.RedSoft);
        var note = Ui.Rect("Both", get, Top, new Vector2(0, -930), new Vector2(760, 150));
        Ui.Panel(note, Palette.Cream, Palette.RadiusMedium);
        Ui.Label("Text", note, Ui.Center, Vector2.Zero, new Vector2(700, 130), "Proveri šta daješ i šta dobijaš, pa potvrdi. Prijatelj potvrđuje na svom telefonu.", Palette.SmallSize - 2, Palette.Ink);
        // Parented to the trade panel and not to receiveArea, so it stays visible while that area
        // is hidden. It covers 1050 to 1120 below the top, under both the code's caption and the
        // note.
        screen.transferInfo_text = Ui.Label("transferInfo_text", trade, Top, new Vector2(0, -1085), new Vector2(880, 70),
            "Kad oba telefona potvrde, zgrade menjaju vlasnika.", Palette.SmallSize - 4, Palette.InkSoft);

        // This holder and transferControllHolder are separate so that each step of the swap can
        // have its own buttons. The scan button spans -380 to 380 and the answer pair spans the
        // same width at the same height, so only one holder can be shown at a time without
        // overlap.
        var scan = Ui.Fill("controllHolder", card);
        screen.controllHolder = scan.sceneObject;
        screen.scanCode_button = Wide("scanCode_button", scan, 150, "SKENIRAJ KOD", Palette.Blue, Palette.Paper);
        var answer = Ui.Fill("transferControllHolder", card);
        screen.transferControllHolder = answer.sceneObject;
        // Centres 200 to either side and widths of 360 leave a gap of 40 between the two buttons
        // and line their outer edges up with those of a Wide button.
        screen.cancelTransfer_btn = Button("cancelTransfer_btn", answer, new Vector2(-200, 150), new Vector2(360, 120), "ODUSTANI", Palette.RedSoft, Palette.Red);
        screen.confirmTransfer_btn = Button("confirmTransfer_btn", answer, new Vector2(200, 150), new Vector2(360, 120), "POTVRDI", Palette.Blue, Palette.Paper);
    }

    /// <summary>The camera's picture with the scan frame, and the desktop's other ways to give the code.</summary>
    static void ScanCard(TransferScreen screen, RectTransform rt)
    {
        // Besides the card, the overlay itself is needed here, because the component that takes in
        // pictures and text is attached to it below.
        var (overlay, card, tween) = Overlay("scanScreen", rt, new Vector2(CardWidth, 1400));
        screen.scanScreen = tween;
        Ui.Label("Title", card, Top, new Vector2(0, -90), new Vector2(800, 70), "SKENIRAJ QR KOD", Palette.HeadingSize - 10, Palette.Ink, bold: true);
        var frame = Ui.Rect("cameraFrame", card, Top, new Vector2(0, -560), new Vector2(760, 760));
        Ui.Panel(frame, Palette.BlueNight, Palette.RadiusMedium);
        // Clips the camera picture, which EnvelopeParent makes large enough to cover the frame. A
        // 16:9 picture in this 760 square is 760 high and about 1351 wide, so roughly 295 on each
        // side would stick out without the mask.
        frame.sceneObject.AddComponent<RectMask2D>();
        var stream = Ui.Fill("cameraStream", frame).sceneObject.AddComponent<RawImage>();
        stream.raycastTarget = false;
        // Keeps the camera picture undistorted whatever its shape. The fitter needs the stream's
        // real aspect ratio at run time, and none is set here.
        var fitter = stream.sceneObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        // Off until there is a picture to show, so that the dark panel with its icon and status
        // line is seen instead. Whoever starts the camera has to activate this object as well as
        // set its texture.
        stream.sceneObject.SetActive(false);
        screen.cameraStream = stream;
        // Stands behind the stream as a faint placeholder. Icon takes no position, so the next
        // line moves it 110 up, which puts its lower edge at 35, clear of the status line that
        // ends at -25.
        var icon = NavBarScene.Icon(frame, NavIcons.Filled(NavIcons.Kind.Code), 150, Palette.BlueSoft.WithAlpha(0.5f));
        icon.rectTransform!.anchoredPosition = new Vector2(0, 110);
        // Starts empty, as the text follows the state of the camera and of the last code tried.
        screen.scanStatus_text = Ui.Label("scanStatus_text", frame, Ui.Center, new Vector2(0, -60), new Vector2(700, 70), "", Palette.BodySize - 4, Palette.Paper, bold: true);
        screen.qr_target = Target(frame);
        screen.scanHint_text = Ui.Label("scanHint_text", card, Top, new Vector2(0, -1010), new Vector2(880, 120), "", Palette.SmallSize - 2, Palette.InkSoft);
        // The component is added first and given its two buttons on the next lines, so code that
        // runs while it is being added cannot count on them.
        var intake = overlay.sceneObject.AddComponent<QrScanIntake>();
        intake.openImage_btn = Button("openImage_btn", card, new Vector2(-200, 290), new Vector2(360, 110), "OTVORI SLIKU", Palette.Blue, Palette.Paper);
        intake.paste_btn = Button("paste_btn", card, new Vector2(200, 290), new Vector2(360, 110), "NALEPI", Palette.Blue, Palette.Paper);
        screen.scanIntake = intake;
        screen.scanClose_btn = Wide("scanClose_btn", card, 150, "NAZAD", Palette.BlueSoft, Palette.BlueDeep);
    }

    /// <summary>Four corner marks the code should sit in.</summary>
    static SceneObject Target(RectTransform frame)
    {
        // The side of 560 and the 280 used for the corners below belong together: 280 is half of
        // it, the distance from the centre to an edge. Change one and the other has to follow.
        var target = Ui.Rect("qr_target", frame, Ui.Center, Vector2.Zero, new Vector2(560, 560));
        const float len = 110, thick = 16;
        // The signs pick the corner: -1 and 1 for x are left and right, and for y are bottom and
        // top. Each pass draws one L from two bars.
        foreach (var (x, y) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
        {
            // Centre of the horizontal bar, pulled in by half its own size so that its outer edges
            // meet the square's. For (-1, 1) that is (-225, 272): the bar runs from -280 to -170
            // across and from 264 to 280 up.
            var corner = new Vector2(x * (280 - len / 2), y * (280 - thick / 2));
            Ui.Panel(Ui.Rect("Edge", target, Ui.Center, corner, new Vector2(len, thick)), Palette.Sun, thick / 2);
            // The vertical bar swaps the two insets, giving (-272, 225) for the same corner. The
            // bars overlap in a 16 by 16 patch at the tip, which joins them into one mark.
            corner = new Vector2(x * (280 - thick / 2), y * (280 - len / 2));
            Ui.Panel(Ui.Rect("Edge", target, Ui.Center, corner, new Vector2(thick, len)), Palette.Sun, thick / 2);
        }
        // Added to the parent of all eight bars, so the corners move as one and keep their
        // spacing.
        target.sceneObject.AddComponent<Bob>();
        return target.sceneObject;
    }

    /// <summary>The outcome, success or not, with the way home and the way to start again.</summary>
    static void ResultCard(TransferScreen screen, RectTransform rt)
    {
        // The overlay is not needed here, since the screen shows and hides the result through the
        // tween alone.
        var (_, card, tween) = Overlay("successScreen", rt, new Vector2(920, 760));
        screen.successScreen = tween;
        Badge(card, new Vector2(0, -150), 180).sceneObject.AddComponent<Bob>();
        // Left empty because the outcome is not known yet. The box is 180 high, which gives the
        // longer messages set in Build room to wrap.
        screen.successScreen_Msg = Ui.Label("successScreen_Msg", card, Top, new Vector2(0, -380), new Vector2(800, 180), "", Palette.BodySize, Palette.Ink, bold: true);
        // Restarts from the result. With centres at -210 and 210 and widths of 380, this button
        // and the next leave 40 between them and 60 to each side of the 920 wide card.
        screen.retry_btn = Button("retry_btn", card, new Vector2(-210, 130), new Vector2(380, 120), "NOVA RAZMENA", Palette.BlueSoft, Palette.BlueDeep);
        screen.close_sucess_btn = Button("close_sucess_btn", card, new Vector2(210, 130), new Vector2(380, 120), "NAZAD NA GRAD", Palette.Blue, Palette.Paper);
    }

    /// <summary>
    /// A disc with the exchange icon, hung from the middle of the parent's top edge, so at.Y has to
    /// be negative to land inside. The rectangle is returned so that callers can attach a motion to
    /// it.
    /// </summary>
    static RectTransform Badge(RectTransform parent, Vector2 at, float size)
    {
        var badge = Ui.Rect("Badge", parent, Top, at, new Vector2(size, size));
        // A corner radius of half the side turns the square panel into a circle. The icon takes 60
        // percent of it: a badge of 260 gets an icon of 156.
        Ui.Panel(badge, Palette.BlueSoft, size / 2);
        NavBarScene.Icon(badge, NavIcons.Filled(NavIcons.Kind.Exchange), size * 0.6f, Palette.Blue);
        return badge;
    }

    /// <summary>
    /// The full-width button of a card. y is the height of its centre above the parent's bottom
    /// edge: at 150 it covers 90 to 210 and at 300 it covers 240 to 360, so buttons stacked 150
    /// apart have a gap of 30.
    /// </summary>
    static Button Wide(string name, RectTransform parent, float y, string label, Color color, Color text) =>
        Button(name, parent, new Vector2(0, y), new Vector2(760, 120), label, color, text);

    /// <summary>
    /// Shared look for the labelled buttons along the lower part of the cards. The position is
    /// measured from the middle of the parent's bottom edge, unlike in Tab, which measures from the
    /// top.
    /// </summary>
    static Button Button(string name, RectTransform parent, Vector2 at, Vector2 size, string label, Color color, Color text)
    {
        // Half the height as radius gives fully rounded ends at any size.
        var button = Ui.Button(name, parent, Bottom, at, size, color, size.Y / 2);
        Ui.Label("Label", button.rectTransform!, Ui.Center, Vector2.Zero, size, label, Palette.SmallSize, text, bold: true);
        return button;
    }

    /// <summary>A rounded strip of building rows on a soft panel.</summary>
    static ScrollRect Rows(string name, RectTransform parent, float y, Color tint)
    {
        // The panel is 920 by 220, from the card's width less 80 and a tile's height plus 30. The
        // given name goes on this outer node, while the ScrollRect that is returned ties it to the
        // view and content inside.
        var back = Ui.Rect(name, parent, Top, new Vector2(0, y), new Vector2(CardWidth - 80, RowSize.Y + 30));
        // The panel takes presses itself, so a drag that begins between two tiles or beside them
        // still lands on the strip.
        Ui.Panel(back, tint, Palette.RadiusMedium, raycast: true);
        // The view is 200 high inside the 220 panel, so a tile of 190 fits with a little room
        // above and below.
        var (view, content) = InventoryScene.Strip("view", back, 0, RowSize.Y + 10, right: 20);
        return InventoryScene.Scroll(back, view, content);
    }

    /// <summary>One building of a trade: its icon on a tile and the count on a badge.</summary>
    static Template RowTemplate() => new("TransferItem", parent =>
    {
        // Runs afresh for every tile, so no nodes are shared between tiles. The "!" only quiets
        // the compiler: a null parent would be handed on to Ui.Rect as it is.
        var rt = Ui.Rect("TransferItem", parent!, Ui.Center, Vector2.Zero, RowSize);
        Ui.Panel(rt, Palette.Paper, Palette.RadiusMedium);
        // A square of 140 (170 - 30), which leaves 15 free on the left and right of the tile.
        float side = RowSize.X - 30;
        // White tints nothing, so the building's picture keeps its own colours. No picture is set
        // here; the tile's user supplies it through iconImage.
        var icon = Ui.Panel(Ui.Rect("icon", rt, Ui.Center, new Vector2(0, 4), new Vector2(side, side)), Color.white);
        // Fits the picture inside the square without stretching it: one of 200 by 100 is drawn at
        // 140 by 70.
        icon.preserveAspect = true;
        // Centred 24 in from the tile's top right corner but 72 wide and 60 high, so it overhangs
        // the tile by 12 on the right and 6 at the top.
        var badge = Ui.Rect("badge", rt, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(72, 60));
        Ui.Panel(badge, Palette.Red, 30);
        var count = Ui.Label("count", badge, Ui.Center, Vector2.Zero, new Vector2(72, 60), "", 30, Palette.Paper, bold: true);
        // The component carries the links to the picture and the count, so code that fills a tile
        // does not have to search for its children by name.
        var item = rt.sceneObject.AddComponent<TransferItem>();
        item.iconImage = icon;
        item.count = count;
        return rt.sceneObject;
    });

    /// <summary>A card with a shadow that fades and pops in as a panel of the screen.</summary>
    static RectTransform Card(string name, RectTransform parent, float top, float bottom, Vector2 size, out TweenComponent tween, float clearTop = 0)
    {
        // Two nodes are nested on purpose: the outer one from Fit is placed and shrunk to suit the
        // screen, and the inner one is animated. On a single node the fitting and the pop would
        // both be setting the scale.
        var rt = Ui.Rect(name, Fit(parent, top, bottom, size, clearTop), Ui.Center, Vector2.Zero, size);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // The card begins invisible and, with the next line, lets taps through. Without that, an
        // unseen card would swallow taps meant for whatever lies behind it.
        group.alpha = 0;
        group.blocksRaycasts = false;
        // The shadow is a child of the animated card and comes before the face, so it fades and
        // scales along with the card.
        Ui.Shadow(rt, Ui.Center, Vector2.Zero, size, Palette.RadiusLarge, 16);
        // Takes presses across the whole card, so a tap on an empty part of it does not reach what
        // is behind.
        Ui.Panel(Ui.Fill("Face", rt), Palette.Paper, Palette.RadiusLarge, raycast: true);
        tween = InventoryScene.Pops(rt, group);
        return rt;
    }

    /// <summary>Room for a panel between two bands of the screen, centred there and shrunk to fit.</summary>
    static RectTransform Fit(RectTransform parent, float top, float bottom, Vector2 size, float clearTop = 0)
    {
        // Created at the card's full design size. FitBetween then works from the two band heights,
        // so the positions inside a card can stay fixed numbers on any screen.
        var rt = Ui.Rect("Fit", parent, Ui.Center, Vector2.Zero, size);
        // top and bottom are the heights to keep free at the screen's edges. clearTop is a further
        // wish for room at the top; only the mode card sets it, and 0 asks for none.
        var fit = rt.sceneObject.AddComponent<FitBetween>();
        (fit.top, fit.bottom, fit.clearTop) = (top, bottom, clearTop);
        return rt;
    }

    /// <summary>A dimmed layer over the whole screen that takes every tap, with a card in its middle.</summary>
    static (RectTransform overlay, RectTransform card, TweenComponent tween) Overlay(string name, RectTransform parent, Vector2 size)
    {
        // Fills the parent and carries the group, so the dimming and the card fade together. Card,
        // in contrast, puts the group on the card and leaves the rest of the screen usable.
        var rt = Ui.Fill(name, parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        // While hidden, the layer must not block taps: it covers the whole screen, so leaving this
        // on would make everything under it unreachable.
        group.blocksRaycasts = false;
        Ui.Panel(Ui.Fill("Dim", rt), Palette.Dim.WithAlpha(0.55f), raycast: true);
        // Only the card is kept between the bars; the dimming lies outside this node and still
        // covers them.
        var fit = Fit(rt, BarsTop, BarsBottom, size);
        // Attached to the fitted node beside the card, not inside it, so the shadow keeps its size
        // while the card alone is scaled.
        Ui.Shadow(fit, Ui.Center, Vector2.Zero, size, Palette.RadiusLarge, 16);
        var card = Ui.Rect("Card", fit, Ui.Center, Vector2.Zero, size);
        Ui.Panel(card, Palette.Paper, Palette.RadiusLarge, raycast: true);
        // Sits on the layer's root, so the one tween that is returned governs the dimming and the
        // card together.
        var tween = rt.sceneObject.AddComponent<TweenComponent>();
        // Fading uses the group and scaling uses the card. At 0.94 a card of 1000 by 1400 measures
        // 940 by 1316, a slight change of size rather than a jump. The card is not shrunk in
        // advance, as startShrunk is false.
        CardMotion.Wire(tween.inTransition, tween.outTransition, rt.sceneObject, group, card, shrunk: 0.94f, startShrunk: false);
        return (rt, card, tween);
    }
}
