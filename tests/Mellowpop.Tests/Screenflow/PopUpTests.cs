/*
 * Pins down the timing of pop-ups, tween panels and toggled panels: which effects come at once,
 * which wait for a transition delay, and what happens when a show and a hide overlap. Pop-ups from
 * Make write their hooks and the plays of their animation components into the shared calls list,
 * so the tests can compare exact order. Waking a pop-up already hides it once, which is why
 * several tests clear that list before the step they check. Time moves only through Frames and
 * Seconds, so whatever is asserted before them happened synchronously.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Tests.Screenflow;

public sealed class PopUpTests : FlowFixture
{
    sealed class PopUp : BasePopUp
    {
        public List<string>? sink;
        public override void OnShow() { base.OnShow(); sink?.Add("OnShow"); }
        public override void OnHide() { base.OnHide(); sink?.Add("OnHide"); }
    }

    /// <summary>
    /// Wires sink, animations and delays while the object is off, since the hide on waking already
    /// uses them. Without out components or a delay the pop-up comes back switched off.
    /// </summary>
    PopUp Make(bool inComponents = false, bool outComponents = false, float inDelay = 0, float outDelay = 0)
    {
        var so = new SceneObject("PopUp", rect: true);
        so.SetActive(false);
        var p = so.AddComponent<PopUp>();
        p.sink = calls;
        if (inComponents) p.inTransition.animations.Add(Ux(so, "in"));
        if (outComponents) p.outTransition.animations.Add(Ux(so, "out"));
        p.inTransition.transitionDelay = inDelay;
        p.outTransition.transitionDelay = outDelay;
        so.SetActive(true);
        return p;
    }

    [Fact]
    public void AShowDuringTheFadeOutOfTheFirstHideEndsShownAndTouchable()
    {
        var so = new SceneObject("Faded", rect: true);
        so.SetActive(false);
        var group = so.AddComponent<CanvasGroup>();
        var p = so.AddComponent<PopUp>();
        foreach (var (transition, to) in new[] { (p.inTransition, 1f), (p.outTransition, 0f) })
        {
            var fade = so.AddComponent<CanvasGroupVisibilityUXComponent>();
            fade.target = group;
            fade.to = to;
            fade.duration = 0.3f;
            transition.animations.Add(fade);
        }
        // Waking starts the first hide, with a 0.3 s delay and a 0.3 s fade. The single frame
        // below leaves it unfinished when Show arrives, so a hide that was not cancelled would
        // pull alpha back to 0 within the second that follows.
        p.outTransition.transitionDelay = 0.3f;
        so.SetActive(true);
        Frames(1);

        p.Show();
        Seconds(1);
        Assert.Equal(1f, group.alpha);
        Assert.True(group.blocksRaycasts);
    }

    [Fact]
    public void APopUpStartsHidden()
    {
        var p = Make();
        Assert.False(p.sceneObject.activeSelf);
        Assert.Equal(new[] { "OnHide" }, calls);
    }

    [Fact]
    public void AnimatedShowCompletesAtOnceAndAnimatedHideCallsBackAfterItsDelay()
    {
        var p = Make(inComponents: true, outComponents: true, outDelay: 0.4f);
        Frames(1);
        calls.Clear();
        bool shown = false;
        p.PopupShow(() => { shown = true; calls.Add("shown"); });
        Assert.True(shown);
        // The callback runs inside PopupShow, after the animation has started but before OnShow;
        // no frame has passed.
        Assert.Equal(new[] { "in.Play", "shown", "OnShow" }, calls);

        calls.Clear();
        float? hiddenAt = null;
        float start = Time.time;
        p.PopupHide(() => hiddenAt = Time.time - start);
        // OnHide is immediate, while the out animation and the callback come later.
        Assert.Equal(new[] { "OnHide" }, calls);
        Seconds(0.3f);
        Assert.Null(hiddenAt);
        Seconds(0.3f);
        // The delay is 0.4 s and the clock moves in steps of 0.1 s, so the callback may land one
        // frame late; the extra thousandth absorbs float rounding.
        Assert.InRange(hiddenAt!.Value, 0.399f, 0.501f);
        Assert.Contains("out.Play", calls);
        // A hide with animation components leaves the object on and relies on the animation to
        // make it invisible.
        Assert.True(p.sceneObject.activeSelf);
    }

    [Fact]
    public void AShowDuringAPendingDelayedHideCancelsTheHide()
    {
        var p = Make(outDelay: 0.5f);
        p.Show(null);
        bool hidden = false;
        p.PopupHide(() => hidden = true);
        // Two frames are about 0.2 s of the 0.5 s delay, so the hide is still waiting when Show
        // comes. The full second afterwards would expose a late switch-off or callback.
        Frames(2);
        p.Show(null);
        Seconds(1f);
        Assert.False(hidden);
        Assert.True(p.sceneObject.activeSelf);
    }

    [Fact]
    public void ADelayedShowSwitchesOnAndCallsBackAfterTheDelay()
    {
        var p = Make(inDelay: 0.3f);
        calls.Clear();
        bool done = false;
        p.PopupShow(() => done = true);
        // Until the delay is over a pop-up does nothing visible, and OnShow waits too.
        Assert.False(p.sceneObject.activeSelf);
        Assert.Empty(calls);
        Seconds(0.45f);
        Assert.True(done && p.sceneObject.activeSelf);
        Assert.Equal(new[] { "OnShow" }, calls);
    }

    [Fact]
    public void OnCloseRunsOnceWithTheNextHideAndWhatItRegistersIsClearedWithIt()
    {
        var p = Make();
        int closes = 0;
        // The handler registers another one while it runs. Hide clears the field after the call,
        // so the second hide finds nothing and closes stays 1 instead of becoming 101.
        p.onClose = () => { closes++; p.onClose = () => closes += 100; };
        p.Show(null);
        p.Hide();
        Assert.Equal(1, closes);
        Assert.Null(p.onClose);
        p.Show(null);
        p.Hide();
        Assert.Equal(1, closes);
        Assert.False(p.sceneObject.activeSelf);
    }

    [Fact]
    public void ShowCallRunsItsActionWhenShownNotWhenClosed()
    {
        var p = Make();
        int runs = 0;
        p.ShowCall("msg", () => runs++);
        Assert.Equal(1, runs);
        Assert.True(p.sceneObject.activeSelf);
        p.Hide();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void InstantShowAndHideJumpTheAnimationsOrSwitchTheObject()
    {
        var animated = Make(inComponents: true, outComponents: true);
        calls.Clear();
        animated.ShowInstant();
        animated.HideInstant();
        // In the instant variants the hook comes before the jump, whereas the animated PopupShow
        // plays first and calls OnShow last.
        Assert.Equal(new[] { "OnShow", "in.Instant", "OnHide", "out.Instant" }, calls);

        // With no components to jump, the object itself is switched on and off.
        var plain = Make();
        plain.ShowInstant();
        Assert.True(plain.sceneObject.activeSelf);
        plain.HideInstant();
        Assert.False(plain.sceneObject.activeSelf);
    }

    [Fact]
    public void ATweenPanelIsShownFromTheStartOfItsShowAndItsGroupFollows()
    {
        var so = new SceneObject("Panel", rect: true);
        var group = so.AddComponent<CanvasGroup>();
        var panel = so.AddComponent<TweenComponent>();
        panel.inTransition.transitionDelay = 0.5f;
        int shows = 0;
        panel.onShow = () => shows++;
        panel.HideInstant();
        Assert.False(panel.isShown || group.blocksRaycasts || group.interactable);

        bool done = false;
        panel.Show(() => done = true);
        // Unlike a pop-up, a panel counts as shown and takes touches from the start of its delay,
        // though its body is still off.
        Assert.True(panel.isShown && group.interactable && group.blocksRaycasts);
        Assert.Equal(1, shows);
        Assert.False(so.activeSelf);
        Seconds(0.7f);
        Assert.True(done && so.activeSelf && panel.isShown);

        panel.outTransition.transitionDelay = 0.5f;
        panel.Hide(null);
        Assert.False(panel.isShown || group.interactable);
        // This show arrives while the hide still waits and cancels it. onShow counts calls to
        // Show, hence two in total.
        panel.Show(null);
        Seconds(1f);
        Assert.True(so.activeSelf && panel.isShown);
        Assert.Equal(2, shows);
    }

    [Fact]
    public void AnInstantHideDuringADelayedShowKeepsThePopUpAndThePanelHidden()
    {
        var p = Make(inDelay: 0.5f);
        bool shown = false;
        p.PopupShow(() => shown = true);
        Frames(1);
        // With no out delay this hide acts at once, and it must also drop the waiting show, which
        // would otherwise switch the object on after 0.5 s. The panel below is held to the same
        // rule.
        p.Hide();

        var so = new SceneObject("Panel", rect: true);
        var group = so.AddComponent<CanvasGroup>();
        var panel = so.AddComponent<TweenComponent>();
        panel.inTransition.transitionDelay = 0.5f;
        panel.HideInstant();
        bool panelShown = false;
        panel.Show(() => panelShown = true);
        Frames(1);
        panel.Hide(null);

        Seconds(1f);
        Assert.False(shown || p.sceneObject.activeSelf);
        Assert.False(panelShown || so.activeSelf || panel.isShown || group.blocksRaycasts);
    }

    [Fact]
    public void PanelsToggleOneAtATime()
    {
        // The open panel is held in a static field, so one left by another test would disturb the
        // first toggle.
        PanelBase.current = null;
        var a = new SceneObject("A", rect: true).AddComponent<PanelBase>();
        var b = new SceneObject("B", rect: true).AddComponent<PanelBase>();
        Assert.False(a.sceneObject.activeSelf || b.sceneObject.activeSelf);
        a.Toggle();
        Assert.True(a.sceneObject.activeSelf);
        a.Toggle();
        Assert.False(a.sceneObject.activeSelf);
        Assert.Null(PanelBase.current);
        a.Toggle();
        // Opening b while a is open closes a and makes b the current panel.
        b.Toggle();
        Assert.False(a.sceneObject.activeSelf);
        Assert.True(b.sceneObject.activeSelf);
        Assert.Same(b, PanelBase.current);
    }
}
