namespace Mellowpop.Engine.UI;

/// <summary>A part of a texture shown by an image.</summary>
public interface ISpriteSource
{
    ITextureSource? texture { get; }

    /// <summary>The sprite's part of the texture in pixels, origin at the picture's bottom-left.</summary>
    Rect textureRect { get; }
}
