using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Screens;

namespace Mellowpop.Content;

/// <summary>The gallery screen: see-through over the live map; its wallet strip and preview are pop-ups of their own.</summary>
public static class GalleryScene
{
    public static GaleryScreen Build(RectTransform parent)
    {
        var rt = Ui.Fill("GaleryScreen", parent);
        var group = rt.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        var screen = rt.sceneObject.AddComponent<GaleryScreen>();
        MainScene.Fades(screen, rt.sceneObject, 0.3f);
        return screen;
    }
}
