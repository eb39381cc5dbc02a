/*
 * Exercises the section tutorials: one screen with a chapter per section, each chapter a pager of
 * three pages with a text per page. Open shows the screen and sets a chapter up, after which the
 * tests turn pages by drag, wheel, arrow buttons or keys. The screen holds one current chapter and
 * one pager at a time, and its page handler has to move with them. Page texts follow the pager's
 * TargetPage, so they change before the slide has settled on CurrentPage.
 */
using System.Numerics;
using Mellowpop.Content.Tutorial;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Tests.Screens.Tutorial;

public sealed class SectionTutorialTests : TutorialFixture
{
    readonly NewTutorialScreen screen;

    public SectionTutorialTests()
    {
        // The catalogue comes first because Build takes its sprites.
        app.buildingObjData = Catalogue(29);
        screen = SectionTutorial.Build(layer, app.buildingObjData.sprites);
        Frames(5);
    }

    /// <summary>
    /// Show comes before Setup, and the half second lets the screen fade in so that its buttons
    /// count as visible.
    /// </summary>
    void Open(int chapter)
    {
        screen.Show();
        screen.Setup(chapter);
        Seconds(0.5f);
    }

    TutorialChapter Current => screen.currentChapter!;

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre.
    /// </summary>
    Vector2 PagerCentre()
    {
        var c = screen.scrollSnap!.rectTransform!.GetWorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    void Drag(float dx)
    {
        var from = PagerCentre();
        input.MoveTo(from.X, from.Y);
        Frames(1);
        input.Press();
        Frames(1);
        // Four equal moves, one a frame: a dx of -300 puts the pointer 75, 150, 225 and then 300
        // to the left of the centre. Moving left leads to the next page.
        for (int i = 1; i <= 4; i++)
        {
            input.MoveTo(from.X + dx * i / 4, from.Y);
            Frames(1);
        }
        input.Release();
        Frames(1);
    }

    [Theory]
    [InlineData(NewTutorialScreen.Gallery, "GALERIJA")]
    [InlineData(NewTutorialScreen.City, "GRAD")]
    [InlineData(NewTutorialScreen.NewCode, "NOVI KOD")]
    [InlineData(NewTutorialScreen.Exchange, "RAZMENA")]
    [InlineData(NewTutorialScreen.MiniGame, "IGRA")]
    public void A_chapter_opens_alone_at_its_first_page_over_a_still_of_the_map(int chapter, string title)
    {
        Open(chapter);
        Assert.Equal(["map still"], calls);
        for (int i = 0; i < screen.tutorialChapters.Length; i++)
            Assert.Equal(i == chapter, screen.tutorialChapters[i].screen!.activeSelf);
        Assert.Equal(title, TutorialTexts.Chapters[chapter].title);
        Assert.Same(screen.tutorialChapters[chapter], Current);
        Assert.Same(Current.screen!.GetComponentInChildren<ScrollSnap>(), screen.scrollSnap);
        Assert.Equal(Current.points[0].text, Current.text!.text);
        // The two texts agree only while the page text holds no double spaces, since the
        // instructions drop those.
        Assert.Equal(Current.points[0].text, screen.instructions!.text);
        Assert.Equal(0, screen.scrollSnap!.CurrentPage);
        Assert.Equal(3, screen.scrollSnap.pageCount);
        Assert.All(Current.points, p => Assert.False(string.IsNullOrWhiteSpace(p.text)));
        Assert.True(Visible(screen.close_btn!));
    }

    [Fact]
    public void Swiping_to_page_two_shows_its_text_as_soon_as_the_swipe_targets_it_and_the_wheel_turns_on()
    {
        Open(NewTutorialScreen.Exchange);
        Drag(-300);
        // The target changes on release, while CurrentPage follows only once the slide has
        // settled.
        Assert.Equal(1, screen.scrollSnap!.TargetPage);
        Assert.Equal(Current.points[1].text, Current.text!.text);
        Seconds(1);
        Assert.Equal(1, screen.scrollSnap.CurrentPage);

        // The pointer has to be over the pager for the wheel to reach it; scrolling by -1 goes
        // forward one page.
        var c = PagerCentre();
        input.MoveTo(c.X, c.Y);
        input.Scroll(-1);
        Frames(1);
        Assert.Equal(2, screen.scrollSnap.TargetPage);
        Assert.Equal(Current.points[2].text, Current.text.text);

        // A short slow drag snaps back to the page.
        Seconds(1);
        input.MoveTo(c.X, c.Y);
        Frames(1);
        input.Press();
        // One pixel a frame for 30 frames is too short and too slow to count as a swipe.
        for (int i = 1; i <= 30; i++) { input.MoveTo(c.X + i, c.Y); Frames(1); }
        input.Release();
        Seconds(1);
        Assert.Equal(2, screen.scrollSnap.CurrentPage);
        Assert.Equal(Current.points[2].text, Current.text.text);
    }

    [Fact]
    public void The_arrows_and_arrow_keys_turn_pages_within_the_chapter()
    {
        Open(NewTutorialScreen.City);
        Key(KeyCode.RightArrow);
        Assert.Equal(1, screen.scrollSnap!.TargetPage);
        Click(Current.screen!.transform.Find("next_page")!.sceneObject.GetComponent<Button>()!);
        Assert.Equal(2, screen.scrollSnap.TargetPage);
        // Page 2 is the last of three, so another press neither wraps round nor leaves the
        // chapter.
        Key(KeyCode.RightArrow);
        Assert.Equal(2, screen.scrollSnap.TargetPage);
        Key(KeyCode.LeftArrow);
        Assert.Equal(Current.points[1].text, Current.text!.text);
    }

    [Theory]
    [InlineData(true, NewTutorialScreen.Gallery)]
    [InlineData(false, NewTutorialScreen.City)]
    public void The_N_key_opens_the_gallery_chapter_only_with_developer_keys(bool developerKeys, int expected)
    {
        app.developerKeys = developerKeys;
        Open(NewTutorialScreen.City);
        // Without developer keys the press does nothing and the city chapter stays open.
        Key(KeyCode.N);
        Assert.Same(screen.tutorialChapters[expected], Current);
    }

    [Fact]
    public void Each_opening_adds_one_page_handler_because_closing_removes_it()
    {
        Open(NewTutorialScreen.Gallery);
        var pager = screen.scrollSnap!;
        // A handler left behind by an earlier opening would show up here as a count of 2 the next
        // time.
        Assert.Equal(1, pager.onPanelChanged.runtimeListenerCount);
        Click(screen.close_btn!);
        Assert.Equal(0, pager.onPanelChanged.runtimeListenerCount);
        Assert.Equal(["map still", "live map"], calls);
        // The handler and the map switch are dealt with on the click, but the screen needs time to
        // fade out.
        Seconds(1);
        Assert.False(Visible(screen.close_btn!));

        Open(NewTutorialScreen.Gallery);
        Assert.Equal(1, pager.onPanelChanged.runtimeListenerCount);
        pager.NextPage();
        Assert.Equal(Current.points[1].text, Current.text!.text);

        // Switching chapters while open moves the one handler to the new chapter's pager.
        screen.Setup(NewTutorialScreen.MiniGame);
        Assert.Equal(0, pager.onPanelChanged.runtimeListenerCount);
        Assert.Equal(1, screen.scrollSnap!.onPanelChanged.runtimeListenerCount);
        Assert.Equal(Current.points[0].text, Current.text!.text);
    }

    [Fact]
    public void Instructions_drop_every_pair_of_spaces()
    {
        screen.tutorialChapters[2].points[0].text = "Upiši  kod  sa   pakovanja";
        Open(NewTutorialScreen.NewCode);
        // Pairs are removed, not narrowed to one space: two spaces vanish, and three leave one.
        // The chapter's own text keeps its spacing.
        Assert.Equal("Upišikodsa pakovanja", screen.instructions!.text);
        Assert.Equal("Upiši  kod  sa   pakovanja", Current.text!.text);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_chapter_that_does_not_exist_is_logged_and_changes_nothing(int chapter)
    {
        // A valid chapter is opened first, so there is a state that the bad index, just below or
        // just past the five chapters, could disturb.
        Open(NewTutorialScreen.City);
        screen.Setup(chapter);
        Assert.Same(screen.tutorialChapters[NewTutorialScreen.City], Current);
        Assert.Contains(logLines, l => l == $"No tutorial chapter {chapter}");
    }
}
