/*
 * Checks loading, unloading and replacing scenes that are registered as builder callbacks under an
 * index and a name. The constructor registers three scenes and logs the load and unload events, so
 * each test can compare both the component calls in Recorder and the order of events. Synchronous
 * loads return a finished scene, while asynchronous loads and unloads move on only when the host
 * is stepped. Objects made by a builder must not wake until the builder has finished.
 */
namespace Mellowpop.Engine.Tests;

public sealed class SceneManagerTests : HeadlessTest
{
    /// <summary>
    /// Recorder keeps this list in static state, so the constructor clears it before each test;
    /// xUnit makes a new instance per test.
    /// </summary>
    static List<string> Calls => Recorder.Calls;
    readonly List<string> events = new();

    /// <summary>
    /// Notes whether the reference was already set when Awake ran, which tells a deferred wake from
    /// an immediate one.
    /// </summary>
    sealed class Wired : Component
    {
        public SceneObject? other;
        public bool sawOther;
        protected override void Awake() => sawOther = other != null;
    }

    public SceneManagerTests()
    {
        Calls.Clear();
        SceneManager.Register(0, "intro", _ => Recorder.On(new SceneObject("introRoot"), "intro"));
        SceneManager.Register(1, "main", _ =>
        {
            var a = new SceneObject("mainRoot");
            Recorder.On(a, "main");
            // AddComponent runs before the right-hand side is built and assigned, so a component
            // that woke inside AddComponent would see null here.
            a.AddComponent<Wired>().other = new SceneObject("other", parent: a.transform);
        });
        SceneManager.Register(2, "extra", _ => Recorder.On(new SceneObject("extraRoot"), "extra"));
        SceneManager.sceneLoaded += (s, m) => events.Add($"loaded {s.name} {m}");
        SceneManager.sceneUnloaded += s => events.Add($"unloaded {s.name}");
    }

    [Fact]
    public void ASingleLoadReplacesEverySceneButThePersistentOne()
    {
        var intro = SceneManager.LoadScene(0);
        var keep = new SceneObject("keep");
        // The call is given the child, yet the checks below are on its root: the whole tree has to
        // leave the intro scene and survive.
        EngineObject.DontDestroyOnLoad(new SceneObject("kid", parent: keep.transform));
        var main = SceneManager.LoadScene(1);
        Assert.False(intro.isLoaded);
        Assert.True(keep);
        Assert.NotSame(intro, keep.scene);
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Equal("mainRoot", main.GetRootGameObjects()[0].name);
        Assert.Contains("intro.OnDestroy", Calls);
        // The old scene's unload is reported before the new scene's load.
        Assert.Equal(new[] { "loaded intro Single", "unloaded intro", "loaded main Single" }, events);
        // A second single load shows that survival is not limited to the first replacement.
        SceneManager.LoadScene("intro");
        Assert.True(keep);
    }

