using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Queries over the enabled 3D colliders: sphere overlaps and ray casts against layer masks.</summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    static readonly List<Collider> colliders = new(128);
    static readonly List<RaycastHit> hitBuffer = new(16);
    static readonly BroadPhase broadPhase = new();
    // Below this many colliders a plain scan is as quick as the broad phase.
    const int BroadPhaseFrom = 16;
    // Goes up whenever a collider's world box may have changed or the set of colliders changed.
    static int worldVersion;

    internal static void WorldChanged() => worldVersion++;

    internal static int broadPhaseBuilds => broadPhase.builds;

    /// <summary>Enabled colliders on active objects.</summary>
    public static int colliderCount => colliders.Count;

    internal static void Register(Collider c)
    {
        if (c.registrySlot >= 0) return;
        c.registrySlot = colliders.Count;
        colliders.Add(c);
        c.transform.registeredColliders++;
        worldVersion++;
    }

    internal static void Unregister(Collider c)
    {
        int i = c.registrySlot;
        if (i < 0) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.registrySlot = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.registrySlot = -1;
        c.transform.registeredColliders--;
        worldVersion++;
    }

    internal static bool InMask(Collider c, int mask) => (mask & (1 << c.sceneObject.layer)) != 0;

    /// <summary>Whether any collider on the mask's layers touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        if (colliders.Count < BroadPhaseFrom) return CheckSphereEach(position, radius, layerMask);
        var any = new AnyVisit();
        broadPhase.Query(colliders, worldVersion, position, radius, layerMask, ref any);
        return any.found;
    }

    /// <summary>
    /// <see cref="CheckSphere"/> by testing every collider: the reference the broad phase is
    /// checked and measured against.
    /// </summary>
    public static bool CheckSphereEach(Vector3 position, float radius, int layerMask = DefaultRaycastLayers)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InMask(c, layerMask) && c.OverlapsSphere(position, radius)) return true;
        }
        return false;
    }

    /// <summary>Every collider on the mask's layers that touches the sphere, in registration order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        if (colliders.Count < BroadPhaseFrom)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (InMask(c, layerMask) && c.OverlapsSphere(position, radius)) found.Add(c);
            }
            return found.ToArray();
        }
        var collect = new CollectVisit(found);
        broadPhase.Query(colliders, worldVersion, position, radius, layerMask, ref collect);
        found.Sort(static (a, b) => a.registrySlot.CompareTo(b.registrySlot));
        return found.ToArray();
    }

    struct AnyVisit : IColliderVisit
    {
        public bool found;
        public bool Visit(Collider c) { found = true; return false; }
    }

    readonly struct CollectVisit(List<Collider> into) : IColliderVisit
    {
        public bool Visit(Collider c) { into.Add(c); return true; }
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0)) return false;
        bool any = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || !c.Raycast(ray, maxDistance, out var h)) continue;
            if (!any || h.distance < hitInfo.distance) hitInfo = h;
            any = true;
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitBuffer.Clear();
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0)) return [];
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InMask(c, layerMask) && c.Raycast(ray, maxDistance, out var h)) hitBuffer.Add(h);
        }
        var result = hitBuffer.ToArray();
        hitBuffer.Clear();
        Array.Sort(result, static (a, b) => a.distance.CompareTo(b.distance));
        return result;
    }

    internal static void Reset()
    {
        foreach (var c in colliders)
        {
            c.registrySlot = -1;
            c.transform.registeredColliders = 0;
        }
        colliders.Clear();
        broadPhase.Invalidate();
        worldVersion++;
    }
}
