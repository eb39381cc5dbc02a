/*
 * Checks that a template, which wraps a builder callback, makes a separate tree for each
 * Instantiate call and wakes it only after the builder has returned and the pose is settled. Item
 * supplies the usual tree: a root with a Wired component that points at a child named "hit". Wired
 * copies what it sees during Awake, so tests can compare that with the finished object. The
 * template's own prototype is built from the same callback but never wakes and belongs to no
 * scene.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class TemplateTests : HeadlessTest
{
    sealed class Wired : Component
    {
        /// <summary>
        /// Static, so it counts across instances and has to be set back to zero before each test.
        /// </summary>
        public static int awakes;
        public Transform? target;
        public int score = 1;
        /// <summary>
        /// These two copies are taken in Awake; reading the live fields later could not show
        /// whether they were set in time.
        /// </summary>
        public Transform? seenInAwake;
        public Vector3 positionInAwake;
        protected override void Awake()
        {
            awakes++;
            seenInAwake = target;
            positionInAwake = transform.position;
        }
    }

    /// <summary>
    /// The given parent is ignored here, so Instantiate itself has to attach the root. Target and
    /// score are set after AddComponent, so Awake sees them only if waking is deferred.
    /// </summary>
    static Template Item(Vector3? pos = null, Quaternion? rot = null, Vector3? scale = null) => new("item", parent =>
    {
        var root = new SceneObject("item");
        root.transform.localPosition = pos ?? new Vector3(1, 2, 3);
        root.transform.localRotation = rot ?? Quaternion.Identity;
        root.transform.localScale = scale ?? Vector3.One;
        var child = new SceneObject("hit", parent: root.transform);
        var w = root.AddComponent<Wired>();
        w.target = child.transform;
        w.score = 5;
        return root;
    });

    public TemplateTests() => Wired.awakes = 0;

    [Fact]
    public void EachInstanceIsAFreshTreeWiredBeforeItWakes()
    {
        var t = Item();
        var a = EngineObject.Instantiate(t);
        var b = EngineObject.Instantiate(t);
        Assert.NotSame(a, b);
        var wa = a.GetComponent<Wired>()!;
        Assert.Same(a.transform.Find("hit"), wa.seenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), wa.positionInAwake);
        // Each instance points at its own child, not at one shared with the other instance or the
        // prototype.
        Assert.NotSame(wa.target, b.GetComponent<Wired>()!.target);
        Assert.Equal(2, Wired.awakes);
        Assert.Same(SceneManager.GetActiveScene(), a.scene);
    }

    [Fact]
    public void ThePrototypeSleepsOutsideEveryScene()
    {
        var t = Item();
        // Reading a component through the template reads the prototype: 5 is the builder's value,
        // not the field's default of 1.
        Assert.Equal(5, t.GetComponent<Wired>()!.score);
        Assert.NotNull(t.GetComponentInChildren<Transform>());
        // The prototype is kept, so repeated reads give one tree and not a new build each time.
        Assert.Same(t.prototype, t.prototype);
        Assert.Equal(0, Wired.awakes);
        Assert.False(t.GetComponent<Wired>()!.isActiveAndEnabled);
        // Even a search that includes inactive objects must miss the prototype, or scene code
        // could change the pattern by accident.
        Assert.Empty(EngineObject.FindObjectsOfType<Wired>(includeInactive: true));
        host.StepFrames(2);
        Assert.Equal(0, Wired.awakes);
        // Making it persistent would put it in a scene, so the call is refused.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DontDestroyOnLoad(t.prototype));
    }

    [Fact]
    public void UnderAParentTheBuiltPoseIsLocalUnlessTheWorldPoseIsKept()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var t = Item();

        var local = EngineObject.Instantiate(t, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), local.transform.localPosition);
        // The built local position (1, 2, 3) is doubled by the parent's scale and moved by 10
        // along X: (12, 4, 6).
        Assert.Equal(new Vector3(12, 4, 6), local.transform.position);

        // Here the built pose is read as a world pose, so the local values are worked back through
        // the parent; a world scale of one needs a local scale of a half.
        var world = EngineObject.Instantiate(t, parent.transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), world.transform.position);
        AssertNear(Vector3.One, world.transform.lossyScale);
        // Awake already sees the final world position, so parenting is done before waking.
        AssertNear(new Vector3(1, 2, 3), world.GetComponent<Wired>()!.positionInAwake);
    }

    [Fact]
    public void AtAPositionAndRotationTheyAreWorldValues()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(0, 5, 0);
        var rot = MathUtil.FromEuler(0, 90, 0);
        var o = EngineObject.Instantiate(Item(), new Vector3(3, 3, 3), rot, parent.transform);
        AssertNear(new Vector3(3, 3, 3), o.transform.position);
        // World height 3 under a parent at height 5 is local -2. These values replace the pose set
        // by the builder.
        AssertNear(new Vector3(3, -2, 3), o.transform.localPosition);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, o.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void ABuilderMayCreateTheRootUnderTheGivenParent()
    {
        var parent = new SceneObject("p", rect: true);
        // This builder does use the parent it is given, so the root arrives already attached and
        // Instantiate must cope with that.
        var t = new Template("ui", p => new SceneObject("row", rect: true, parent: p));
        var row = EngineObject.Instantiate(t, parent.transform);
        Assert.Same(parent.transform, row.transform.parent);
        Assert.IsType<RectTransform>(row.transform);
        // The prototype is built with a null parent, so it never hangs under a live object.
        Assert.Null(t.prototype.transform.parent);
    }

    [Fact]
    public void InstancesLandInTheParentsScene()
    {
        SceneManager.Register(1, "other", _ => new SceneObject("holder"));
        var other = SceneManager.LoadScene(1, LoadSceneMode.Additive);
        var holder = other.GetRootGameObjects()[0];
        // The instance and its child take the scene of the parent they are put under.
        var o = EngineObject.Instantiate(Item(), holder.transform);
        Assert.Same(other, o.scene);
        Assert.Same(other, o.transform.GetChild(0).sceneObject.scene);
    }

    /// <summary>
    /// Spawner instantiates from within its own Awake, so a second build starts while the outer
    /// tree is waking. The inner tree must still be held back until it is wired, and it wakes
    /// exactly once.
    /// </summary>
    [Fact]
    public void InstantiateInsideAwakeWiresTheInnerTreeToo()
    {
        var inner = Item();
        var outer = new Template("outer", () =>
        {
            var o = new SceneObject("outer");
            o.AddComponent<Spawner>().template = inner;
            return o;
        });
        var root = EngineObject.Instantiate(outer);
        var spawned = root.GetComponent<Spawner>()!.spawned!;
        Assert.Same(spawned.transform.Find("hit"), spawned.GetComponent<Wired>()!.seenInAwake);
        Assert.Equal(1, Wired.awakes);
    }

    sealed class Spawner : Component
    {
        public Template? template;
        public SceneObject? spawned;
        protected override void Awake() => spawned = EngineObject.Instantiate(template!, transform);
    }

    [Fact]
    public void TypedInstantiateReturnsTheRootComponentOrFails()
    {
        // The typed form returns the component on the new root. A root without it, or a builder
        // that returns null, throws InvalidOperationException.
        var w = EngineObject.Instantiate<Wired>(Item());
        Assert.Equal(5, w.score);
        var bare = new Template("bare", () => new SceneObject("bare"));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate<Wired>(bare));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(new Template("null", () => null!)));
    }

    /// <summary>
    /// Unlike a scene builder's error, a template builder's exception reaches the caller. Deferred
    /// waking must still end, or the component added next would stay asleep.
    /// </summary>
    [Fact]
    public void ABuilderThatThrowsLeavesTheEngineAwake()
    {
        var bad = new Template("bad", () => throw new InvalidOperationException("no"));
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(bad));
        var r = Recorder.On(new SceneObject("after"), "after");
        Assert.True(r.isActiveAndEnabled);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
