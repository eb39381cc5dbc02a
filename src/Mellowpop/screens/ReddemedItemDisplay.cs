using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>
/// One slot that shows a building icon: a placeholder while empty; the icon pops in with the
/// slot's tween panel.
/// </summary>
public class ReddemedItemDisplay : Component
{
    public Image? placeholderImage;
    public Image? itemIcon;
    public TweenComponent? tweenComponent;

    protected override void Awake() => tweenComponent ??= GetComponent<TweenComponent>();

    /// <summary>True while the slot shows an icon.</summary>
    public bool isFilled => itemIcon != null && itemIcon.sceneObject.activeSelf && itemIcon.sprite != null;

    public void Setup(ISpriteSource image)
    {
        if (placeholderImage) placeholderImage!.sceneObject.SetActive(false);
        if (itemIcon)
        {
            itemIcon!.sprite = image;
            itemIcon.sceneObject.SetActive(true);
        }
        (tweenComponent ??= GetComponent<TweenComponent>())?.Show();
    }

    public void ResetComponent()
    {
        if (placeholderImage) placeholderImage!.sceneObject.SetActive(true);
        (tweenComponent ??= GetComponent<TweenComponent>())?.HideInstant();
        if (itemIcon)
        {
            itemIcon!.sprite = null;
            itemIcon.sceneObject.SetActive(false);
        }
    }
}
