namespace Mellowpop.ScreenFlow;

/// <summary>A control whose interactable state a screen switches with its own.</summary>
public interface IInteractable
{
    bool isInteractable { get; set; }
}
