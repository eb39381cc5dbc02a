/*
 * Keeps one menu button's label in the selected colour. Start picks the AR button and wires both
 * buttons to Select, which recolours the new label and the old one, then remembers the new button
 * in previous.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>Highlights one of the two buttons (AR view, 3D model view) of the small menu bar.</summary>
public sealed class MenuBarController : Component
{
    public RectTransform[] navButtons = [];
    public RectTransform? previous;
    public Color selectedColor = Color.white, deselectedColor = Color.gray;
    public Button? ar_button, model_button;

    protected override void Start()
    {
        Select(ar_button);
        ar_button?.onClick.AddListener(() => Select(ar_button));
        model_button?.onClick.AddListener(() => Select(model_button));
    }

    public void Select(Button? button)
    {
        var rt = button?.rectTransform;
        // Pressing the highlighted button ends here; going on would repaint its own label as
        // deselected.
        if (rt == null || rt == previous) return;
        if (rt.sceneObject.GetComponentInChildren<Text>() is { } label) label.color = selectedColor;
        if (previous?.sceneObject.GetComponentInChildren<Text>() is { } old) old.color = deselectedColor;
        previous = rt;
    }
}
