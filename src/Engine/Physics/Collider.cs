using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A 3D shape on its object's layer, found by sphere overlaps and ray casts while it is enabled
/// on an active object. There is no simulation: shapes are queried, never moved by physics.
/// </summary>
public abstract class Collider : Component
{
    internal int registrySlot = -1;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get; set; }

    /// <summary>Kept for the scene data; queries find triggers as well.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    internal abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
    internal abstract bool OverlapsSphere(Vector3 sphereCenter, float radius);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);
}
