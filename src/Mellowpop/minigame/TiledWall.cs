using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace MiniGame;

/// <summary>Repeats its picture at a fixed size in UI units, however wide the window makes the wall.</summary>
public sealed class TiledWall : Component
{
    public RawImage? image;
    public float tileWidth = 256, tileHeight = 128;

    protected override void Awake()
    {
        image ??= GetComponent<RawImage>();
        if (transform is RectTransform rt) rt.RectChanged += Fit;
    }

    protected override void Start() => Fit((RectTransform)transform);

    protected override void OnDestroy()
    {
        if (transform is RectTransform rt) rt.RectChanged -= Fit;
    }

    void Fit(RectTransform rt)
    {
        if (image == null || tileWidth <= 0 || tileHeight <= 0) return;
        var size = rt.rect.size;
        image.uvRect = new Rect(0, 0, size.X / tileWidth, size.Y / tileHeight);
    }
}
