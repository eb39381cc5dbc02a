/*
 * Drives a DialogueManager through opening, queuing, forced display, closing and auto-close,
 * checking both its state and the order of its notifications. Each test makes inactive contents
 * with Make, wraps them with Request, hands them to the manager and then advances engine time with
 * Seconds or Frames, because slides progress only as time passes. Manager events, content hooks,
 * content listeners and request callbacks append to one shared calls list, so a single comparison
 * fixes their relative order. Tests that care only about later steps clear that list first.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Screenflow;
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class DialogueManagerTests : FlowFixture
{
    sealed class Content : DialogueBase
    {
        /// <summary>
        /// Stays null until Make assigns the shared list, so a hook that ran before then would be
        /// dropped rather than throw.
        /// </summary>
        public List<string>? sink;
        public override void OnBeforeOpen() => sink?.Add(name + ".hook.BeforeOpen");
        public override void OnOpen() => sink?.Add(name + ".hook.Open");
        public override void OnOpened() => sink?.Add(name + ".hook.Opened");
        public override void OnClose() => sink?.Add(name + ".hook.Close");
        public override void OnClosed() => sink?.Add(name + ".hook.Closed");
    }

    readonly DialogueManager manager;
    readonly RectTransform root;

    public DialogueManagerTests()
    {
        root = (RectTransform)new SceneObject("Root", rect: true).transform;
        // The automatic slide positions derive from this size, so changing it changes the 1360
        // expected in the positioning test.
        root.sizeDelta = new Vector2(1080, 1920);
        var so = new SceneObject("Dialogues", rect: true, parent: root);
        ((RectTransform)so.transform).Stretch();
        so.AddComponent<Image>();
        manager = so.AddComponent<DialogueManager>();
        // Manager entries carry no infix, while the others use .hook, .list or .cb, which lets an
        // order assertion tell the four sources apart.
        manager.OnBeforeOpen += c => calls.Add(c.name + ".BeforeOpen");
        manager.OnOpen += c => calls.Add(c.name + ".Open");
        manager.OnOpened += c => calls.Add(c.name + ".Opened");
        manager.OnClose += c => calls.Add(c.name + ".Close");
        manager.OnClosed += c => calls.Add(c.name + ".Closed");
    }

    /// <summary>
    /// The content starts inactive under root, not under the manager, so tests can see that opening
    /// reparents and activates it. Only listens adds a Content component; without it the log holds
    /// just manager and callback entries.
    /// </summary>
    RectTransform Make(string name, float height = 400, bool listens = false)
    {
        var so = new SceneObject(name, rect: true, parent: root);
        var rt = (RectTransform)so.transform;
        rt.sizeDelta = new Vector2(800, height);
        so.SetActive(false);
        if (listens)
        {
            var c = so.AddComponent<Content>();
            c.sink = calls;
            c.ON_OPEN.AddListener(() => calls.Add(name + ".list.Open"));
            c.Manager = manager;
        }
        return rt;
    }

    /// <summary>
    /// Only Open and Closed have callbacks here, so .cb entries appear for those two steps alone.
    /// An autoClose of 0 sets no deadline: a dialogue left alone stays on screen.
    /// </summary>
    Dialogue Request(RectTransform content, bool force = false, float autoClose = 0) => new(content.sceneObject)
    {
        forceOpen = force,
        autoClose = autoClose,
        OnOpen = c => calls.Add(c.name + ".cb.Open"),
        OnClosed = c => calls.Add(c.name + ".cb.Closed"),
    };

    [Fact]
    public void OneDialogueAnnouncesEachStepToTheManagerThenToItself()
    {
        var a = Make("A", listens: true);
        var d = manager.Open(Request(a));
        Assert.True(manager.sceneObject.activeSelf && a.sceneObject.activeSelf);
        Assert.Same(manager.transform, a.parent);
        Assert.Equal(DialogueState.Opening, d.state);
        // 0.7 s is enough for one slide in either direction, which is why the tests use it as
        // their standard wait.
        Seconds(0.7f);
        Assert.Equal(DialogueState.Opened, d.state);
        Assert.Equal(Vector2.Zero, a.anchoredPosition);
        manager.Close();
        Assert.Equal(DialogueState.Closing, d.state);
        Seconds(0.7f);
        Assert.Equal(DialogueState.Closed, d.state);
        // Within a step the order is manager event, content listener, content hook, then request
        // callback. Open shows all four; the other steps skip those that have no subscriber.
        Assert.Equal(new[]
        {
            "A.BeforeOpen", "A.hook.BeforeOpen",
            "A.Open", "A.list.Open", "A.hook.Open", "A.cb.Open",
            "A.Opened", "A.hook.Opened",
            "A.Close", "A.hook.Close",
            "A.Closed", "A.hook.Closed", "A.cb.Closed",
        }, calls);
        Assert.False(a.sceneObject.activeSelf);
        Assert.False(manager.sceneObject.activeSelf);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void AutoPositioningEntersAndLeavesAboveTheTopEdge()
    {
        var a = Make("A", 400);
        var d = manager.Open(Request(a));
        // Half the root height plus the whole content height: 1920 / 2 + 400 = 1360 above the
        // centre.
        Assert.Equal(new Vector3(0, 1360, 0), d.startPosition);
        Assert.Equal(d.startPosition, d.endPosition);
        Assert.Equal(Vector3.Zero, d.onScreenPosition);
        Assert.Equal(0f, manager.background!.alpha, 0.001f);
        Seconds(0.7f);
        Assert.Equal(0.8f, manager.background.alpha, 0.001f);
    }

    [Fact]
    public void AnOrdinaryRequestWaitsForTheDialogueOnScreenToFinishClosing()
    {
        var a = Make("A");
        var b = Make("B");
        manager.Open(Request(a));
        var db = manager.Open(Request(b));
        Assert.Equal(DialogueState.Waiting, db.state);
        Assert.Equal(new SceneObject?[] { a.sceneObject, b.sceneObject }, manager.Dialogues);
        Seconds(0.7f);
        // The second call arrives while A is already Closing. It must neither announce A.Close
        // again nor close the waiting B, as the final Assert.Single and B's later opening show.
        manager.Close();
        manager.Close();
        // 0.3 s falls inside A's slide-out, so B must still wait; the further 0.4 s completes 0.7
        // s and lets B start.
        Seconds(0.3f);
        Assert.Equal(DialogueState.Waiting, db.state);
        Seconds(0.4f);
        Assert.Equal(DialogueState.Opening, db.state);
        Assert.Same(db, manager.CurrentDialogue);
        Assert.Single(calls, "A.Close");
    }

    [Fact]
    public void AForcedRequestDisplacesTheShownDialogueWithoutClosingIt()
    {
        var a = Make("A");
        var b = Make("B");
        var da = manager.Open(Request(a));
        Seconds(0.7f);
        // Dropping A's first opening makes the A.Open found at the end proof that A was announced
        // again on its return.
        calls.Clear();
        var db = manager.Open(Request(b, force: true));
        Assert.Equal(DialogueState.Waiting, da.state);
        Assert.Same(db, manager.CurrentDialogue);
        // B becomes current at once, but the switch outlasts one slide: after 0.7 s A is hidden
        // and B is still Opening, and B is Opened by 1.4 s.
        Seconds(0.7f);
        Assert.DoesNotContain("A.Close", calls);
        Assert.DoesNotContain("A.Closed", calls);
        Assert.False(a.sceneObject.activeSelf);
        Assert.Equal(DialogueState.Opening, db.state);
        Seconds(0.7f);
        Assert.Equal(DialogueState.Opened, db.state);
        // The displaced A goes back in line behind B instead of leaving it, so closing B brings A
        // back.
        Assert.Equal(new SceneObject?[] { b.sceneObject, a.sceneObject }, manager.Dialogues);

        manager.Close();
        Seconds(0.7f);
        Assert.Same(da, manager.CurrentDialogue);
        Assert.True(a.sceneObject.activeSelf);
        Assert.Contains("A.Open", calls);
    }

    [Fact]
    public void ClosingByContentWithdrawsAWaitingDialogueSilentlyAndAnimatesTheShownOne()
    {
        var a = Make("A");
        var b = Make("B");
        manager.Open(Request(a));
        manager.Open(Request(b));
        Seconds(0.7f);
        calls.Clear();
        // B was never announced as open, so withdrawing it raises no events, whereas closing the
        // shown A logs A.Close immediately.
        manager.Close(b.sceneObject);
        Assert.Empty(calls);
        Assert.False(manager.IsDialogueActive(b.sceneObject));
        manager.Close(a.sceneObject);
        Assert.Equal(new[] { "A.Close" }, calls);
        // A content the manager does not hold is ignored and leaves A's running close undisturbed.
        manager.Close(Make("Stranger").sceneObject);
        Seconds(0.7f);
        Assert.Equal(0, manager.Count);
        Assert.False(manager.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseAllEmptiesTheLineAndClosesTheShownOneOnlyWhenAsked(bool closeCurrent)
    {
        var a = Make("A");
        manager.Open(Request(a));
        manager.Open(Request(Make("B")));
        manager.Open(Request(Make("C")));
        Seconds(0.7f);
        manager.CloseAll(closeCurrent);
        // Holds for both cases: even when A is being closed it remains listed until its slide-out
        // ends, so only the later count tells the cases apart.
        Assert.Equal(new SceneObject?[] { a.sceneObject }, manager.Dialogues);
        Seconds(0.7f);
        Assert.Equal(closeCurrent ? 0 : 1, manager.Count);
        Assert.Equal(!closeCurrent, a.sceneObject.activeSelf);
    }

    [Fact]
    public void AutoCloseClosesTwoSecondsAfterTheSlideInHasFinished()
    {
        var a = Make("A");
        var d = manager.Open(Request(a, autoClose: 2));
        Seconds(0.5f);
        // Stepping frame by frame catches the frame in which the state changes, so the two seconds
        // are measured from the end of the slide-in and not from the Open call. The upper bound
        // leaves 0.21 s of slack.
        float openedAt = -1;
        while (d.state != DialogueState.Opened) Frames(1);
        openedAt = Time.time;
        while (d.state == DialogueState.Opened) Frames(1);
        Assert.InRange(Time.time - openedAt, 1.99f, 2.21f);
        Assert.Equal(DialogueState.Closing, d.state);
        int close = calls.IndexOf("A.Close"), opened = calls.IndexOf("A.Opened");
        Assert.True(opened >= 0 && close > opened);
    }

    [Fact]
    public void HandlersOfADialogueContentIgnoreOtherContents()
    {
        var a = Make("A", listens: true);
        var b = Make("B");
        manager.Open(Request(b));
        Seconds(0.7f);
        Assert.DoesNotContain(calls, c => c.StartsWith("A."));
        // Acts on A, which was never opened: its own close hook runs, yet B remains the current
        // dialogue.
        a.sceneObject.GetComponent<Content>()!.OnTouchDetector();
        Assert.Contains("A.hook.Close", calls);
        Assert.Same(b.sceneObject, manager.CurrentDialogue!.content);
    }

    [Fact]
    public void AContentDestroyedWhileSlidingDoesNotStallTheLine()
    {
        var a = Make("A");
        var b = Make("B");
        manager.Open(Request(a));
        var db = manager.Open(Request(b));
        Seconds(0.7f);
        manager.Close();
        Frames(1);
        // One frame into the slide-out, A disappears before its closing can finish normally; B
        // must still get its turn within the next second.
        EngineObject.Destroy(a.sceneObject);
        Seconds(1f);
        Assert.Same(db, manager.CurrentDialogue);
        Assert.NotEqual(DialogueState.Waiting, db.state);
    }
}
