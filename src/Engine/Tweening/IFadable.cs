namespace Mellowpop.Engine;

/// <summary>Something with an opacity that fade tweens can drive (canvas groups, graphics, materials).</summary>
public interface IFadable
{
    float alpha { get; set; }
}
