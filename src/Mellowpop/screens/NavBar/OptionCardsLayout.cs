using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// Puts the option panel's second card under the first when the screen is tall enough, and
/// beside it (the pair centred) when it is not, as in a landscape window.
/// </summary>
public sealed class OptionCardsLayout : Component
{
    public RectTransform? main;
    public RectTransform? side;
    /// <summary>Height taken by the bars above and below the cards.</summary>
    public float reserved;
    public float gap = 24;
    float mainX = float.NaN;
    bool? beside;

    protected override void LateUpdate()
    {
        var area = rectTransform;
        if (main == null || side == null || area == null) return;
        if (float.IsNaN(mainX)) mainX = main.anchoredPosition.X;
        var m = main.sizeDelta;
        var s = side.sizeDelta;
        bool wide = area.rect.height < reserved + m.Y + gap + s.Y && area.rect.width >= m.X + gap + s.X;
        if (beside == wide) return;
        beside = wide;
        if (wide)
        {
            side.anchorMin = side.anchorMax = new Vector2(1, 1);
            side.anchoredPosition = new Vector2(gap + s.X / 2, -s.Y / 2);
            main.anchoredPosition = main.anchoredPosition with { X = mainX - (gap + s.X) / 2 };
        }
        else
        {
            side.anchorMin = side.anchorMax = new Vector2(0.5f, 0);
            side.anchoredPosition = new Vector2(0, -s.Y / 2 - gap);
            main.anchoredPosition = main.anchoredPosition with { X = mainX };
        }
    }
}
