/*
 * Fixes the order of component callbacks across creation, activation, frames and destruction.
 * Recorder components write each callback to a shared static list, and the tests compare that list
 * with the expected sequence after host.Step runs one frame. Awake and OnEnable run inside the
 * call that activates a component; Start, Update and LateUpdate run in a frame, and objects passed
 * to Destroy go at its end. Hooks on the recorders let a test act from within a callback.
 */
namespace Mellowpop.Engine.Tests;

public sealed class LifecycleTests : HeadlessTest
{
    static List<string> Calls => Recorder.Calls;

    /// <summary>
    /// The list is static and outlives each test instance, so it must be emptied before a test
    /// starts.
    /// </summary>
    public LifecycleTests() => Calls.Clear();

    /// <summary>
    /// Throws from Update in each frame, and from Awake and Start only when the flags are set.
    /// </summary>
    sealed class Thrower : Component
    {
        public bool inAwake, inStart;
        protected override void Awake() { if (inAwake) throw new InvalidOperationException("awake boom"); }
        protected override void Start() { if (inStart) throw new InvalidOperationException("start boom"); }
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void CreationAndEnableComeAtOnceFirstFrameBeforeUpdateAndDestroyWaitsForFrameEnd()
    {
        var go = new SceneObject("a");
        var r = Recorder.On(go, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls);
        Calls.Clear();
        host.Step();
        EngineObject.Destroy(go);
        // Destroy only marks the object. Until the frame ends it still converts to true and gets
        // one more Update and LateUpdate.
        Assert.True(r);
        Assert.True(go.IsDestroying);
        host.Step();
        // The reference itself is not null; the conversion to bool reports that the object is
        // destroyed.
        Assert.False(r);
        Assert.False(go);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Calls);
    }

