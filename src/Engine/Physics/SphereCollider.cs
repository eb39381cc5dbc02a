using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A sphere; its world radius is the radius times the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal (Vector3 center, float radius) World()
    {
        var s = Vector3.Abs(transform.lossyScale);
        return (transform.TransformPoint(center), MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    public override Bounds bounds
    {
        get
        {
            var (c, r) = World();
            return new Bounds(c, new Vector3(2 * r));
        }
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = World();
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
        hit.normal = r > 0 ? Vector3.Normalize(hit.point - c) : -ray.direction;
        hit.collider = this;
        return true;
    }

    internal override bool OverlapsSphere(Vector3 sphereCenter, float r)
    {
        var (c, own) = World();
        float d = own + r;
        return Vector3.DistanceSquared(c, sphereCenter) <= d * d;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (c, r) = World();
        var d = position - c;
        float l = d.Length();
        return l <= r ? position : c + d * (r / l);
    }
}
