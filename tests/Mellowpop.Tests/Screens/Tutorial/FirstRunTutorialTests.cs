/*
 * Drives the first-run tutorial through its step chain, its step videos and its gift slots on the
 * fixture's headless screen. Chain builds a bare pop-up for testing order and timing, while the
 * other tests take the real tutorial from FirstRunTutorial.Build and often show one step by
 * itself. Time moves only through Frames, Seconds and the input helpers that call Frames, so the
 * checks just before and just after a delay pin down its length. The gift tests put the catalogue
 * and the stored login data in place before they build the tutorial.
 */
using Mellowpop.Content.Tutorial;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Screens;
using Mellowpop.Server;

namespace Mellowpop.Tests.Screens.Tutorial;

public sealed class FirstRunTutorialTests : TutorialFixture
{
    /// <summary>A tutorial of plain steps (no transitions) with the given delays, under one plain pop-up.</summary>
    TutorialPopUp Chain(params float[] delays)
    {
        var root = new SceneObject("tutorialPopUp", rect: true, parent: layer);
        // The root stays inactive until the list is filled, so the pop-up is activated with its
        // steps already in place. A frame later it has hidden itself and waits for Show.
        root.SetActive(false);
        var popUp = root.AddComponent<TutorialPopUp>();
        for (int i = 0; i < delays.Length; i++)
        {
            var so = new SceneObject("tutorialSteps:" + i, rect: true, parent: root.transform);
            var step = so.AddComponent<TutorialStep>();
            step.delay = delays[i];
            popUp.tutorialSteps.Add(step);
        }
        root.SetActive(true);
        Frames(1);
        return popUp;
    }

    /// <summary>
    /// Indices of the steps on screen, such as "0" or "0,1". It looks at activeInHierarchy, so an
    /// inactive pop-up gives an empty result whatever its steps' own state.
    /// </summary>
    static string Shown(TutorialPopUp popUp) =>
        string.Join(",", popUp.tutorialSteps.Select((s, i) => s.sceneObject.activeInHierarchy ? i.ToString() : null).Where(s => s != null));

