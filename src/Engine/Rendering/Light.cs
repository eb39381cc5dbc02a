using System.Numerics;

namespace Mellowpop.Engine;

public enum LightType { Directional }

/// <summary>A directional light shining along its transform's forward axis. The first live one lights the scene.</summary>
public sealed class Light : Component
{
    static readonly List<Light> registry = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    internal static Light? Main => registry.Count > 0 ? registry[0] : null;

    protected override void OnEnable() => registry.Add(this);
    protected override void OnDisable() => registry.Remove(this);

    internal static void ResetAll() => registry.Clear();

    /// <summary>The direction light travels in, and its colour times intensity, for the shader.</summary>
    internal static (Vector3 direction, Vector3 color) Current()
    {
        var l = Main;
        if (l == null) return (RenderSettings.defaultLightDirection, new Vector3(RenderSettings.defaultLightColor.r, RenderSettings.defaultLightColor.g, RenderSettings.defaultLightColor.b));
        var c = l.color;
        return (Vector3.Normalize(l.transform.forward), new Vector3(c.r, c.g, c.b) * l.intensity);
    }
}
