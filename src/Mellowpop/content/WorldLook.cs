using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// The look of the 3D world that the map and the previews share: a warm sun from the front left,
/// a blue-sky and warm-ground ambient that keeps shaded sides soft, and the shadows' darkness.
/// </summary>
public static class WorldLook
{
    public static readonly Quaternion SunRotation = MathUtil.FromEuler(53f, 27f, 0f);
    /// <summary>The direction sunlight travels in (world space).</summary>
    public static Vector3 SunDirection => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, SunRotation));
    public static readonly Color SunColor = Color.FromHex("#FFF1DC");
    public const float SunIntensity = 0.72f;
    public static readonly Color SkyAmbient = Color.FromHex("#6E7592");
    public static readonly Color GroundAmbient = Color.FromHex("#5A4D44");
    /// <summary>Opacity of a ground shadow at its darkest.</summary>
    public const float ShadowStrength = 0.42f;

    /// <summary>Sets the ambient light and adds the sun to the scene being built.</summary>
    public static Light Apply(Transform? parent = null)
    {
        RenderSettings.ambientSkyColor = SkyAmbient;
        RenderSettings.ambientGroundColor = GroundAmbient;
        var sun = new SceneObject("Sun", parent: parent);
        sun.transform.rotation = SunRotation;
        var light = sun.AddComponent<Light>();
        light.color = SunColor;
        light.intensity = SunIntensity;
        return light;
    }
}
