using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>A rectangle of a texture with a pivot, as UI images and 2D objects draw it.</summary>
public sealed class Sprite : UI.ISpriteSource
{
    UI.ITextureSource? UI.ISpriteSource.texture => texture;

    Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public string name { get; set; } = "";
    public Texture texture { get; }
    /// <summary>Pixel rectangle in the texture, origin bottom-left.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot relative to the rectangle: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture coordinates of the rectangle: (u min, v min, u max, v max).</summary>
    public Vector4 uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var center = new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
            return new Bounds(center, size);
        }
    }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture.", nameof(rect));
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f));
}
