/*
 * Exercises the scene tree: active state passed down from ancestors, lookup by type and by path,
 * sibling order, and the layer table with its masks. Marker is an empty component that gives the
 * type searches something to find. Most cases build a few objects under the fixture's engine and
 * query them without stepping a frame.
 */
namespace Mellowpop.Engine.Tests;

public sealed class HierarchyTests : HeadlessTest
{
    sealed class Marker : Component { }

    [Fact]
    public void ActiveInHierarchyNeedsEveryAncestorActive()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", parent: a.transform);
        var c = new SceneObject("c", parent: b.transform);
        b.SetActive(false);
        Assert.Equal((true, true), (a.activeSelf, a.activeInHierarchy));
        Assert.Equal((false, false), (b.activeSelf, b.activeInHierarchy));
        // activeSelf is the object's own switch and is left alone; only activeInHierarchy falls
        // when an ancestor is switched off.
        Assert.Equal((true, false), (c.activeSelf, c.activeInHierarchy));
        b.SetActive(true);
        // With b on again, c is now held back by its grandparent alone, so checking the direct
        // parent would not be enough.
        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
    }

    [Fact]
    public void FindByTypeSkipsInactiveUnlessAskedAndSkipsDestroyed()
    {
        var on = new SceneObject("on").AddComponent<Marker>();
        var offObj = new SceneObject("off");
        var off = new SceneObject("child", parent: offObj.transform).AddComponent<Marker>();
        offObj.SetActive(false);
        var gone = new SceneObject("gone").AddComponent<Marker>();
        EngineObject.DestroyImmediate(gone.sceneObject);

        Assert.Same(on, EngineObject.FindObjectOfType<Marker>());
        Assert.Equal(new[] { on }, EngineObject.FindObjectsOfType<Marker>());
        // includeInactive brings back the child of the inactive object but not the destroyed one.
        // The comparison is ordered, so the order of results matters too.
        Assert.Equal(new[] { on, off }, EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Null(offObj.GetComponentInChildren<Marker>());
        Assert.Same(off, offObj.GetComponentInChildren<Marker>(includeInactive: true));
        // The search upward starts at the component's own object, and here it finds it even though
        // that object is inactive.
        Assert.Same(off, off.GetComponentInParent<Marker>());
        // A type that is no engine object finds nothing and does not throw.
        Assert.Null(EngineObject.FindObjectOfType<HierarchyTests>());
    }

    [Fact]
    public void FindByTypeSearchesEveryLoadedSceneAndInterfaces()
    {
        // The callback builds the scene's content when LoadScene runs. Three markers result, one
        // each in the active scene, the added scene and among the persistent objects; with a
        // transform on each object, six components.
        SceneManager.Register(1, "extra", _ => new SceneObject("x").AddComponent<Marker>());
        var here = new SceneObject("here").AddComponent<Marker>();
        SceneManager.LoadScene(1, LoadSceneMode.Additive);
        var persistent = new SceneObject("p");
        persistent.AddComponent<Marker>();
        EngineObject.DontDestroyOnLoad(persistent);
        Assert.Equal(3, EngineObject.FindObjectsOfType<Marker>().Count);
        Assert.Equal(6, EngineObject.FindObjectsOfType<Component>().Count); // transforms included
        Assert.Contains(here, EngineObject.FindObjectsOfType<Marker>());
    }

    [Theory]
    [InlineData(new[] { "Default" }, 1)]
    [InlineData(new[] { "UI", "Water" }, (1 << 5) | (1 << 4))]
    [InlineData(new[] { "Ignore Raycast", "nope" }, 1 << 2)]
    [InlineData(new string[0], 0)]
    public void GetMaskCombinesNamedLayersAndSkipsUnknownNames(string[] names, int expected) =>
        Assert.Equal(expected, LayerMask.GetMask(names));

    [Fact]
    public void TheLayerTableCanBeSetAndIsRestoredOnReset()
    {
        Assert.Equal(-1, LayerMask.NameToLayer("Buildings"));
        LayerMask.SetLayerName(8, "Buildings");
        Assert.Equal(8, LayerMask.NameToLayer("Buildings"));
        Assert.Equal("Buildings", LayerMask.LayerToName(8));
        Assert.Equal(1 << 8, LayerMask.GetMask("Buildings"));
        // Valid layers run from 0 to 31, so 32 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        // A reset drops the added name but keeps built-in ones such as UI.
        EngineLoop.ResetAll();
        Assert.Equal(-1, LayerMask.NameToLayer("Buildings"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        // Reading the name of a layer out of range gives an empty string, whereas setting one
        // throws.
        Assert.Equal("", LayerMask.LayerToName(40));
    }

    [Fact]
    public void MasksConvertToIntsAndTestLayers()
    {
        LayerMask m = LayerMask.GetMask("UI");
        int raw = m;
        Assert.Equal(32, raw);
        Assert.True(m.Contains(5));
        Assert.False(m.Contains(4));
        Assert.False(m.Contains(-1));
        // Layer 31 is the sign bit of an int, so a Contains that tested for a result above zero
        // would fail here.
        Assert.True(LayerMask.Everything.Contains(31));
        Assert.False(LayerMask.Nothing.Contains(0));
        Assert.Equal(new LayerMask(32), m);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayersOutsideTheTableAreRefused(int layer) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("a").layer = layer);

    [Fact]
    public void FindBySlashPathAndSiblingOrder()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", parent: root.transform);
        var b = new SceneObject("b", parent: root.transform);
        var deep = new SceneObject("deep", parent: b.transform);
        Assert.Same(deep.transform, root.transform.Find("b/deep"));
        // Each part of the path must be a direct child of the one before; deep sits under b, so a
        // path through a finds nothing.
        Assert.Null(root.transform.Find("a/deep"));
        b.transform.SetAsFirstSibling();
        Assert.Equal(0, b.transform.GetSiblingIndex());
        // Moving b to the front pushes a to index 1.
        Assert.Same(a.transform, root.transform.GetChild(1));
        Assert.True(deep.transform.IsChildOf(root.transform));
        Assert.Same(root.transform, deep.transform.root);
        // Putting a parent under its own descendant would make a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(deep.transform));
    }
}
