/*
 * Setup swaps the placeholder for the icon and plays the tween panel's show; ResetComponent undoes
 * that at once, with no animation, so the slot can be filled again.
 */
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;

namespace Mellowpop.Screens;

/// <summary>One display slot of the redeem screen: a placeholder until a building's icon pops in.</summary>
public sealed class ReddemedItemDisplay : Component
{
    public Image? placeholderImage;
    public Image? itemIcon;
    public TweenComponent? tweenComponent;

    protected override void Awake() => tweenComponent = GetComponent<TweenComponent>();

    /// <summary>
    /// Follows the icon object's active flag, which Setup and ResetComponent switch; a sprite left
    /// over after a reset does not count.
    /// </summary>
    public bool isFilled => itemIcon != null && itemIcon.sceneObject.activeSelf;

    public void Setup(Sprite image)
    {
        placeholderImage?.sceneObject.SetActive(false);
        if (itemIcon != null)
        {
            itemIcon.sceneObject.SetActive(true);
            itemIcon.sprite = image;
        }
        tweenComponent?.Show();
    }

    public void ResetComponent()
    {
        placeholderImage?.sceneObject.SetActive(true);
        tweenComponent?.HideInstant();
        itemIcon?.sceneObject.SetActive(false);
    }
}
