using Mellowpop.Engine;

namespace Mellowpop.Map;

/// <summary>Casts a ray from the map camera through the pointer and reports what it hits.</summary>
public sealed class GridCaster : Component
{
    public const float MaxDistance = 5000f;

    public Camera? casterCamera;
    public LayerMask mask;
    public Action<RaycastHit>? onPointHit;

    public RaycastHit CastFromCamera() => CastFromCameraByMask(mask);

    /// <summary>The hit has no collider when nothing was hit; a hit also goes to <see cref="onPointHit"/>.</summary>
    public RaycastHit CastFromCameraByMask(int targetMask)
    {
        var camera = casterCamera ?? Camera.main;
        if (camera == null) return default;
        var pointer = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        var ray = camera.ScreenPointToRay(pointer);
        if (!Physics.Raycast(ray, out var hit, MaxDistance, targetMask)) return default;
        onPointHit?.Invoke(hit);
        return hit;
    }
}
