/*
 * Builds the screen that explains the game's sections, with all chapters created up front inside
 * one shared card. Build calls Chapter for each entry of TutorialTexts.Chapters, and Chapter makes
 * a hidden page set whose pictures come from Picture. The chapters go to NewTutorialScreen as
 * TutorialChapter records holding the object to show, its text label and its pages. Within a
 * chapter the arrows drive the ScrollSnap, and PageIndicator reads the pager's target page to keep
 * dots and arrows in step.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Content.Tutorial;

/// <summary>
/// The section tutorials: one card, and per section a chapter screen with its header, a pager of
/// three pictures, the page text, page dots and arrows.
/// </summary>
public static class SectionTutorial
{
    public static readonly Vector2 CardSize = new(960, 1300);
    /// <summary>
    /// Used for the viewport and for the pages in it, so one page fills the view exactly.
    /// </summary>
    static readonly Vector2 PagerSize = new(880, 540);

    /// <summary>
    /// The icons are passed on through Chapter to Picture, which needs them for pages that show
    /// buildings.
    /// </summary>
    public static NewTutorialScreen Build(RectTransform parent, Sprite[] icons)
    {
        var rt = Ui.Fill("newTutorialScreen", parent);
        // Nothing wakes up before it is wired.
        rt.sceneObject.SetActive(false);
        var group = TutorialArt.HiddenGroup(rt.sceneObject);
        Ui.Panel(Ui.Fill("Backdrop", rt), Palette.Dim.WithAlpha(0.62f), raycast: true);
        var card = TutorialArt.Card(rt, CardSize);
        var screen = rt.sceneObject.AddComponent<NewTutorialScreen>();
        TutorialArt.CardTransitions(screen.inTransition, screen.outTransition, rt.sceneObject, group, (RectTransform)card.parent!);

        var chapters = TutorialTexts.Chapters;
        screen.tutorialChapters = new TutorialChapter[chapters.Length];
        // Keeps the order of TutorialTexts.Chapters, so a chapter's index here is its index in the
        // texts.
        for (int i = 0; i < chapters.Length; i++) screen.tutorialChapters[i] = Chapter(card, i, chapters[i], icons);

        // Kept for the chapter's first page without its double spaces; the page label shows the text.
        screen.instructions = Ui.Label("instructions", card, Ui.Center, Vector2.Zero, new Vector2(10, 10), "", 10, Palette.Ink);
        screen.instructions.sceneObject.SetActive(false);
        // Belongs to the card, not to a chapter, so one button serves them all. It is added after
        // the chapters, which fill the card, and so lies above them.
        screen.close_btn = TutorialArt.Pill("close_btn", card, new Vector2(0, -535), new Vector2(560, 124), TutorialTexts.Close, Palette.Blue, Palette.Paper);
        rt.sceneObject.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Returns the chapter with its object switched off; whoever shows it has to activate the
    /// screen object. The chapter's red flag chooses the accent for icon, arrows and current dot,
    /// and the matching soft background.
    /// </summary>
    static TutorialChapter Chapter(RectTransform card, int index, Chapter chapter, Sprite[] icons)
    {
        var rt = Ui.Fill("chapter:" + index, card);
        rt.sceneObject.SetActive(false);
        var accent = chapter.red ? Palette.Red : Palette.Blue;

        var iconRt = Ui.Rect("icon", rt, new Vector2(0, 1), new Vector2(130, -120), new Vector2(128, 128));
        var icon = Ui.Panel(iconRt, accent, 64);
        Ui.Label("Key", iconRt, Ui.Center, new Vector2(0, 2), new Vector2(128, 128), chapter.key, 70, Palette.Paper, bold: true);
        Ui.Label("Title", rt, new Vector2(0, 1), new Vector2(560, -96), new Vector2(640, 80), chapter.title, Palette.HeadingSize, Palette.Ink, bold: true, TextAnchor.MiddleLeft);
        Ui.Label("Subtitle", rt, new Vector2(0, 1), new Vector2(560, -150), new Vector2(640, 50), $"KAKO SE IGRA · TASTER {chapter.key}", 30, Palette.InkSoft, alignment: TextAnchor.MiddleLeft);

        var view = Ui.Rect("scrollSnap", rt, Ui.Center, new Vector2(0, 150), PagerSize);
        // The background is a raycast target so that a drag can start anywhere in the view, also
        // between the pictures.
        Ui.Panel(view, chapter.red ? Palette.RedSoft : Palette.BlueSoft, Palette.RadiusMedium, raycast: true);
        // Cuts off the neighbouring pages, which would otherwise show beside the view.
        view.sceneObject.AddComponent<RectMask2D>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        var content = (RectTransform)new SceneObject("pages", rect: true, parent: view).transform;
        scroll.content = content;
        scroll.viewport = view;
        var points = new TutorialPoint[chapter.pages.Length];
        for (int p = 0; p < points.Length; p++)
        {
            // The pages are all created at the same spot; this method does not spread them out.
            var page = Ui.Rect("page:" + p, content, Vector2.Zero, Vector2.Zero, PagerSize);
            // The image is null for a page that shows only keys or the mouse, because Picture
            // returns a sprite only for building icons.
            points[p] = new TutorialPoint { text = chapter.pages[p].text, image = Picture(page, chapter.pages[p].picture, icons) };
        }
        var pager = view.sceneObject.AddComponent<ScrollSnap>();

        // One label serves all pages of the chapter. It starts with the first page's text, or
        // empty if the chapter has no pages.
        var text = Ui.Label("text", rt, Ui.Center, new Vector2(0, -250), new Vector2(860, 190), points.Length > 0 ? points[0].text : "", 42, Palette.Ink);
        Ui.Label("PageHint", rt, Ui.Center, new Vector2(0, -372), new Vector2(860, 40), TutorialTexts.PageHint, 26, Palette.InkSoft.WithAlpha(0.8f));

        var dots = new Image[points.Length];
        // Subtracting (count - 1) / 2 centres the row: three dots stand at x -44, 0 and 44, two at
        // -22 and 22.
        for (int p = 0; p < dots.Length; p++)
            dots[p] = Ui.Circle("dot:" + p, rt, Ui.Center, new Vector2((p - (dots.Length - 1) / 2f) * 44, -430), 22, Palette.BlueSoft);
        var previous = Arrow("previous_page", rt, new Vector2(-300, -430), "<", accent);
        var next = Arrow("next_page", rt, new Vector2(300, -430), ">", accent);
        // Bound to this chapter's own pager, so the arrows of one chapter cannot turn the pages of
        // another.
        previous.onClick.AddPersistentListener(pager.PreviousPage);
        next.onClick.AddPersistentListener(pager.NextPage);
        var indicator = rt.sceneObject.AddComponent<PageIndicator>();
        indicator.pager = pager;
        indicator.dots = dots;
        indicator.accent = accent;
        indicator.previous = previous;
        indicator.next = next;

        return new TutorialChapter { icon = icon, points = points, text = text, screen = rt.sceneObject };
    }

    static Button Arrow(string name, RectTransform parent, Vector2 position, string glyph, Color accent)
    {
        var rt = Ui.Rect(name, parent, Ui.Center, position, new Vector2(96, 96));
        // A radius of 48 on a 96 square makes the button round.
        var img = Ui.Panel(rt, accent, 48, raycast: true);
        var button = rt.sceneObject.AddComponent<Button>();
        Ui.Clicks(rt.sceneObject);
        button.targetGraphic = img;
        Ui.Label("Glyph", rt, Ui.Center, new Vector2(0, 4), new Vector2(96, 96), glyph, 56, Palette.Paper, bold: true);
        return button;
    }

    /// <summary>A page's picture: building icons above, key caps and the mouse below (or alone, centred).</summary>
    static Sprite? Picture(RectTransform page, PagePicture picture, Sprite[] icons)
    {
        // Stays null unless the page has building icons; keys and mouse are drawn onto the page
        // but not returned.
        Sprite? image = null;
        bool hasIcons = picture.icons is { Length: > 0 };
        bool hasControls = picture.keys is { Length: > 0 } || picture.mouse != null;
        // With both kinds present, icons go to y 90 and controls to -150; a kind that stands alone
        // gets 0, the middle of the page.
        float iconsY = hasControls ? 90 : 0, controlsY = hasIcons ? -150 : 0;
        if (hasIcons) image = TutorialArt.Icons(page, new Vector2(0, iconsY), picture.icons!, icons);
        if (picture.keys is { Length: > 0 } keys && picture.mouse != null)
        {
            TutorialArt.Keys(page, new Vector2(-150, controlsY), keys);
            // Several key caps take more width than one, so the mouse moves from x 200 to 260 to
            // make room.
            TutorialArt.Mouse(page, new Vector2(keys.Length > 1 ? 260 : 200, controlsY + 20), picture.mouse);
        }
        else if (picture.keys is { Length: > 0 } only) TutorialArt.Keys(page, new Vector2(0, controlsY), only);
        else if (picture.mouse != null) TutorialArt.Mouse(page, new Vector2(0, controlsY + 30), picture.mouse);
        return image;
    }

    /// <summary>Colours the dot of the page the pager is going to and fades the arrow that leads nowhere.</summary>
    public sealed class PageIndicator : Component
    {
        public ScrollSnap? pager;
        public Image[] dots = [];
        public Color accent;
        public Button? previous, next;
        /// <summary>
        /// No page has index -1, so the first LateUpdate with a pager on page 0 still counts as a
        /// change and sets dots and arrows.
        /// </summary>
        int shown = -1;

        protected override void LateUpdate()
        {
            // Follows the target page, not the scroll position, so the dots switch as soon as a
            // move begins. Work is done only when the target changes.
            if (pager == null || pager.TargetPage == shown) return;
            shown = pager.TargetPage;
            for (int i = 0; i < dots.Length; i++)
            {
                dots[i].color = i == shown ? accent : Palette.BlueSoft;
                // The current dot is stretched to 44 by 22. With centres 44 apart, a gap of 11 to
                // its neighbours remains.
                dots[i].rectTransform!.sizeDelta = new Vector2(i == shown ? 44 : 22, 22);
            }
            // Of three pages, page 0 disables the previous arrow and page 2 the next one; a single
            // page disables both.
            if (previous) previous!.interactable = shown > 0;
            if (next) next!.interactable = shown < pager.pageCount - 1;
        }
    }
}
