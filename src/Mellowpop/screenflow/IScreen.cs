namespace Mellowpop.ScreenFlow;

/// <summary>A screen the <see cref="ScreenManager"/> switches to and from.</summary>
public interface IScreen
{
    ScreenManager? parentManager { get; set; }
    bool active { get; set; }
    bool persistant { get; set; }
    bool addToBuffer { get; set; }
    bool interactable { get; set; }
    void ShowInstant();
    void HideInstant();
    void Show(Action? callback);
    void Hide(Action? callback);
    void OnShow();
    void OnHide();
}
