using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Scene-wide lighting and the sky gradient that cameras with the sky clear draw.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above and from below; surfaces blend them by how far they face up.</summary>
    public static Color ambientSkyColor { get; set; } = new(0.42f, 0.44f, 0.52f);
    public static Color ambientGroundColor { get; set; } = new(0.3f, 0.27f, 0.25f);
    public static float ambientIntensity { get; set; } = 1f;

    public static Color skyTopColor { get; set; } = new(0.45f, 0.68f, 0.92f);
    public static Color skyHorizonColor { get; set; } = new(0.85f, 0.92f, 0.98f);

    /// <summary>Used when no <see cref="Light"/> is live.</summary>
    public static Vector3 defaultLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public static Color defaultLightColor { get; set; } = new(0.7f, 0.67f, 0.6f);

    internal static void Reset()
    {
        ambientSkyColor = new(0.42f, 0.44f, 0.52f);
        ambientGroundColor = new(0.3f, 0.27f, 0.25f);
        ambientIntensity = 1f;
        skyTopColor = new(0.45f, 0.68f, 0.92f);
        skyHorizonColor = new(0.85f, 0.92f, 0.98f);
        defaultLightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        defaultLightColor = new(0.7f, 0.67f, 0.6f);
    }
}
