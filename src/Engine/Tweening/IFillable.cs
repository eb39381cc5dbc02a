namespace Mellowpop.Engine;

/// <summary>An image with a fill amount (0 to 1) that fill tweens can drive.</summary>
public interface IFillable
{
    float fillAmount { get; set; }
}
