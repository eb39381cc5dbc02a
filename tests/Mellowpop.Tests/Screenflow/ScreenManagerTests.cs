/*
 * Drives ScreenManager and its screens through start-up, switching, going back, delayed
 * transitions and quitting. Build wires a set of screens under an inactive root and then wakes the
 * manager, which hides the screens that are not persistent; the first frame shows the start
 * screen. From then on each switch leaves an entry in historyQue and a command in commandBuffer,
 * and ReturnToPreviousScreen undoes the newest command. The screens write their hooks into the
 * shared calls list, so most checks compare exact order after clearing it.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Tests.Screenflow;

public sealed class ScreenManagerTests : FlowFixture
{
    sealed class Screen : ScreenBase
    {
        public List<string>? sink;
        public override void OnShow() { base.OnShow(); sink?.Add(name + ".OnShow"); }
        public override void OnHide() { base.OnHide(); sink?.Add(name + ".OnHide"); }
    }

    /// <summary>
    /// Set by Build, so a test has to call that before it touches the manager.
    /// </summary>
    ScreenManager manager = null!;

    /// <summary>Builds screens under a manager that wakes up once everything is wired.</summary>
    Screen[] Build(params (string name, bool persistent)[] layout)
    {
        var root = new SceneObject("Flow");
        // Keeps the manager asleep until uiScreens is assigned, because it reads the screens on
        // waking.
        root.SetActive(false);
        var screens = new Screen[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var so = new SceneObject(layout[i].name, rect: true, parent: root.transform);
            screens[i] = so.AddComponent<Screen>();
            screens[i].sink = calls;
            screens[i].persistantScreen = layout[i].persistent;
        }
        manager = root.AddComponent<ScreenManager>();
        manager.uiScreens = screens;
        root.SetActive(true);
        return screens;
    }

    /// <summary>
    /// Both halves are needed: a delayed show is interactable before its body is on, and an
    /// animated hide leaves the body on after touch is gone.
    /// </summary>
    bool Shown(Screen s) => s.sceneObject.activeSelf && s.interactable;

    [Fact]
    public void FirstFrameShowsTheStartScreenWithoutHistory()
    {
        var s = Build(("A", false), ("B", false));
        Assert.False(Shown(s[0]));
        // Waking only hides; the first entry of the layout appears with the first frame. That
        // switch has no screen to come from and leaves no history, so going back cannot undo it.
        Frames(1);
        Assert.True(Shown(s[0]));
        Assert.False(Shown(s[1]));
        Assert.Same(s[0], manager.currentScreen);
        Assert.Empty(manager.historyQue);
        Assert.Empty(manager.commandBuffer);
        Assert.Contains("From is null", logLines);
    }

    [Fact]
    public void SwitchesRecordHistoryAndBackUndoesThemNewestFirst()
    {
        var s = Build(("A", false), ("B", false), ("C", false));
        Frames(1);
        s[0].Transition(s[1].sceneObject);
        s[1].TransitionTo("C");
        Assert.Same(s[2], manager.currentScreen);
        Assert.True(Shown(s[2]) && !Shown(s[0]) && !Shown(s[1]));
        // A to B and B to C give two entries each; the start screen's own appearance is not
        // counted.
        Assert.Equal(2, manager.historyQue.Count);
        Assert.Equal(2, manager.commandBuffer.Count);

        calls.Clear();
        manager.ReturnToPreviousScreen();
        // The screen being left is hidden before the earlier one is shown.
        Assert.Equal(new[] { "C.OnHide", "B.OnShow" }, calls);
        Assert.Same(s[1], manager.currentScreen);
        Assert.True(Shown(s[1]) && !Shown(s[2]));

        calls.Clear();
        manager.ReturnToPreviousScreen();
        Assert.Equal(new[] { "B.OnHide", "A.OnShow" }, calls);
        Assert.Same(s[0], manager.currentScreen);

        calls.Clear();
        // Both switches are undone by now, so a further back must leave A alone and keep the two
        // collections the same length.
        manager.ReturnToPreviousScreen();
        Assert.Empty(calls);
        Assert.Same(s[0], manager.currentScreen);
        Assert.Equal(manager.historyQue.Count, manager.commandBuffer.Count);
    }

    [Fact]
    public void SwitchingFromAPersistentScreenHidesTheCurrentOneAndShowsTheTargetOnce()
    {
        var s = Build(("Home", false), ("Nav", true), ("Gallery", false));
        Frames(1);
        calls.Clear();
        // The switch is asked of Nav, but Nav is persistent and stays. The manager hides Home, the
        // current screen, and records Home in the history, while Nav's prev receives the target's
        // object.
        s[1].Transition(s[2].sceneObject);
        Assert.Equal(new[] { "Home.OnHide", "Gallery.OnShow" }, calls);
        Assert.True(Shown(s[1]));
        Assert.Same(s[0], Assert.Single(manager.historyQue));
        Assert.Same(s[2].sceneObject, s[1].prev);
    }

    [Fact]
    public void HideAllLeavesPersistentScreensAsTheSceneHasThem()
    {
        var s = Build(("A", false), ("Nav", true));
        Assert.True(s[1].sceneObject.activeSelf);
        // Hiding on waking skips persistent screens entirely, so not even their hook runs.
        Assert.DoesNotContain("Nav.OnHide", calls);
        Assert.Contains("A.OnHide", calls);
        manager.HideAllScreens();
        Assert.True(s[1].sceneObject.activeSelf);
    }

    [Fact]
    public void SwitchesThatChangeNothingOnlyLog()
    {
        var s = Build(("A", false), ("B", false));
        Frames(1);
        calls.Clear();
        // Four requests without effect follow: the same screen twice, an unknown name, a null
        // target and an object without a screen component. None may call a hook or add history.
        manager.SwitchToScreen(s[0], s[0]);
        Assert.Contains("They be the same AA", logLines);
        manager.SwitchToScreenByName(s[0], "Nowhere");
        Assert.Contains("NoSuchScreen", logLines);
        manager.SwitchToScreen(s[0], null);
        s[0].Transition(new SceneObject("not a screen"));
        Assert.Empty(calls);
        Assert.Empty(manager.historyQue);
    }

    [Fact]
    public void DuplicateScreenNamesStopStartUp()
    {
        var root = new SceneObject("Flow");
        root.SetActive(false);
        var a = new SceneObject("Same", parent: root.transform).AddComponent<Screen>();
        var b = new SceneObject("Same", parent: root.transform).AddComponent<Screen>();
        var m = root.AddComponent<ScreenManager>();
        m.uiScreens = new ScreenBase[] { a, b };
        // The second "Same" collides with the first while the manager registers its screens by
        // name. The exception shows up in the log instead of leaving SetActive, and only one
        // screen is registered.
        root.SetActive(true);
        Assert.Single(m.screens);
        Assert.Contains(logLines, l => l.Contains("ArgumentException"));
    }

    public static TheoryData<bool, float, float> HideTimings => new()
    {
        // components on the out-transition, its delay, seconds until the next screen shows
        { true, 0.5f, 0.5f },
        { false, 0f, 0f },
        { false, 0.3f, 0.3f },
    };

    /// <summary>
    /// In the first row A has an out component and waits 0.5 s, so B must appear about 0.5 s after
    /// the switch. In the second there is no delay and B is up before any frame has run.
    /// </summary>
    [Theory, MemberData(nameof(HideTimings))]
    public void TheNextScreenShowsOnceTheOutTransitionHasWaited(bool components, float delay, float expected)
    {
        var s = Build(("A", false), ("B", false));
        if (components) Ux(s[0].sceneObject, "out");
        s[0].outTransition.transitionDelay = delay;
        if (components) s[0].outTransition.animations.Add(s[0].sceneObject.GetComponent<RecordingUX>());
        Frames(1);
        float start = Time.time;
        s[0].Transition(s[1].sceneObject);
        // The screen being left stops taking touches immediately, however long its out-transition
        // waits.
        Assert.False(s[0].interactable);
        var cmd = (ScreenManager.SwitchScreenCommand)manager.commandBuffer.Peek();
        float shownAt = -1;
        // Looks before stepping, so an immediate show measures as 0. If B has not appeared after
        // 20 frames, shownAt stays at -1 and the range check fails.
        for (int i = 0; i < 20 && shownAt < 0; i++)
        {
            if (Shown(s[1])) shownAt = Time.time - start;
            else Frames(1);
        }
        // The upper bound allows one more frame of 0.1 s, since the wait can only end on a frame.
        Assert.InRange(shownAt, expected - 0.001f, expected + 0.1001f);
        Assert.False(cmd.hasFinished);
        // An animated hide leaves the body on: the animation makes it invisible.
        Assert.Equal(components, s[0].sceneObject.activeSelf);
        if (components) Assert.Contains("out.Play", calls);
    }

    [Fact]
    public void AnAnimatedShowStartsItsComponentsAndCompletesAtOnce()
    {
        var s = Build(("A", false), ("B", false));
        s[1].inTransition.animations.Add(Ux(s[1].sceneObject, "in"));
        s[1].sceneObject.SetActive(true);
        Frames(1);
        bool done = false;
        calls.Clear();
        s[1].Show(() => done = true);
        Assert.True(done);
        // Screens call OnShow before the animation starts; for pop-ups it is the other way round.
        Assert.Equal(new[] { "B.OnShow", "in.Play" }, calls);
        calls.Clear();
        s[1].ShowInstant();
        Assert.Equal(new[] { "B.OnShow", "in.Instant" }, calls);
    }

    [Fact]
    public void AShowCancelsAPendingHideAndItsCallback()
    {
        var s = Build(("A", false));
        Frames(1);
        s[0].outTransition.transitionDelay = 1f;
        bool hidden = false;
        s[0].Hide(() => hidden = true);
        // Three frames are about 0.3 s of the 1 s delay, so the hide is still pending when Show
        // replaces it.
        Frames(3);
        s[0].Show(null);
        Seconds(2f);
        Assert.False(hidden);
        Assert.True(Shown(s[0]));
    }

    [Fact]
    public void LeavingAScreenWhoseDelayedShowStillWaitsKeepsItHidden()
    {
        var s = Build(("A", false), ("B", false), ("C", false));
        s[1].inTransition.transitionDelay = 0.5f;
        Frames(1);
        s[0].Transition(s[1].sceneObject);
        // B is left about 0.1 s into its 0.5 s show delay. Leaving has to cancel that show, or B
        // would switch on over C later.
        Frames(1);
        s[1].Transition(s[2].sceneObject);
        Seconds(1f);
        Assert.False(s[1].sceneObject.activeSelf);
        Assert.True(Shown(s[2]));
        Assert.Same(s[2], manager.currentScreen);
    }

    [Fact]
    public void ADelayedShowIsInteractableAtOnceAndSwitchesTheBodyOnLater()
    {
        var s = Build(("A", false), ("B", false));
        Frames(1);
        s[1].inTransition.transitionDelay = 0.5f;
        bool done = false;
        s[1].Show(() => done = true);
        // Touch is enabled at the start of the delay and only the body waits.
        Assert.True(s[1].interactable);
        Assert.False(s[1].sceneObject.activeSelf);
        Seconds(0.7f);
        Assert.True(done && s[1].sceneObject.activeSelf);
    }

    [Fact]
    public void InteractableReachesButtonsControlsAndTheCanvasGroup()
    {
        var s = Build(("A", false));
        var group = s[0].sceneObject.AddComponent<CanvasGroup>();
        var button = new SceneObject("btn", rect: true, parent: s[0].transform).AddComponent<Button>();
        s[0].buttons.Add(button);
        s[0].canvasGroup = group;
        // Starts out interactable, so the first check proves that the screen really wrote false to
        // it.
        var control = new Control();
        s[0].interactableComponents.Add(control);
        s[0].interactable = false;
        Assert.False(button.interactable || control.isInteractable || group.interactable || group.blocksRaycasts);
        s[0].interactable = true;
        Assert.True(button.interactable && control.isInteractable && group.interactable && group.blocksRaycasts);
    }

    sealed class Control : IInteractable
    {
        public bool isInteractable { get; set; } = true;
    }

    [Fact]
    public void NamedTransitionEventsRaiseTheirBindingWithTheScreensObject()
    {
        var s = Build(("Home", false), ("Nav", true), ("Gallery", false));
        var toGallery = new UIActionEvent();
        SceneObject? argument = null;
        toGallery.AddListener(o => { argument = o; s[1].TransitionTo("Gallery"); });
        s[1].transitionEvents.Add("ToGallery", toGallery);
        // A name with a null binding is allowed and triggering it does nothing, unlike an unknown
        // name, which throws.
        s[1].transitionEvents.Add("Empty", null);
        Frames(1);
        Assert.Same(s[0], manager.currentScreen);

        s[1].TriggerTransition("ToGallery");
        // Listeners receive the object of the screen that raised the event, not that of the
        // target.
        Assert.Same(s[1].sceneObject, argument);
        Assert.Same(s[2], manager.currentScreen);
        Assert.Same(s[0], Assert.Single(manager.historyQue));
        s[1].TriggerTransition("Empty");
        Assert.Throws<KeyNotFoundException>(() => s[1].TriggerTransition("ToNowhere"));
    }

    [Fact]
    public void TwoBacksWithinThreeSecondsQuit()
    {
        Build(("A", false));
        Frames(1);
        // The flag is static, so a tap left by another test would make the first back quit.
        ScreenManager.QuitAppOnBackBtnCommand.alreadyTapped = false;
        // The command and a history entry are put in by hand as a pair, so that there is something
        // for going back to undo.
        manager.commandBuffer.Push(new ScreenManager.QuitAppOnBackBtnCommand(manager));
        manager.historyQue.Enqueue(manager.screens[0]);
        manager.ReturnToPreviousScreen();
        Assert.False(Application.quitRequested);
        // Outlasts the three-second window: the tap is forgotten and a quit command is on top
        // again, ready for the next back.
        Seconds(3.3f);
        Assert.False(ScreenManager.QuitAppOnBackBtnCommand.alreadyTapped);
        Assert.IsType<ScreenManager.QuitAppOnBackBtnCommand>(manager.commandBuffer.Peek());

        manager.historyQue.Enqueue(manager.screens[0]);
        manager.ReturnToPreviousScreen();
        Seconds(1f);
        // One second after the new first tap the window is still open. A different command
        // instance is undone here, yet it sees the tap through the static flag and quits.
        manager.commandBuffer.Push(new ScreenManager.QuitAppOnBackBtnCommand(manager));
        manager.historyQue.Enqueue(manager.screens[0]);
        manager.ReturnToPreviousScreen();
        Assert.True(Application.quitRequested);
    }
}
