/*
 * Keeps a sphere in world space and answers ray, overlap and closest-point queries against it.
 * ComputeWorld derives the world centre, radius and bounding box from the transform, and each
 * query calls Refresh before it reads them. Raycast reports a hit only when it returns true.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A sphere; its world radius is the radius times the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    float radiusField = 0.5f;
    Vector3 worldCenter;
    float worldRadius;

    public float radius { get => radiusField; set { radiusField = value; ShapeChanged(); } }

    internal override void ComputeWorld()
    {
        var s = Vector3.Abs(transform.lossyScale);
        worldCenter = transform.TransformPoint(center);
        worldRadius = MathF.Abs(radiusField) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        boxMin = worldCenter - new Vector3(worldRadius);
        boxMax = worldCenter + new Vector3(worldRadius);
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        var (c, r) = (worldCenter, worldRadius);
        // Solves t*t + 2*b*t + q = 0, which relies on a unit direction. From 5 units away, aimed
        // at the centre of a radius 1 sphere, b = -5, q = 24, disc = 1, so t = 4.
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float q = oc.LengthSquared() - r * r;
        // Rays that start inside the sphere do not hit it.
        if (q <= 0 || b > 0) return false;
        float disc = b * b - q;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        hit.distance = t;
        hit.point = ray.GetPoint(t);
        // With a zero radius the hit point is the centre itself, and normalizing that zero offset
        // would give NaN.
        hit.normal = r > 0 ? Vector3.Normalize(hit.point - c) : -ray.direction;
        hit.collider = this;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 sphereCenter, float r)
    {
        Refresh();
        float d = worldRadius + r;
        return Vector3.DistanceSquared(worldCenter, sphereCenter) <= d * d;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        var d = position - worldCenter;
        float l = d.Length();
        return l <= worldRadius ? position : worldCenter + d * (worldRadius / l);
    }
}
