using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>The view of one carousel item; the item template's component carries it.</summary>
public interface ISlideViewRenderer
{
    /// <summary>The item's index in the carousel's data.</summary>
    int DPIndex { get; set; }
    object? RendererData { get; set; }
    Vector3 RendererSize { get; set; }
    RectTransform? rectTransform { get; }
    SceneObject sceneObject { get; }
    SlideView? slideView { get; set; }
}
