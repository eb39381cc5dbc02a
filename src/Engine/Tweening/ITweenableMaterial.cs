using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>The material properties that tweens and texture scrolling drive.</summary>
public interface ITweenableMaterial
{
    float GetFloat(int propertyId);
    void SetFloat(int propertyId, float value);
    void SetTextureOffset(string textureName, Vector2 offset);
}
