using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Behaviours;

/// <summary>One sprite pushed to a UI image, a world quad, or both.</summary>
public class SpriteRendererAdapter : Component
{
    public Image? ImageComponent;
    /// <summary>A world quad: its material shows the sprite's part of the texture.</summary>
    public MeshRenderer? SpriteRendererComponent;
    public bool UseImageNativeSize;
    Sprite? _sprite;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            if (SpriteRendererComponent != null)
            {
                var m = SpriteRendererComponent.material;
                m.mainTexture = value?.texture;
                if (value != null)
                {
                    var uv = value.uvRect;
                    m.mainTextureOffset = new(uv.X, uv.Y);
                    m.mainTextureScale = new(uv.Z - uv.X, uv.W - uv.Y);
                }
            }
            if (ImageComponent != null)
            {
                ImageComponent.sprite = value;
                if (UseImageNativeSize) ImageComponent.SetNativeSize();
                ImageComponent.SetAllDirty();
            }
        }
    }
}
