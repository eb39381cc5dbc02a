namespace Core.Patterns.Pooling;

/// <summary>An element that knows whether it is lent out and hears when it is grabbed and returned.</summary>
public interface IPoolable
{
    bool inUse { get; set; }
    void OnGrab();
    void OnReturn();
}