    [Fact]
    public void InactiveParentKeepsChildAsleepUntilActivated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent: parent.transform);
        Recorder.On(child, "c");
        host.Step();
        // Under an inactive parent even Awake is held back, although the child's own switch is on.
        Assert.Empty(Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Calls);
    }

    [Fact]
    public void ADisabledComponentWakesWithItsObjectButIsNotEnabledOrUpdated()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        var r = Recorder.On(go, "a");
        // Disabled before it has woken: Awake depends only on the object being active, while
        // OnEnable and Start also wait for the component to be enabled.
        r.enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a.Awake" }, Calls);
        Assert.False(r.isActiveAndEnabled);
        r.enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void ToggleRunsEnableAndDisableEachTimeButStartOnlyOnce()
    {
        var go = new SceneObject("a");
        var r = Recorder.On(go, "a");
        host.Step();
        Calls.Clear();
        go.SetActive(false);
        // Switching off twice gives a single OnDisable, and the frame stepped while inactive
        // records nothing.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        r.enabled = false;
        r.enabled = true;
        host.Step();
        // No Start here: it ran in the first frame, before the list was cleared.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate" }, Calls);
    }

    [Fact]
    public void AComponentAddedDuringUpdateWakesAtOnceAndStartsNextFrame()
    {
        var go = new SceneObject("a");
        var adder = Recorder.On(go, "a");
        adder.onUpdate = self =>
        {
            // Limited to the first frame, or a new recorder would be added on each update.
            if (Time.frameCount == 1) Recorder.On(self.sceneObject, "b");
        };
        host.Step();
        // Skip(2) drops a's own Awake and OnEnable. The new component wakes in the middle of a's
        // Update but gets neither Update nor LateUpdate in this frame.
        Assert.Equal(new[] { "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate" }, Calls.Skip(2));
        Calls.Clear();
        host.Step();
        // Start calls come before the first Update of the frame, so b.Start precedes a.Update.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Calls);
    }

    [Fact]
    public void AnObjectDestroyedDuringUpdateStillFinishesTheFrame()
    {
        var victim = Recorder.On(new SceneObject("v"), "v");
        var killer = Recorder.On(new SceneObject("k"), "k");
        // The killer updates after the victim; destroy the killer's target from the victim's side too.
        victim.onUpdate = self => EngineObject.Destroy(killer.sceneObject);
        host.Step();
        // Drops the Awake and OnEnable of both recorders, leaving only what the frame did.
        Calls.RemoveRange(0, 4);
        // Despite the names, k is the one destroyed. It was marked before its own Update, yet
        // still completes the frame.
        Assert.Equal(new[] { "v.Start", "k.Start", "v.Update", "k.Update", "v.LateUpdate", "k.LateUpdate", "k.OnDisable", "k.OnDestroy" }, Calls);
        Calls.Clear();
        // The hook calls Destroy on k again here, which must add no further callbacks.
        host.Step();
        Assert.Equal(new[] { "v.Update", "v.LateUpdate" }, Calls);
    }

    [Fact]
    public void DestroyingATreeDisablesEverythingFirstThenDestroysParentsBeforeChildren()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent: parent.transform);
        Recorder.On(parent, "p");
        Recorder.On(child, "c");
        SceneObject? seenChild = null;
        // Looks up the child from within the parent's OnDestroy, which shows that the tree is
        // still intact while the parent is told.
        parent.GetComponent<Recorder>()!.onDestroy = self => seenChild = self.transform.Find("c")?.sceneObject;
        Calls.Clear();
        EngineObject.Destroy(parent);
        host.Step();
        // The filter keeps OnDisable and OnDestroy and leaves out the Start and update calls of
        // the same frame.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Calls.Where(c => c.Contains("OnD")));
        Assert.Same(child, seenChild);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, SceneManager.GetActiveScene().rootCount);
    }

    [Fact]
    public void DestroyingOneComponentKeepsItsObject()
    {
        var go = new SceneObject("a");
        var r = Recorder.On(go, "a");
        EngineObject.Destroy(r);
        // The component can still be found until the end of the frame; afterwards it is gone while
        // its object lives on.
        Assert.Same(r, go.GetComponent<Recorder>());
        host.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Calls.TakeLast(2));
    }

    [Fact]
    public void DestroyImmediateRunsAtOnceAndOnlyForThatObject()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Recorder.On(a, "a");
        Recorder.On(b, "b");
        EngineObject.Destroy(b);
        // Must not carry out the pending destruction of b, which still waits for its frame.
        EngineObject.DestroyImmediate(a);
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        host.Step();
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void AComponentThatNeverWokeGetsNoDestroyCallback()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        Recorder.On(go, "a");
        EngineObject.Destroy(go);
        host.Step();
        // Without an Awake there is no matching teardown: neither OnDisable nor OnDestroy runs.
        Assert.Empty(Calls);
    }

    [Fact]
    public void ObjectsDestroyedInOnDestroyGoInTheSameFrame()
    {
        var other = new SceneObject("o");
        var r = Recorder.On(new SceneObject("a"), "a");
        // Queues more work while the end-of-frame destruction is already running; it has to be
        // picked up in that pass, not in the next frame.
        r.onDestroy = _ => EngineObject.Destroy(other);
        EngineObject.Destroy(r.sceneObject);
        host.Step();
        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void ReparentingIntoAnInactiveParentDisablesAndBackEnables()
    {
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var go = new SceneObject("a");
        Recorder.On(go, "a");
        Calls.Clear();
        go.transform.SetParent(inactive.transform);
        // No frame is stepped, so the callbacks must come straight from SetParent.
        Assert.Equal(new[] { "a.OnDisable" }, Calls);
        Assert.False(go.activeInHierarchy);
        go.transform.SetParent(null);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Calls);
    }

    [Fact]
    public void AComponentDisabledInItsAwakeIsNeverEnabled()
    {
        var go = new SceneObject("a");
        go.SetActive(false);
        // The object is inactive here so that the hook is in place before Awake; on an active one,
        // Awake would have run inside On.
        Recorder.On(go, "a").onAwake = self => self.enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a.Awake" }, Calls);
    }

    [Fact]
    public void FaultyCallbacksAreLoggedAndTheLoopGoesOn()
    {
        var bad = new SceneObject("bad");
        // Inactive while the flags are set, since AddComponent on an active object would run Awake
        // before they could be.
        bad.SetActive(false);
        var t = bad.AddComponent<Thrower>();
        t.inAwake = t.inStart = true;
        bad.SetActive(true);
        Recorder.On(new SceneObject("good"), "good");
        host.StepFrames(2);
        // An exception in Awake does not disable the component, so its Start and Update are still
        // called.
        Assert.True(t.isActiveAndEnabled);
        Assert.Equal(2, Calls.Count(c => c == "good.Update"));
        Assert.Equal(2, Calls.Count(c => c == "good.LateUpdate"));
        Assert.Contains(errors, e => e.Contains("awake boom") && e.Contains("bad"));
        Assert.Contains(errors, e => e.Contains("start boom"));
        // Leaves only the Update errors: one for each of the two frames, so a throwing Update is
        // called again in the next frame.
        Assert.Equal(2, errors.Count(e => e.Contains("boom") && !e.Contains("awake") && !e.Contains("start")));
    }

    [Fact]
    public void TransformsAreNotComponentsToAddOrDestroy()
    {
        var go = new SceneObject("a");
        Assert.Throws<ArgumentException>(() => go.AddComponent<RectTransform>());
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(go.transform));
        Assert.True(go.transform.isActiveAndEnabled);
        // A transform takes its name from its object, and ToString adds the type in brackets.
        Assert.Equal("a", go.transform.name);
        Assert.Equal("a (Transform)", go.transform.ToString());
    }

    [Fact]
    public void AddingToADestroyedObjectFails()
    {
        var go = new SceneObject("a");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Recorder>());
    }
}
