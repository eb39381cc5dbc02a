using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    Vector3 dir;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        dir = Normalize(direction);
    }

    public Vector3 origin;

    /// <summary>Always of unit length (or zero when set to zero).</summary>
    public Vector3 direction { get => dir; set => dir = Normalize(value); }

    public Vector3 GetPoint(float distance) => origin + dir * distance;

    static Vector3 Normalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f && float.IsFinite(l) ? v / l : Vector3.Zero;
    }

    public override string ToString() => $"Origin: {origin}, Dir: {dir}";
}
