/*
 * Checks how a singleton component comes into being and how long it lives. An instance can arise
 * in two ways: reading core creates a named object when none is registered, or a component added
 * in a scene registers itself when it awakes. The small component types cover the variants: plain,
 * persistent across scenes, renamed by a marker, and injected. Tests step the host after a destroy
 * or a scene change before they look at what is left.
 */
using Core.Patterns.Injection;
using Core.Patterns.Singletons;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

public sealed class Service : Singleton<Service>
{
    public int awakeCount;
    public Service? seenInAwake;
    protected override void Awake()
    {
        base.Awake();
        awakeCount++;
        // Read after the base call, which registers this instance; core must then return it even
        // though the read that created it has not finished.
        seenInAwake = core;
    }
}

[Persistant]
public sealed class Keeper : Singleton<Keeper> { }

[OverrideName]
public sealed class Named : Singleton<Named> { }

public sealed class Wired : SingletonIoC<Wired>
{
    [Inject] public SingletonTests.Clock? clock;
}

public sealed class SingletonTests : EngineTest
{
    public sealed class Clock : IContext { }

    [Fact]
    public void ReadingCoreWithNoInstanceCreatesANamedOneOnce()
    {
        var s = Service.core;
        Assert.Equal("[Mellowpop.Tests.Core.Service]", s.name);
        Assert.Same(s, Service.core);
        Assert.Same(s, s.seenInAwake); // core read inside Awake does not make a second one
        Assert.Single(EngineObject.FindObjectsOfType<Service>());
    }

    [Fact]
    public void TheFirstSceneInstanceWinsAndDuplicatesDestroyTheirObject()
    {
        var first = new SceneObject("one").AddComponent<Service>();
        var dupObject = new SceneObject("two");
        var dup = dupObject.AddComponent<Service>();
        host.Step();
        Assert.True(first);
        // An engine object converts to false once destroyed, so this shows that the whole object
        // went, not just the extra component.
        Assert.False(dupObject);
        Assert.Same(first, Service.core);
        Assert.Equal("one", first.name); // no OverrideName marker
    }

    [Fact]
    public void AfterTheInstanceIsDestroyedTheNextReadCreatesANewOne()
    {
        var first = Service.core;
        EngineObject.Destroy(first.sceneObject);
        host.Step();
        var second = Service.core;
        // The registration does not hold on to a destroyed instance, so the read makes a live one.
        Assert.NotSame(first, second);
        Assert.True(second);
    }

    [Fact]
    public void AReloadedSceneRegistersItsOwnInstance()
    {
        // The builder runs on each load, so the second load brings a new Service while the first
        // one goes away with its scene.
        SceneManager.Register(1, "main", _ => new SceneObject("svc").AddComponent<Service>());
        SceneManager.LoadScene(1);
        var a = Service.core;
        SceneManager.LoadScene(1);
        host.Step();
        var b = Service.core;
        Assert.NotSame(a, b);
        Assert.Equal("svc", b.name);
        Assert.True(b);
    }

    [Fact]
    public void APersistantInstanceIsDetachedAndSurvivesSceneChanges()
    {
        SceneManager.Register(1, "one", _ =>
        {
            var parent = new SceneObject("parent");
            // Placed under a parent because a child would be destroyed along with it; the instance
            // has to leave the parent to outlive the scene.
            new SceneObject("keeper", parent: parent.transform).AddComponent<Keeper>();
        });
        SceneManager.Register(2, "two", _ => { });
        SceneManager.LoadScene(1);
        var k = Keeper.core;
        Assert.Null(k.transform.parent);
        SceneManager.LoadScene(2);
        host.Step();
        Assert.True(k);
        Assert.Same(k, Keeper.core);
    }

    [Fact]
    public void OverrideNameRenamesASceneInstance()
    {
        var n = new SceneObject("whatever").AddComponent<Named>();
        Assert.Equal("[Mellowpop.Tests.Core.Named]", n.name);
    }

    [Fact]
    public void SingletonIoCInjectsWhenItRegistersFromTheSceneOnly()
    {
        var clock = new Clock();
        ContextBinder.Bind<Clock>(clock);
        var fromCore = Wired.core;
        Assert.False(fromCore.injected);
        Assert.Null(fromCore.clock);
        // Removed at once, since the scene instance made next would otherwise be the duplicate and
        // destroy its own object.
        EngineObject.DestroyImmediate(fromCore.sceneObject);
        var fromScene = new SceneObject("w").AddComponent<Wired>();
        Assert.True(fromScene.injected);
        Assert.Same(clock, fromScene.clock);
    }
}