    [Fact]
    public void Each_closed_step_leads_to_the_next_after_its_delay_and_the_last_hides_the_tutorial_half_a_second_later()
    {
        // A step's delay runs before that step opens, counted from the closing of the one before
        // it: step 1 comes 1 second after step 0 closes, step 2 half a second after step 1.
        var popUp = Chain(0, 1, 0.5f);
        var ends = 0;
        popUp.onTutorialEnd = () => ends++;
        Assert.False(popUp.sceneObject.activeSelf);
        Assert.Equal("", Shown(popUp));

        popUp.Show();
        Assert.Equal(["map still"], calls);
        Frames(1);
        Assert.Equal("0", Shown(popUp));

        popUp.tutorialSteps[0].Hide();
        Assert.Equal("", Shown(popUp));
        // Checks at 0.9 and 1.1 seconds bracket the delay of 1 second.
        Seconds(0.9f);
        Assert.Equal("", Shown(popUp));
        Seconds(0.2f);
        Assert.Equal("1", Shown(popUp));

        popUp.tutorialSteps[1].Hide();
        Seconds(0.4f);
        Assert.Equal("", Shown(popUp));
        Seconds(0.2f);
        Assert.Equal("2", Shown(popUp));
        // A step's close handler is gone once it has run, so a later Hide cannot advance the chain
        // again.
        Assert.Null(popUp.tutorialSteps[0].onClose);
        Assert.Null(popUp.tutorialSteps[1].onClose);

        popUp.tutorialSteps[2].Hide();
        // The end callback runs within Hide itself; only the hiding of the pop-up waits, which the
        // checks at 0.45 and 0.75 seconds bracket.
        Assert.Equal(1, ends);
        Assert.Equal("", Shown(popUp));
        Seconds(0.45f);
        Assert.True(popUp.sceneObject.activeSelf);
        Seconds(0.3f);
        Assert.False(popUp.sceneObject.activeSelf);

        // Closing a step again later does not move a finished tutorial on.
        popUp.tutorialSteps[2].Hide();
        Seconds(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Shown_again_the_tutorial_starts_over_from_its_first_step()
    {
        var popUp = Chain(0, 0);
        popUp.Show();
        Frames(1);
        popUp.tutorialSteps[0].Hide();
        Frames(2);
        Assert.Equal("1", Shown(popUp));

        popUp.Show();
        Frames(1);
        // The index is that of the step to open next, so it is 1 while step 0 is shown.
        Assert.Equal(1, popUp.index);
        // Contains, not Equal, because this asks only that step 0 is back, not what became of step
        // 1 from the first round.
        Assert.Contains("0", Shown(popUp));
        popUp.tutorialSteps[0].Hide();
        Frames(2);
        // One close moves the index on by exactly one, although the chain was started twice.
        Assert.Equal(2, popUp.index);
    }

    (TutorialStep step, FrameSequenceVideo video) VideoStep()
    {
        var popUp = FirstRunTutorial.Build(layer);
        Frames(5);
        var step = popUp.tutorialSteps.First(s => s.player != null);
        // The tutorial's layer without its chain, and this one step.
        popUp.PopupShow(null);
        step.Show();
        Frames(2);
        return (step, step.player!);
    }

    [Fact]
    public void A_step_video_ends_under_its_overlay_and_replay_starts_it_again_from_second_one()
    {
        var (step, video) = VideoStep();
        Assert.Equal(60, video.frames.Length);
        Assert.True(video.isPlaying);
        Assert.False(step.overlay!.isShown);

        Seconds(TutorialVideos.Seconds);
        Assert.True(step.overlay.isShown);
        // After the end there is nothing left to continue, so only replay is offered.
        Assert.False(step.continue_btn!.sceneObject.activeSelf);
        Assert.Equal(0.1f, video.playbackSpeed, 4);
        // Visible wants an alpha of at least 0.99, so the overlay gets time to fade in.
        Seconds(0.5f);
        Assert.True(Visible(step.replay_btn!));

        Click(step.replay_btn!);
        Assert.True(video.isPlaying);
        // Click runs three frames, so some playing time may have passed since the jump to second
        // 1.
        Assert.InRange(video.time, 1, 1.2);
        Assert.Equal(1f, video.playbackSpeed);
        Assert.True(step.continue_btn.sceneObject.activeSelf);
        Assert.False(step.overlay.isShown);

        // The video once more to its end: its end is heard once.
        Seconds(TutorialVideos.Seconds);
        // The slow speed of 0.1 marks a handled end. Replay had set the speed back to 1, so the
        // end must have been handled anew.
        Assert.Equal(0.1f, video.playbackSpeed, 4);
    }

    [Fact]
    public void Pressing_the_video_pauses_it_under_the_overlay_and_continue_plays_on()
    {
        var (step, video) = VideoStep();
        Seconds(1);
        Click(step.overlay_btn!);
        Assert.False(video.isPlaying);
        Assert.True(step.overlay!.isShown);
        var pausedAt = video.time;
        Seconds(1);
        Assert.Equal(pausedAt, video.time);
        // Unlike at the video's end, a pause in the middle keeps the continue button.
        Assert.True(Visible(step.continue_btn!));

        Click(step.continue_btn!);
        Assert.True(video.isPlaying);
        Assert.False(step.overlay.isShown);
        Seconds(0.5f);
        Assert.True(video.time > pausedAt);
    }

    [Fact]
    public void Closing_a_video_step_stops_its_video_and_forgets_its_end()
    {
        var (step, video) = VideoStep();
        Seconds(1);
        step.Hide();
        Assert.False(video.isPlaying);
        Assert.Equal(0, video.time);
        Assert.True(step.continue_btn!.sceneObject.activeSelf);

        // Played directly past its end, the video must not slow down or bring up the overlay:
        // closing the step has removed its end handler.
        video.Play();
        Seconds(TutorialVideos.Seconds + 0.5f);
        Assert.Equal(1f, video.playbackSpeed);
        Assert.False(step.overlay!.isShown);
    }

    [Fact]
    public void Enter_closes_the_shown_step_only()
    {
        var popUp = FirstRunTutorial.Build(layer);
        Frames(5);
        popUp.Show();
        Seconds(1);
        Assert.Same(popUp.tutorialSteps[0], popUp.currentPopup);
        Key(KeyCode.Return);
        Seconds(1);
        Assert.Same(popUp.tutorialSteps[1], popUp.currentPopup);
        // Index 2 means the second step is open. A key press that closed that step as well would
        // have moved the index to 3.
        Assert.Equal(2, popUp.index);
    }

    /// <summary>
    /// Gift n maps to entry n - 1 and fills its slot only if that entry exists. With 29 entries,
    /// [0,30,29] maps to -1, 29 and 28, and only 28 lies in 0 to 28. A bad gift leaves a gap
    /// instead of shifting later ones, and a fourth gift has no slot.
    /// </summary>
    public static TheoryData<string?, int, int?[]> Gifts => new()
    {
        // initLoad, catalogue entries, the entry each of the three slots shows (null: empty)
        { """{"userId":"u","buildings":[1,4]}""", 29, [0, 3, null] },
        { """{"userId":"u","buildings":[8,9,10,11]}""", 29, [7, 8, 9] },
        { """{"userId":"u","buildings":[0,30,29]}""", 29, [null, null, 28] },
        { """{"userId":"u","buildings":[-3,2]}""", 29, [null, 1, null] },
        { """{"userId":"u","buildings":[1,2,3]}""", 0, [null, null, null] },
        { """{"userId":"u","buildings":[]}""", 29, [null, null, null] },
        { """{"userId":"u"}""", 29, [null, null, null] },
        { "not json", 29, [null, null, null] },
        { null, 29, [null, null, null] },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void The_gift_step_shows_entry_n_minus_one_for_gift_n_a_second_after_it_is_shown(string? initLoad, int entries, int?[] expected)
    {
        app.buildingObjData = Catalogue(entries);
        // A null row leaves the key unwritten, as when no login has been stored.
        if (initLoad != null) PlayerPrefs.SetString(StorageKeys.initLoad, initLoad);
        var popUp = FirstRunTutorial.Build(layer);
        Frames(5);
        var step = popUp.tutorialSteps.First(s => s.newImageIcons.Length > 0);
        Assert.Equal(expected.Length, step.newImageIcons.Length);

        step.Show();
        Seconds(0.9f);
        Assert.All(step.newImageIcons, s => Assert.False(s.isFilled));
        Seconds(0.2f);
        var icons = step.newImageIcons.Select(s => s.isFilled ? s.itemIcon!.sprite : null).ToArray();
        Assert.Equal(expected.Select(n => n is { } i ? app.buildingObjData.buildingTypes[i].icon : null), icons);
        // The placeholder is active exactly where the slot is empty.
        Assert.Equal(expected.Select(n => n == null), step.newImageIcons.Select(s => s.placeholderImage!.sceneObject.activeSelf));

        // Hiding empties the slots at once, without waiting for a frame.
        step.Hide();
        Assert.All(step.newImageIcons, s => Assert.False(s.isFilled));
        Assert.All(step.newImageIcons, s => Assert.True(s.placeholderImage!.sceneObject.activeSelf));
    }

    [Fact]
    public void A_gift_entry_without_an_icon_leaves_its_slot_empty()
    {
        app.buildingObjData = Catalogue(5);
        // Gift 2 points at this entry, so the first slot must stay empty while gift 3 still fills
        // the second.
        app.buildingObjData.buildingTypes[1].icon = null;
        PlayerPrefs.SetString(StorageKeys.initLoad, """{"userId":"u","buildings":[2,3]}""");
        var popUp = FirstRunTutorial.Build(layer);
        Frames(5);
        var step = popUp.tutorialSteps.First(s => s.newImageIcons.Length > 0);
        step.Show();
        Seconds(1.1f);
        Assert.False(step.newImageIcons[0].isFilled);
        Assert.Same(app.buildingObjData.buildingTypes[2].icon, step.newImageIcons[1].itemIcon!.sprite);
    }

    [Fact]
    public void A_step_closed_before_its_gift_appears_stays_empty()
    {
        app.buildingObjData = Catalogue(29);
        PlayerPrefs.SetString(StorageKeys.initLoad, """{"userId":"u","buildings":[1,2,3]}""");
        var popUp = FirstRunTutorial.Build(layer);
        Frames(5);
        var step = popUp.tutorialSteps.First(s => s.newImageIcons.Length > 0);
        step.Show();
        Seconds(0.5f);
        step.Hide();
        // This runs to 1.5 seconds after Show, past the moment the gifts would appear, so closing
        // must have cancelled the pending fill.
        Seconds(1);
        Assert.All(step.newImageIcons, s => Assert.False(s.isFilled));
    }
}
