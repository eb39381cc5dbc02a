/*
 * Answers ray, nearest-point and sphere queries against a box that follows its object's transform.
 * ComputeWorld derives the world data from the matrix, center and size, and each query calls
 * Refresh first so that data is current. Rays are tested in local space through the inverse
 * matrix, while nearest points and spheres use the world centre, axes and half extents.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A box in the object's local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sizeField = Vector3.One;
    // World centre, unit axes, half extents along them, and the world-to-local matrix for rays.
    Vector3 c, u0, u1, u2, half;
    Matrix4x4 inverse;
    bool invertible;

    public Vector3 size { get => sizeField; set { sizeField = value; ShapeChanged(); } }

    internal override void ComputeWorld()
    {
        var m = transform.localToWorldMatrix;
        c = Vector3.Transform(center, m);
        var h = Vector3.Abs(sizeField) * 0.5f;
        // The matrix rows are the images of the local axes, so their lengths carry the scale: size
        // 2 on x under scale 3 gives h 1 and extent 3.
        Axis(new Vector3(m.M11, m.M12, m.M13), h.X, out u0, out float e0);
        Axis(new Vector3(m.M21, m.M22, m.M23), h.Y, out u1, out float e1);
        Axis(new Vector3(m.M31, m.M32, m.M33), h.Z, out u2, out float e2);
        half = new Vector3(e0, e1, e2);
        var e = Vector3.Abs(u0) * e0 + Vector3.Abs(u1) * e1 + Vector3.Abs(u2) * e2;
        boxMin = c - e;
        boxMax = c + e;
        invertible = Matrix4x4.Invert(m, out inverse);
    }

    static void Axis(Vector3 a, float h, out Vector3 unit, out float extent)
    {
        float l = a.Length();
        // An axis scaled to nothing becomes a zero vector instead of dividing by zero.
        unit = l > 1e-12f ? a / l : Vector3.Zero;
        extent = h * l;
    }

    internal override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Refresh();
        if (!invertible) return false;
        var inv = inverse;
        // The inverse transform keeps the ray parameter, so t stays a world distance.
        var o = Vector3.Transform(ray.origin, inv) - center;
        var d = Vector3.TransformNormal(ray.direction, inv);
        var h = Vector3.Abs(sizeField) * 0.5f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses unless it
                // already runs between them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            // Entry and exit parameters for one pair of faces: origin -5, direction 1 and half
            // size 1 give 4 and 6. The ray is inside the box only where all three intervals
            // overlap, hence the largest entry and smallest exit.
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // Rays that start inside the box do not hit it.
        if (axis < 0 || tMin < 0 || tMin > maxDistance) return false;
        var n = Vector3.Zero;
        n[axis] = sign;
        // Normals go through the inverse transpose, which keeps them perpendicular to the face
        // under uneven scale.
        var wn = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        hit.distance = tMin;
        hit.point = ray.GetPoint(tMin);
        hit.normal = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : -ray.direction;
        hit.collider = this;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Refresh();
        var d = position - c;
        return c
            + u0 * Math.Clamp(Vector3.Dot(d, u0), -half.X, half.X)
            + u1 * Math.Clamp(Vector3.Dot(d, u1), -half.Y, half.Y)
            + u2 * Math.Clamp(Vector3.Dot(d, u2), -half.Z, half.Z);
    }

    internal override bool OverlapsSphere(Vector3 sphereCenter, float radius)
    {
        Refresh();
        return BoxReaches(sphereCenter, radius) && Vector3.DistanceSquared(ClosestPoint(sphereCenter), sphereCenter) <= radius * radius;
    }
}
