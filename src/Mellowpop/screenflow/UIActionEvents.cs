namespace Mellowpop.ScreenFlow;

/// <summary>Named transition events of a screen.</summary>
[Serializable]
public class UIActionEvents : SerializableDictionary<string, UIActionEvent?>
{
}
