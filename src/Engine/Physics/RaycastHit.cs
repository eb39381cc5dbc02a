using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>What a ray cast hit; <see cref="collider"/> is null when nothing was hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Unit normal of the surface at the hit point, facing the ray.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;
    public Collider? collider;

    public Transform? transform => collider?.transform;

    public override string ToString() => collider == null ? "no hit" : $"{collider} at {point} ({distance})";
}
