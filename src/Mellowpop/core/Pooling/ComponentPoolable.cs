using Mellowpop.Engine;

namespace Core.Patterns.Pooling;

/// <summary>A poolable scene component for subclasses to fill in.</summary>
public class ComponentPoolable : Component, IPoolable
{
    protected bool _inUse;

    public bool inUse { get => _inUse; set => _inUse = value; }
    public virtual void OnGrab() { }
    public virtual void OnReturn() { }
}
