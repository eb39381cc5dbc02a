namespace Mellowpop.Engine;

/// <summary>Something with a colour that colour tweens can drive (images, graphics, texts).</summary>
public interface IColorable
{
    Color color { get; set; }
}
