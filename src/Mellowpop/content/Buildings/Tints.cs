using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>The shared colours of the town and shade helpers, so every model sits in one palette.</summary>
public static class Tints
{
    public static readonly Color Glass = Color.FromHex("#9FD3F2");
    public static readonly Color GlassDark = Color.FromHex("#5E8FB8");
    public static readonly Color Stone = Color.FromHex("#C9C1B6");
    public static readonly Color StoneDark = Color.FromHex("#8F877E");
    public static readonly Color Wood = Color.FromHex("#8A5A3B");
    public static readonly Color Soil = Color.FromHex("#6E4B33");
    public static readonly Color Leaf = Color.FromHex("#5DA34A");
    public static readonly Color Water = Color.FromHex("#5DADE2");

    public static Color Shade(Color c, float f) => new(Math.Clamp(c.r * f, 0, 1), Math.Clamp(c.g * f, 0, 1), Math.Clamp(c.b * f, 0, 1), c.a);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Lighter colours get darker trim and darker ones lighter, so trim always shows.</summary>
    public static Color Trim(Color c) => Luma(c) > 0.6f ? Shade(c, 0.78f) : Mix(c, Color.white, 0.35f);

    public static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
}
