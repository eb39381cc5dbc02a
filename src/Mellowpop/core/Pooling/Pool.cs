namespace Core.Patterns.Pooling;

/// <summary>
/// A pool of reusable elements: a FIFO queue of free ones (the one returned longest ago is handed
/// out first) and the set of every element the pool created.
/// </summary>
public class Pool<T> where T : class
{
    public delegate T CreationMethod();

    public CreationMethod? creationMethod;
    public int capacity;
    public bool autocreate;
    public Queue<T>? elementsInPoolBuffer;
    public HashSet<T>? residentalElements;
    // Mirrors the queue so that the "already free" check on return is not a scan.
    HashSet<T>? free;

    /// <summary>An empty, unconfigured pool.</summary>
    public Pool() { }

    public Pool(int capacity, bool autocreate, CreationMethod creationMethod)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException(nameof(capacity), "A pool's capacity cannot be negative.");
        this.capacity = capacity;
        this.autocreate = autocreate;
        this.creationMethod = creationMethod ?? throw new ArgumentNullException(nameof(creationMethod));
        elementsInPoolBuffer = new Queue<T>(capacity);
        free = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
        residentalElements = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
        for (int i = 0; i < capacity; i++)
        {
            var e = Create();
            residentalElements.Add(e);
            Return(e);
            OnElementAddedToPool(e);
        }
    }

    /// <summary>Free elements.</summary>
    public int count => elementsInPoolBuffer?.Count ?? 0;

    /// <summary>
    /// The free element returned longest ago; with none free, a new one when auto-creation is on,
    /// else null.
    /// </summary>
    public T? Grab()
    {
        if (elementsInPoolBuffer is { Count: > 0 })
        {
            var e = elementsInPoolBuffer.Dequeue();
            free!.Remove(e);
            OnElementGrabbedFromPool(e);
            return e;
        }
        if (!autocreate || creationMethod == null) return null;
        var made = Create();
        (residentalElements ??= new HashSet<T>(ReferenceEqualityComparer.Instance as IEqualityComparer<T>)).Add(made);
        OnElementAddedToPool(made);
        // A new element leaves the pool at once, so it is grabbed like any other.
        OnElementGrabbedFromPool(made);
        return made;
    }

    /// <summary>Puts an element back; one that is already free is left alone.</summary>
    public void Return(T whichObject)
    {
        if (whichObject == null) return;
        elementsInPoolBuffer ??= new Queue<T>();
        free ??= new HashSet<T>(ReferenceEqualityComparer.Instance as IEqualityComparer<T>);
        if (!free.Add(whichObject)) return;
        elementsInPoolBuffer.Enqueue(whichObject);
        OnElementReturnedToPool(whichObject);
    }

    T Create() => creationMethod!() ?? throw new InvalidOperationException("The pool's creation method returned null.");

    protected virtual void OnElementAddedToPool(T t) { }
    protected virtual void OnElementGrabbedFromPool(T t) { }
    protected virtual void OnElementReturnedToPool(T t) { }
}
