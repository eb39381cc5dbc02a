using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A 3D shape on its object's layer, found by sphere overlaps and ray casts while it is enabled
/// on an active object. There is no simulation: shapes are queried, never moved by physics.
/// </summary>
public abstract class Collider : Component
{
    internal int registrySlot = -1;
    // Last broad-phase query that tested this collider, so one spanning several cells is tested once.
    internal int broadMark;
    Vector3 centerField;
    int seenStamp = -1;
    Transform? seenTransform;
    bool shapeChanged = true;
    // World box of the shape, refreshed with the world data.
    internal Vector3 boxMin, boxMax;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => centerField; set { centerField = value; ShapeChanged(); } }

    /// <summary>Kept for the scene data; queries find triggers as well.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return new Bounds((boxMin + boxMax) * 0.5f, boxMax - boxMin);
        }
    }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    protected void ShapeChanged()
    {
        shapeChanged = true;
        Physics.WorldChanged();
    }

    /// <summary>Recomputes the world data when the shape or any transform above it changed.</summary>
    internal void Refresh()
    {
        var t = transform;
        if (!shapeChanged && seenTransform == t && seenStamp == t.changeStamp) return;
        shapeChanged = false;
        seenTransform = t;
        seenStamp = t.changeStamp;
        ComputeWorld();
    }

    internal abstract void ComputeWorld();

    /// <summary>Whether the sphere reaches the world box (a cheap first test).</summary>
    internal bool BoxReaches(Vector3 p, float r) => Vector3.DistanceSquared(Vector3.Clamp(p, boxMin, boxMax), p) <= r * r;

    internal abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);
    internal abstract bool OverlapsSphere(Vector3 sphereCenter, float radius);

    /// <summary>The point of the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);
}
