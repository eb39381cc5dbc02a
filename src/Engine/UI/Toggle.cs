/*
 * Holds an on/off value that clicks, isOn and SetIsOnWithoutNotify all change through Set, which
 * can refuse on behalf of the group, then updates the check mark and raises the event if asked.
 * The toggle is registered with its group only while active, through the group setter or OnEnable.
 */
namespace Mellowpop.Engine.UI;

/// <summary>An on/off control: a click flips <see cref="isOn"/>, which shows or hides <see cref="graphic"/> (the check mark).</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOnField;
    ToggleGroup? groupField;

    Graphic? graphicField;

    public Graphic? graphic { get => graphicField; set { graphicField = value; ShowGraphic(); } }
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get => isOnField; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => groupField;
        set
        {
            groupField?.Unregister(this);
            groupField = value;
            if (value != null && isActiveAndEnabled) value.Register(this);
            if (value != null && isOnField && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOnField == value) return;
        // An active group that forbids switching off keeps its only lit toggle on: the call ends
        // with no change and no event.
        if (!value && groupField != null && groupField.isActiveAndEnabled && !groupField.allowSwitchOff && groupField.OnlyOn(this)) return;
        // Stored before the group and listeners are told, so code they run reads the new value.
        isOnField = value;
        if (value) groupField?.NotifyToggleOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        graphicField?.CrossFadeAlpha(isOnField ? 1f : 0f, 0f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        groupField?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        groupField?.Unregister(this);
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}