    [Fact]
    public void BuilderObjectsAreWiredBeforeTheyWakeAndLandInTheirScene()
    {
        SceneManager.LoadScene(0);
        var main = SceneManager.LoadScene(1, LoadSceneMode.Additive);
        var w = EngineObject.FindObjectOfType<Wired>()!;
        Assert.True(w.sawOther);
        Assert.Same(main, w.sceneObject.scene);
        Assert.Same(main, w.sceneObject.transform.GetChild(0).sceneObject.scene);
        // An additive load leaves the active scene as it was.
        Assert.Equal("intro", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "loaded intro Single", "loaded main Additive" }, events);
    }

    [Fact]
    public void AnAsyncLoadReportsProgressOverFramesThenCompletesOnce()
    {
        SceneManager.LoadScene(0);
        var op = SceneManager.LoadSceneAsync(1, LoadSceneMode.Additive);
        int completions = 0;
        op.completed += _ => completions++;
        var seen = new List<float>();
        // The cap of 20 frames makes a load that never finishes fail the count below instead of
        // hanging the run.
        while (!op.isDone && seen.Count < 20)
        {
            host.Step();
            seen.Add(op.progress);
        }
        Assert.Equal(SceneManager.AsyncLoadFrames, seen.Count);
        // Progress stays at or below 0.9 until the last frame, which alone reports 1, so a full
        // bar means the scene is there.
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        // Equal to its own sorted copy means progress never goes backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, completions);
        Assert.NotNull(SceneManager.GetSceneByBuildIndex(1));
        // A handler added after completion runs at once.
        op.completed += _ => completions++;
        Assert.Equal(2, completions);
        // One more frame must fire neither handler again.
        host.Step();
        Assert.Equal(2, completions);
    }

    /// <summary>
    /// Two additive loads run side by side, and the second one's completion handler asks for the
    /// intro to be unloaded, so the manager has to accept a new operation while it is finishing
    /// another.
    /// </summary>
    [Fact]
    public void AnAsyncSingleLoadFromTheIntroThenUnloadByIndexCompletes()
    {
        SceneManager.LoadScene(0);
        SceneManager.LoadSceneAsync(2, LoadSceneMode.Additive);
        var op = SceneManager.LoadSceneAsync("main", LoadSceneMode.Additive);
        AsyncOperation? unload = null;
        op.completed += _ => unload = SceneManager.UnloadSceneAsync(0);
        // The extra frame lets the unload that was requested from the handler finish.
        host.StepFrames(SceneManager.AsyncLoadFrames + 1);
        Assert.True(unload!.isDone);
        Assert.Null(SceneManager.GetSceneByBuildIndex(0));
        Assert.Contains("unloaded intro", events);
        Assert.NotNull(SceneManager.GetSceneByBuildIndex(1));
        Assert.NotNull(SceneManager.GetSceneByBuildIndex(2));
    }

    /// <summary>
    /// Index 2 is registered but not loaded, and the name is not registered at all; both give an
    /// operation that finishes after one step with nothing logged.
    /// </summary>
    [Fact]
    public void UnloadingSomethingNotLoadedCompletesWithoutHarm()
    {
        var op = SceneManager.UnloadSceneAsync(2);
        host.Step();
        Assert.True(op.isDone);
        var byName = SceneManager.UnloadSceneAsync("nothing");
        host.Step();
        Assert.True(byName.isDone);
        Assert.Empty(errors);
    }

    [Fact]
    public void UnknownScenesAreRefusedAndAFaultyBuilderIsLogged()
    {
        // Both forms throw at the call itself, so the asynchronous one does not hand back an
        // operation that fails later.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene(9));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nope"));
        SceneManager.Register(3, "broken", _ =>
        {
            new SceneObject("partial");
            throw new InvalidOperationException("bad scene");
        });
        // The builder's exception is logged and not passed on: the scene counts as loaded and
        // keeps the one root made before the throw.
        var s = SceneManager.LoadScene(3);
        Assert.True(s.isLoaded);
        Assert.Equal(1, s.rootCount);
        Assert.Contains(errors, e => e.Contains("bad scene"));
        // Waking is held back while a builder runs. A component added afterwards must wake
        // normally, which proves that the hold was released despite the exception.
        Assert.True(Recorder.On(new SceneObject("after"), "after").isActiveAndEnabled);
    }

    [Fact]
    public void UnloadDestroysTheScenesObjectsAndMovesTheActiveScene()
    {
        var intro = SceneManager.LoadScene(0);
        var main = SceneManager.LoadScene(1, LoadSceneMode.Additive);
        var root = intro.GetRootGameObjects()[0];
        var op = SceneManager.UnloadSceneAsync(intro);
        // Unloading is asynchronous, so the root is still alive until the next step.
        Assert.True(root);
        host.Step();
        Assert.True(op.isDone);
        Assert.False(root);
        Assert.Same(main, SceneManager.GetActiveScene());
        Assert.Equal(1, SceneManager.sceneCount);
    }
}
