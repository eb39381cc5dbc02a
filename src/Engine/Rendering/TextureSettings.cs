namespace Mellowpop.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Formats a texture reports; pixels are always kept as RGBA bytes, RGB24 with opaque alpha.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24 }

public enum RenderTextureFormat { Default, ARGB32 }
