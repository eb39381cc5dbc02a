/*
 * Builds the wallet pop-up and connects it to the app. Wire is the entry: it calls Build, places
 * the result among the screens, and sets the app's reference, the data hook and the focus test.
 * Build makes two cards with Card, puts a scrolling row in each with Strip and Scroll, and leaves
 * the tiles to templates that create them on demand. Every position is counted from the bottom
 * edge of the screen, above the navigation bar. The chosen strip has a tween of its own, apart
 * from the pop-up's transitions.
 */
using System.Numerics;
using Core.Tweening;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>
/// The wallet pop-up over the map, above the bottom bar: the strip of buildings, and over it the
/// strip of chosen ones with its accept button. Both strips scroll by drag and wheel.
/// </summary>
public static class InventoryScene
{
    /// <summary>
    /// The strip heights, the tile icons and the focus frame are worked out from these sizes.
    /// </summary>
    public static readonly Vector2 ItemSize = new(190, 220), ChosenSize = new(150, 170);
    /// <summary>
    /// CardY is a centre, not an edge: 40 units of gap above the bar plus half of the card's 330.
    /// </summary>
    const float Inset = 30, CardHeight = 330, CardY = NavBarScene.BottomHeight + 40 + CardHeight / 2;
    /// <summary>
    /// Stacked on the main card with a gap of 24. Counted from the top of the bar, the main card
    /// spans 40 to 370 and this one 394 to 644, which is also where TopEdge lies.
    /// </summary>
    const float ChosenHeight = 250, ChosenY = CardY + CardHeight / 2 + 24 + ChosenHeight / 2;
    /// <summary>Units from the screen's bottom to the top of the chosen strip.</summary>
    public const float TopEdge = ChosenY + ChosenHeight / 2;

    /// <summary>Puts the pop-up under the navigation bar (the bar stays on top) and hands the root its reference.</summary>
    public static InventoryPopUp Wire(App app, MainScene.Parts parts)
    {
        var popUp = Build(parts.screens);
        var bar = app.navBar;
        // Taking the bar's own index pushes the bar one place up: with the bar at 3, the pop-up
        // becomes 3 and the bar 4, so the bar still draws over it.
        if (bar != null) popUp.transform.SetSiblingIndex(bar.transform.GetSiblingIndex());
        app.inventoryScreen = popUp;
        app.hooks.updateInventoryData = popUp.UpdateInventoryData;
        // Evaluated on each call, so it follows the current state. The host's text field hook has
        // the first say; InputField.AnyFocused is asked only when there is no hook or it gives no
        // answer.
        popUp.hasFocus = () => !(app.hooks.textFieldFocused?.Invoke() ?? InputField.AnyFocused) && OnTop(app, popUp);
        return popUp;
    }

    // The keys go to the strip only while nothing is shown over it.
    static bool OnTop(App app, BasePopUp popUp)
    {
        // Any open dialogue takes the keys; no dialogue manager counts as none open.
        if (Quorvel.DialogueManager.instance is { Count: > 0 }) return false;
        // A missing navigation bar counts as having no option screen shown, because null is not
        // equal to true.
        return !Over(app.selectionScreen, popUp) && !Over(app.newTutorialScreen, popUp) && !Over(app.tutorialPopUp, popUp)
            && app.navBar?.isOptionScreenShown != true;
    }

    /// <summary>
    /// False for a screen that is null or hidden. Otherwise the one shown later is on top, whatever
    /// its place among the siblings.
    /// </summary>
    static bool Over(BasePopUp? other, BasePopUp popUp) => other is { isShown: true } && other.shownOrder > popUp.shownOrder;

