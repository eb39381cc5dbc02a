using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A 2D shape in the x-y plane of its object's world space, on the object's layer. Every pair of
/// enabled 2D colliders that overlap is a contact, reported to both objects through
/// <see cref="ITriggerHandler2D"/>; there is no simulation that pushes them apart.
/// </summary>
public abstract class Collider2D : Component
{
    static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal int registrySlot = -1;

    // World quad and its box, refreshed by each physics step.
    internal Vector2 q0, q1, q2, q3;
    internal float minX, maxX, minY, maxY;

    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector2 offset { get; set; }

    /// <summary>Kept for the scene data: every overlap is reported as a trigger contact.</summary>
    public bool isTrigger { get; set; } = true;

    protected override void OnEnable() => Physics2D.Register(this);
    protected override void OnDisable() => Physics2D.Unregister(this);

    /// <summary>The shape's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract void GetWorldCorners(Vector3[] corners);

    internal void RefreshShape(Vector3[] scratch)
    {
        GetWorldCorners(scratch);
        q0 = new Vector2(scratch[0].X, scratch[0].Y);
        q1 = new Vector2(scratch[1].X, scratch[1].Y);
        q2 = new Vector2(scratch[2].X, scratch[2].Y);
        q3 = new Vector2(scratch[3].X, scratch[3].Y);
        minX = MathF.Min(MathF.Min(q0.X, q1.X), MathF.Min(q2.X, q3.X));
        maxX = MathF.Max(MathF.Max(q0.X, q1.X), MathF.Max(q2.X, q3.X));
        minY = MathF.Min(MathF.Min(q0.Y, q1.Y), MathF.Min(q2.Y, q3.Y));
        maxY = MathF.Max(MathF.Max(q0.Y, q1.Y), MathF.Max(q2.Y, q3.Y));
    }

    /// <summary>Whether the two shapes (as of the last physics step) overlap; touching counts.</summary>
    internal static bool Overlaps(Collider2D a, Collider2D b) =>
        !Separated(a, b, a.q1 - a.q0) && !Separated(a, b, a.q3 - a.q0) &&
        !Separated(a, b, b.q1 - b.q0) && !Separated(a, b, b.q3 - b.q0);

    // Separating axis test over the edge normals of both parallelograms.
    static bool Separated(Collider2D a, Collider2D b, Vector2 edge)
    {
        var axis = new Vector2(-edge.Y, edge.X);
        if (axis.LengthSquared() < 1e-20f) return false;
        Project(a, axis, out float aMin, out float aMax);
        Project(b, axis, out float bMin, out float bMax);
        return aMax < bMin || bMax < aMin;
    }

    static void Project(Collider2D c, Vector2 axis, out float min, out float max)
    {
        float p0 = Vector2.Dot(c.q0, axis), p1 = Vector2.Dot(c.q1, axis), p2 = Vector2.Dot(c.q2, axis), p3 = Vector2.Dot(c.q3, axis);
        min = MathF.Min(MathF.Min(p0, p1), MathF.Min(p2, p3));
        max = MathF.Max(MathF.Max(p0, p1), MathF.Max(p2, p3));
    }

    /// <summary>Whether a world point lies in the shape as it is now.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var k = new Vector3[4];
        GetWorldCorners(k);
        // Inside a convex quad: the same side of every edge.
        float s0 = Cross(k[1] - k[0], point - new Vector2(k[0].X, k[0].Y));
        float s1 = Cross(k[2] - k[1], point - new Vector2(k[1].X, k[1].Y));
        float s2 = Cross(k[3] - k[2], point - new Vector2(k[2].X, k[2].Y));
        float s3 = Cross(k[0] - k[3], point - new Vector2(k[3].X, k[3].Y));
        return (s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    static float Cross(Vector3 e, Vector2 p) => e.X * p.Y - e.Y * p.X;
}
