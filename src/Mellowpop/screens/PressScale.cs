/*
 * Pointer down and pointer up both end in To, which tweens the object's scale to the pressed size
 * or back to 1.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;

namespace Mellowpop.Screens;

/// <summary>A button that dips while pressed and springs back when released: every tap moves.</summary>
public sealed class PressScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public float pressed = 0.9f;
    public float seconds = 0.12f;

    public void OnPointerDown(PointerEventData eventData) => To(pressed);

    public void OnPointerUp(PointerEventData eventData) => To(1f);

    void To(float scale)
    {
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        // A quick tap releases before the dip has ended; without this the two tweens would both
        // drive the scale.
        Tween.Cancel(sceneObject);
        Tween.Scale(sceneObject, new Vector3(scale, scale, 1), seconds).SetEase(scale < 1 ? Ease.OutQuad : Ease.OutBack);
    }
}
