using Mellowpop.Engine.UI;

namespace Mellowpop.ScreenFlow;

/// <summary>What a screen's interactable flag switches: its buttons, its interactable parts and its canvas group.</summary>
internal static class ScreenInteractivity
{
    internal static void Apply(bool value, List<Button?> buttons, List<IInteractable> parts, CanvasGroup? canvasGroup)
    {
        foreach (var b in buttons)
            if (b) b!.interactable = value;
        foreach (var c in parts) c.isInteractable = value;
        if (canvasGroup)
        {
            canvasGroup!.interactable = value;
            canvasGroup.blocksRaycasts = value;
        }
    }
}
