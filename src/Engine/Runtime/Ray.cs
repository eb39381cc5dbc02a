/*
 * Pairs an origin with a direction that the constructor and the setter both normalise, so
 * GetPoint's distance is a true length along the ray.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = Normalized(direction);
    }

    public Vector3 direction
    {
        get => dir;
        set => dir = Normalized(value);
    }

    public Vector3 GetPoint(float distance) => origin + dir * distance;

    /// <summary>
    /// A zero vector comes back unchanged, since normalising it would divide by zero and give NaN.
    /// </summary>
    static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : v;

    public override string ToString() => $"Origin: {origin}, Dir: {dir}";
}
