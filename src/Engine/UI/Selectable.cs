/*
 * Turns pointer and selection events into one of five looks and tints a graphic to match. The
 * event handlers only record a flag and call RefreshState, which asks Evaluate for the state,
 * stops if nothing changed, and otherwise hands the result to Apply for the tint and to
 * OnStateChanged for subclasses. Canvas groups are read during that evaluation, so a change in one
 * shows at the next refresh. Refreshing does nothing while the control is inactive; OnEnable
 * paints the look that is due.
 */
namespace Mellowpop.Engine.UI;

/// <summary>
/// Base of controls the pointer works (buttons, toggles, input fields): an interactable flag that
/// canvas groups above can overrule, and a look per state (normal, highlighted, pressed, selected,
/// disabled) shown by tinting <see cref="targetGraphic"/>.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool interactableField = true;
    ColorBlock colorsField = ColorBlock.defaultColorBlock;
    Graphic? targetField;
    SelectionState state = SelectionState.Normal;
    /// <summary>
    /// False until a state has been shown, and again after disabling. It keeps the first refresh
    /// from being skipped just because state already holds Normal.
    /// </summary>
    bool hasState;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public bool interactable
    {
        get => interactableField;
        set { if (interactableField == value) return; interactableField = value; RefreshState(false); }
    }

    public Graphic? targetGraphic { get => targetField; set { targetField = value; RefreshState(true); } }
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get => colorsField; set { colorsField = value; RefreshState(true); } }

    public SelectionState currentSelectionState => state;

    /// <summary>Own flag and every canvas group above allow interaction.</summary>
    public virtual bool IsInteractable() => interactableField && CanvasGroup.AllowsInteraction(sceneObject);

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>
    /// Keeps a graphic that was assigned earlier, and writes the field instead of the property so
    /// that no refresh runs here.
    /// </summary>
    protected override void Awake() => targetField ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        UIRuntime.AddSelectable(this);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        UIRuntime.RemoveSelectable(this);
        // Cleared so that a hover, press or selection from before the disable does not show when
        // the control is enabled again.
        isPointerInside = isPointerDown = hasSelection = false;
        hasState = false;
        state = SelectionState.Normal;
        // Goes straight to Apply, past the active check in RefreshState, so OnStateChanged does
        // not run for this reset.
        Apply(SelectionState.Normal, true);
    }

    /// <summary>Selects this control in the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // A request made while the event system is changing the selection is dropped, not queued.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; RefreshState(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; RefreshState(false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; RefreshState(false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; RefreshState(false); }

    /// <summary>
    /// The order of the tests is the priority. A selected control under the pointer shows Selected,
    /// not Highlighted; a press that is dragged outside loses Pressed but gets it back if the
    /// pointer returns with the button still down.
    /// </summary>
    SelectionState Evaluate()
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (isPointerDown && isPointerInside) return SelectionState.Pressed;
        if (hasSelection) return SelectionState.Selected;
        if (isPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    /// <summary>Re-reads the state (own flags, canvas groups) and moves the look when it changed.</summary>
    internal void RefreshState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = Evaluate();
        // An instant refresh passes even when the state is the same, which is how a new graphic or
        // new colours get painted. Otherwise, hovering over a disabled control, say, starts no new
        // fade.
        if (hasState && s == state && !instant) return;
        hasState = true;
        state = s;
        Apply(s, instant);
        OnStateChanged(s, instant);
    }

    /// <summary>Hook for subclasses that show state in other ways.</summary>
    protected virtual void OnStateChanged(SelectionState newState, bool instant) { }

    void Apply(SelectionState s, bool instant)
    {
        if (transition != Transition.ColorTint || targetField == null) return;
        var c = s switch
        {
            SelectionState.Highlighted => colorsField.highlightedColor,
            SelectionState.Pressed => colorsField.pressedColor,
            SelectionState.Selected => colorsField.selectedColor,
            SelectionState.Disabled => colorsField.disabledColor,
            _ => colorsField.normalColor,
        };
        targetField.CrossFadeColor(c * colorsField.colorMultiplier, instant ? 0 : colorsField.fadeDuration, true, true);
    }
}
