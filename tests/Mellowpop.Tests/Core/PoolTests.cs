/*
 * Checks the object pools and the bounded stack without an engine, since none of them depends on
 * frames. A counting factory numbers the elements in creation order, and a recording subclass logs
 * the pool hooks, so the tests can tell which element came out and which hooks ran in what order.
 * The constrained pool is tested through an element that counts its own grabs and returns.
 */
using Core.Collections;
using Core.Patterns.Pooling;

namespace Mellowpop.Tests.Core;

public sealed class PoolTests
{
    sealed class Item { public int n; }

    sealed class Recording<T> : Pool<T> where T : class
    {
        /// <summary>
        /// Must be set by an initializer: those run before the base constructor, which already
        /// calls the hooks below. Assigned in the constructor body, the list would still be null at
        /// that point.
        /// </summary>
        public readonly List<string> hooks = new();
        public Recording(int capacity, bool autocreate, CreationMethod make) : base(capacity, autocreate, make) { }
        protected override void OnElementAddedToPool(T t) => hooks.Add("added");
        protected override void OnElementGrabbedFromPool(T t) => hooks.Add("grabbed");
        protected override void OnElementReturnedToPool(T t) => hooks.Add("returned");
    }

    sealed class Poolable : ClassPoolable
    {
        public int grabs, returns;
        public override void OnGrab() => grabs++;
        public override void OnReturn() => returns++;
    }

    /// <summary>
    /// The counter is captured per call, so each pool numbers its own elements from 0.
    /// </summary>
    static Pool<Item>.CreationMethod Counter()
    {
        int made = 0;
        return () => new Item { n = made++ };
    }

    [Fact]
    public void TheConstructorMakesCapacityElementsAndReturnsEach()
    {
        var pool = new Recording<Item>(2, false, Counter());
        Assert.Equal(2, pool.count);
        Assert.Equal(2, pool.residentalElements!.Count);
        // Filling goes through the return path, so "returned" comes before "added" for each of the
        // two elements.
        Assert.Equal(new[] { "returned", "added", "returned", "added" }, pool.hooks);
    }

    [Fact]
    public void GrabHandsOutTheElementReturnedLongestAgo()
    {
        var pool = new Pool<Item>(3, false, Counter());
        var a = pool.Grab()!;
        var b = pool.Grab()!;
        Assert.Equal(0, a.n);
        Assert.Equal(1, b.n);
        // The free queue holds element 2 here. Returning b and then a makes it 2, 1, 0, which is
        // the order of the three grabs below.
        pool.Return(b);
        pool.Return(a);
        Assert.Equal(2, pool.Grab()!.n);
        Assert.Same(b, pool.Grab());
        Assert.Same(a, pool.Grab());
    }

    [Fact]
    public void AnEmptyPoolGrowsOnlyWithAutoCreation()
    {
        var growing = new Recording<Item>(1, true, Counter());
        growing.Grab();
        growing.hooks.Clear();
        var extra = growing.Grab();
        Assert.NotNull(extra);
        // The first element is still handed out, so this number covers elements in use too, unlike
        // count, which is the free ones.
        Assert.Equal(2, growing.residentalElements!.Count);
        // A grown element goes straight to the caller, so no "returned" is logged for it.
        Assert.Equal(new[] { "added", "grabbed" }, growing.hooks);
        growing.Return(extra!);
        Assert.Equal(1, growing.count);

        var fixedPool = new Pool<Item>(1, false, Counter());
        fixedPool.Grab();
        Assert.Null(fixedPool.Grab());
    }

    [Fact]
    public void ReturningAFreeElementTwiceChangesNothing()
    {
        var pool = new Recording<Item>(2, false, Counter());
        var a = pool.Grab()!;
        pool.Return(a);
        pool.hooks.Clear();
        pool.Return(a);
        Assert.Equal(2, pool.count);
        Assert.Empty(pool.hooks);
    }

    [Fact]
    public void AnUnconfiguredPoolIsEmptyAndStillTakesReturns()
    {
        var pool = new Pool<Item>();
        Assert.Equal(0, pool.count);
        Assert.Null(pool.Grab());
        var foreign = new Item();
        pool.Return(foreign); // the pool does not check where an element came from
        Assert.Same(foreign, pool.Grab());
        pool.Return(null!);
        Assert.Equal(0, pool.count);
    }

    [Fact]
    public void BadSettingsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Pool<Item>(-1, true, Counter()));
        Assert.Throws<ArgumentNullException>(() => new Pool<Item>(1, true, null!));
        // A factory that yields null is found out while the constructor fills the pool.
        Assert.Throws<InvalidOperationException>(() => new Pool<Item>(1, true, () => null!));
    }

    [Fact]
    public void AConstrainedPoolKeepsInUseAndCallsTheHooks()
    {
        // Capacity 1 makes the second grab below grow the pool.
        var pool = new ConstrainedPool<Poolable>(1, true, () => new Poolable());
        var first = pool.Grab()!;
        Assert.True(first.inUse);
        Assert.Equal(1, first.grabs);
        // A grown element is handed out in use as well.
        var grown = pool.Grab()!;
        Assert.True(grown.inUse);
        Assert.Equal(1, grown.grabs);
        pool.Return(first);
        Assert.False(first.inUse);
        Assert.Equal(2, first.returns); // once when made, once now
    }

    [Fact]
    public void ADropoutStackForgetsItsOldestEntry()
    {
        var s = new DropoutStack<string>(3);
        // The limit is 3, so pushing "d" drops "a"; the fourth pop then finds the stack empty and
        // gives null.
        foreach (var x in new[] { "a", "b", "c", "d" }) { s.Push(x); Assert.True(s.Count <= 3); }
        Assert.Equal("d", s.Peek());
        Assert.Equal(new[] { "d", "c", "b", null }, new[] { s.Pop(), s.Pop(), s.Pop(), s.Pop() });
        Assert.Equal(0, s.Count);
        s.Push("e");
        Assert.Equal(1, s.Count);
        Assert.Equal("e", s.Pop());
        Assert.Throws<ArgumentOutOfRangeException>(() => new DropoutStack<int>(0));
    }
}
