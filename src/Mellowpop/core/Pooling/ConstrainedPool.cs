/*
 * Keeps each element's inUse flag in step with Pool, which calls these hooks after updating its
 * collections.
 */
namespace Core.Patterns.Pooling;

/// <summary>A pool of <see cref="IPoolable"/> elements that keeps their in-use flag and calls their hooks.</summary>
public class ConstrainedPool<T> : Pool<T> where T : class, IPoolable
{
    public ConstrainedPool() { }

    public ConstrainedPool(int capacity, bool autocreate, CreationMethod creationMethod) : base(capacity, autocreate, creationMethod) { }

    protected override void OnElementAddedToPool(T t)
    {
        base.OnElementAddedToPool(t);
        t.inUse = false;
    }

    protected override void OnElementGrabbedFromPool(T t)
    {
        base.OnElementGrabbedFromPool(t);
        // Set first, so OnGrab already sees the element as in use.
        t.inUse = true;
        t.OnGrab();
    }

    protected override void OnElementReturnedToPool(T t)
    {
        base.OnElementReturnedToPool(t);
        t.inUse = false;
        // Pool's constructor returns every prefilled element, so OnReturn runs once before the
        // first OnGrab.
        t.OnReturn();
    }
}
