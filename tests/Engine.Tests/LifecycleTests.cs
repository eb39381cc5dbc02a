/*
 * Drives a headless EngineHost frame by frame and checks which component callbacks run, in what
 * order, and what follows when one throws. Recorder components append "tag.Callback" to one static
 * list, which the tests compare with an expected sequence. That list and the loop and log settings
 * are static, so the constructor resets them before a test and Dispose resets the loop after it.
 */
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    static readonly List<string> calls = new();

    sealed class Recorder : Component
    {
        public string tag = "";
        public bool throwInUpdate;
        protected override void Awake() => calls.Add(tag + ".Awake");
        protected override void OnEnable() => calls.Add(tag + ".OnEnable");
        protected override void Start() => calls.Add(tag + ".Start");
        protected override void Update()
        {
            calls.Add(tag + ".Update");
            if (throwInUpdate) throw new InvalidOperationException("boom");
        }
        protected override void LateUpdate() => calls.Add(tag + ".LateUpdate");
        protected override void OnDisable() => calls.Add(tag + ".OnDisable");
        protected override void OnDestroy() => calls.Add(tag + ".OnDestroy");
    }

    readonly EngineHost host = new(new HeadlessBackend());

    public LifecycleTests()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        calls.Clear();
    }

    public void Dispose() { host.Dispose(); EngineLoop.ResetAll(); }

    [Fact]
    public void CallbacksRunInLifecycleOrderAndDestroyWaitsForFrameEnd()
    {
        var go = new SceneObject("a");
        var r = go.AddComponent<Recorder>();
        r.tag = "a";
        // Awake and OnEnable already ran inside AddComponent, before the tag was set, so their
        // entries are dropped and the expected list begins with Start.
        calls.Clear();
        host.Step();
        EngineObject.Destroy(go);
        // Destroy takes effect at the end of the next step: r still counts as alive here, and gets
        // one more Update and LateUpdate before OnDisable and OnDestroy.
        Assert.True(r);
        host.Step();
        Assert.False(r);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, calls);
    }

    [Fact]
    public void InactiveParentKeepsChildAsleepUntilActivated()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent: parent.transform);
        // The inactive parent holds Awake back, so the tag is set in time for "c.Awake".
        child.AddComponent<Recorder>().tag = "c";
        host.Step();
        Assert.Empty(calls);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, calls);
    }

    [Fact]
    public void AFaultyComponentIsLoggedAndTheLoopGoesOn()
    {
        var errors = new List<string>();
        Log.AddSink((isError, m) => { if (isError) errors.Add(m); });
        var bad = new SceneObject("bad").AddComponent<Recorder>();
        bad.tag = "bad";
        bad.throwInUpdate = true;
        new SceneObject("good").AddComponent<Recorder>().tag = "good";
        calls.Clear();
        host.StepFrames(2);
        // The bad component was created first and throws in both frames, yet good gets its two
        // updates.
        Assert.Equal(2, calls.Count(c => c == "good.Update"));
        Assert.Equal(2, calls.Count(c => c == "good.LateUpdate"));
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}
