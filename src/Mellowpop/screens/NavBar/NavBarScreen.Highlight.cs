/*
 * Paints the section buttons so that at most one, held in previous, looks selected. The section
 * handlers come in through Highlight, while code that wants the selection cleared passes previous
 * itself to SelectMenuObject, which toggles it off.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

public partial class NavBarScreen
{
    void Highlight(Button? button)
    {
        if (button?.rectTransform is { } rt) SelectMenuObject(rt);
    }

    /// <summary>Highlights <paramref name="current"/>; selecting the highlighted button again un-highlights it.</summary>
    public void SelectMenuObject(RectTransform current)
    {
        int i = Array.IndexOf(navButtons, current);
        if (current == previous)
        {
            Paint(current, i, false);
            previous = null;
            return;
        }
        Paint(current, i, true);
        if (previous != null) Paint(previous, Array.IndexOf(navButtons, previous), false);
        previous = current;
    }

    void Paint(RectTransform button, int index, bool on)
    {
        var color = on ? app.color_blue : defaultColor;
        var icon = IconOf(button);
        if (icon != null)
        {
            var sprites = on ? navSpritesOn : navSpritesOff;
            // A button missing from navButtons has index -1, which as uint is 4294967295, so this
            // one comparison rejects it along with indexes past the end. The icon then keeps its
            // sprite but still takes the colour.
            if ((uint)index < (uint)sprites.Length) icon.sprite = sprites[index];
            icon.color = color;
        }
        if (LabelOf(button) is { } label) label.color = color;
    }

    /// <summary>A section button's icon: the image of its child "Icon".</summary>
    static Image? IconOf(RectTransform? button) => button?.Find("Icon")?.sceneObject.GetComponent<Image>();

    static Text? LabelOf(RectTransform? button) => button?.Find("Label")?.sceneObject.GetComponent<Text>();
}
