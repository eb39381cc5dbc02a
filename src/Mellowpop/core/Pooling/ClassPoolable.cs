namespace Core.Patterns.Pooling;

/// <summary>A plain poolable object for subclasses to fill in.</summary>
public class ClassPoolable : IPoolable
{
    protected bool _inUse;

    public bool inUse { get => _inUse; set => _inUse = value; }
    public virtual void OnGrab() { }
    public virtual void OnReturn() { }
}
