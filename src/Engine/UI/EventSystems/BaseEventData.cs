namespace Mellowpop.Engine.UI;

/// <summary>Data of a selection or keyboard event.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; internal set; }
    public SceneObject? selectedObject => eventSystem?.currentSelectedGameObject;

    /// <summary>A handler took the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
}