    public static InventoryPopUp Build(RectTransform parent)
    {
        var rt = Ui.Fill("inventoryScreen", parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        // Starts invisible, and with raycasts off it leaves touches to the map below until it is
        // shown.
        group.alpha = 0;
        group.blocksRaycasts = false;
        var popUp = rt.sceneObject.AddComponent<InventoryPopUp>();

        var card = Card("Card", rt, CardY, CardHeight, Palette.Paper);
        popUp.title = Ui.Label("Title", card, new Vector2(0, 1), new Vector2(340, -46), new Vector2(600, 60), "", 36, Palette.Ink, bold: true, TextAnchor.MiddleLeft);
        popUp.freeTitle = "BESPLATNE ZGRADE";
        popUp.awardedTitle = "TVOJE ZGRADE";
        popUp.close_btn = Ui.Button("close_btn", card, new Vector2(1, 1), new Vector2(-62, -46), new Vector2(72, 72), Palette.BlueSoft, 36);
        Ui.Label("Mark", popUp.close_btn.transform, Ui.Center, Vector2.Zero, new Vector2(72, 72), "X", 36, Palette.BlueDeep, bold: true);
        // The row is 240 high and its centre is 30 below the card's, so it leaves 75 units for the
        // title above and 15 below.
        var (view, content) = Strip("inventoryScroll", card, -30, ItemSize.Y + 20);
        popUp.inventoryScroll = Scroll(view, view, content);
        popUp.inventoryItemTemplate = ItemTemplate("InventoryItem", ItemSize, Palette.BlueSoft, Palette.Blue);

        var chosen = Card("selectionScroll", rt, ChosenY, ChosenHeight, Palette.Paper);
        var chosenGroup = chosen.sceneObject.AddComponent<CanvasGroup>();
        Ui.Label("Title", chosen, new Vector2(0, 1), new Vector2(230, -36), new Vector2(400, 50), "IZABRANO", 30, Palette.Red, bold: true, TextAnchor.MiddleLeft);
        popUp.select_btn = Ui.Button("select_btn", chosen, new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(200, 170), Palette.Red, Palette.RadiusMedium);
        Ui.Label("Label", popUp.select_btn.transform, Ui.Center, Vector2.Zero, new Vector2(200, 170), "IZABERI", 34, Palette.Paper, bold: true);
        // The right margin of 250 keeps the row clear of the accept button, which takes up 30 to
        // 230 units from the card's right edge.
        var (chosenView, chosenContent) = Strip("strip", chosen, -22, ChosenSize.Y + 16, right: 250);
        // The card carries the scrolling and the tween that shows and hides it.
        popUp.selectionScroll = Scroll(chosen, chosenView, chosenContent);
        popUp.topScrollTween = Pops(chosen, chosenGroup);
        popUp.selectionItemTemplate = ItemTemplate("ChosenItem", ChosenSize, Palette.RedSoft, Palette.Red);

        var tag = Ui.Rect("nameTag", rt, Ui.Center, Vector2.Zero, new Vector2(360, 64));
        Ui.Panel(tag, Palette.Ink, 32);
        popUp.nameLabel = Ui.Label("Name", tag, Ui.Center, Vector2.Zero, new Vector2(340, 64), "", 30, Palette.Paper, bold: true);
        popUp.nameTag = tag;
        tag.sceneObject.SetActive(false);

        // A thin bar, 60 narrower than an item, that starts at the bottom centre; the pop-up gets
        // the reference to move it.
        var focus = Ui.Rect("focusFrame", rt, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(ItemSize.X - 60, 10));
        Ui.Panel(focus, Palette.Sun, 5);
        popUp.focusFrame = focus;

        Fades(popUp, rt, group, card);
        return popUp;
    }

    /// <summary>
    /// Makes a card as wide as its parent less the inset on both sides, with y as the height of its
    /// centre above the parent's bottom. The shadow is added before the face, so it lies behind,
    /// and the face catches touches so that they do not fall through to the map.
    /// </summary>
    internal static RectTransform Card(string name, RectTransform parent, float y, float height, Color color)
    {
        var rt = Ui.Rect(name, parent, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(0, height));
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(1, 0);
        // Has to follow the anchor change: the zero width given above is replaced by an offset
        // from the stretched anchors.
        Offsets(rt, new Vector2(Inset, y - height / 2), new Vector2(-Inset, y + height / 2));
        var shadow = Ui.Rect("Shadow", rt, Ui.Center, Vector2.Zero, Vector2.Zero);
        shadow.Stretch(-4, -4, -4, -4);
        shadow.anchoredPosition = new Vector2(0, -12);
        Ui.Panel(shadow, Palette.Shadow, Palette.RadiusLarge + 4);
        var face = Ui.Fill("Face", rt);
        Ui.Panel(face, color, Palette.RadiusLarge, raycast: true);
        return rt;
    }

    /// <summary>A clipped row across the card: the viewport and its content laid out left to right.</summary>
    internal static (RectTransform view, RectTransform content) Strip(string name, RectTransform card, float y, float height, float right = 24)
    {
        var view = Ui.Rect(name, card, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        view.anchorMin = new Vector2(0, 0.5f);
        view.anchorMax = new Vector2(1, 0.5f);
        Offsets(view, new Vector2(24, y - height / 2), new Vector2(-right, y + height / 2));
        // Taps between items still belong to the strip (drags start there too).
        Ui.Panel(view, Palette.Paper.WithAlpha(0), raycast: true);
        view.sceneObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new SceneObject("content", rect: true, parent: view).transform;
        // Anchored and pivoted at the left edge, so the content grows to the right as tiles are
        // added.
        content.anchorMin = new Vector2(0, 0);
        content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var row = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 18;
        row.padding = new RectOffset(6, 6, 0, 0);
        row.childAlignment = TextAnchor.MiddleLeft;
        // The tiles keep the size their template gave them; the layout only sets them side by
        // side.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        // Makes the content as wide as its tiles, which gives the scroll its range: three items of
        // 190 need 570, plus 36 for spacing and 12 for padding, 618 in all.
        content.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        return (view, content);
    }

    /// <summary>Edges from the anchors: the lower-left corner's offset and the upper-right one's.</summary>
    internal static void Offsets(RectTransform rt, Vector2 min, Vector2 max)
    {
        // For the main card, x offsets of 30 and -30 give a size delta of -60, meaning 60 narrower
        // than the parent, and with a centred pivot a position of 30 - 30 = 0.
        rt.sizeDelta = max - min;
        rt.anchoredPosition = min + (max - min) * rt.pivot;
    }

    /// <summary>
    /// The first argument is the object that takes the drags. It is the viewport itself for the
    /// main strip but the whole card for the chosen one, so dragging beside that row scrolls it
    /// too.
    /// </summary>
    internal static ScrollRect Scroll(RectTransform on, RectTransform view, RectTransform content)
    {
        var scroll = on.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.content = content;
        scroll.viewport = view;
        return scroll;
    }

    /// <summary>An item: a rounded tile, the icon, and the count on a badge at its corner.</summary>
    static Template ItemTemplate(string name, Vector2 size, Color tile, Color badge) => new(name, parent =>
    {
        // Runs for each tile made from the template, so the parent must be there by then, though
        // the template itself is created without one.
        var rt = Ui.Rect(name, parent!, Ui.Center, Vector2.Zero, size);
        var img = Ui.Panel(rt, tile, Palette.RadiusMedium, raycast: true);
        var b = rt.sceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.85f, 0.85f, 0.9f);
        // A tile that was tapped last looks like the others instead of keeping a tint of its own.
        colors.selectedColor = colors.normalColor;
        b.colors = colors;
        rt.sceneObject.AddComponent<PressScale>();
        // Leaves 15 units on each side: 160 for an item of 190, 120 for a chosen one of 150.
        float icon = size.X - 30;
        var iconImg = Ui.Panel(Ui.Rect("icon", rt, Ui.Center, new Vector2(0, 4), new Vector2(icon, icon)), Color.white);
        var badgeRt = Ui.Rect("badge", rt, new Vector2(1, 1), new Vector2(-26, -26), new Vector2(64, 64));
        Ui.Panel(badgeRt, badge, 32);
        var count = Ui.Label("count", badgeRt, Ui.Center, Vector2.Zero, new Vector2(64, 64), "0", 32, Palette.Paper, bold: true);
        var item = rt.sceneObject.AddComponent<InventoryItem>();
        item.selection = b;
        item.iconImage = iconImg;
        item.count = count;
        item.countBadge = badgeRt.sceneObject;
        return rt.sceneObject;
    });

    /// <summary>The chosen strip's show and hide: a fade and a small rise.</summary>
    internal static TweenComponent Pops(RectTransform card, CanvasGroup group)
    {
        var tween = card.sceneObject.AddComponent<TweenComponent>();
        // Passes the strip's own group and card, so it can come and go while the pop-up stays
        // open.
        CardMotion.Wire(tween.inTransition, tween.outTransition, card.sceneObject, group, card, shrunk: 0.92f, startShrunk: false);
        return tween;
    }

    /// <summary>
    /// The group belongs to the whole pop-up, but the card passed for the motion is the main one
    /// only.
    /// </summary>
    internal static void Fades(BasePopUp popUp, RectTransform rt, CanvasGroup group, RectTransform card) =>
        CardMotion.Wire(popUp.inTransition, popUp.outTransition, rt.sceneObject, group, card, shrunk: 0.94f, startShrunk: false);
}
