using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.City;

/// <summary>
/// The map camera: an orthographic camera looking down on the town at a map angle, under a rig that
/// holds its turn. The camera object is what panning moves; the pan bounds limit where the world
/// origin may sit in the camera's own x and y.
/// </summary>
public static class CityCameraRig
{
    public static readonly Vector3 Angles = new(38f, 45f, 0f);
    /// <summary>Orthographic size at start; the zoom runs from 40 (near) to 100 (far).</summary>
    public const float StartSize = 50f;
    public const float Distance = 260f;
    /// <summary>Where the camera looks at start: a little in front of the town's middle.</summary>
    public static readonly Vector3 StartTarget = new(16f, 0, 16f);
    public static readonly Vector3 minPos = new(-70f, -45f, 0);
    public static readonly Vector3 maxPos = new(70f, 45f, 0);

    public static Camera Build()
    {
        var rig = new SceneObject("mapCameraRig");
        var camObj = new SceneObject("Main Camera", parent: rig.transform) { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = StartSize;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 600f;
        camObj.transform.rotation = MathUtil.FromEuler(Angles.X, Angles.Y, Angles.Z);
        camObj.transform.position = StartTarget - camObj.transform.forward * Distance;
        return cam;
    }
}
