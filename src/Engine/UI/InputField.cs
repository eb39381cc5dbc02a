/*
 * Keeps an editable string with a caret and a selection anchor, and shows it through a separate
 * Text label. SetText rebuilds a whole value, while OnUpdateSelected reads the keys and edits in
 * place through Insert, DeleteSelection and Move; both routes filter what goes in. UpdateLabel
 * then picks the slice of the text the label shows, and pointer hits and caret painting are
 * shifted by the start of that slice. One static reference marks the focused field, so activating
 * a field ends editing in the previous one. A child InputFieldCaret graphic calls back into
 * PaintCaret to draw the caret or selection.
 */
using System.Text;

namespace Mellowpop.Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Clicking focuses it and places the caret; typing comes
/// from the frame's typed text; Backspace, Delete, arrows, Home and End edit and move (Shift
/// selects, held keys repeat); Ctrl+A/C/X/V select all, copy, cut and paste through
/// <see cref="ClipboardAccess"/>; Enter submits a single-line field; Escape or a click elsewhere ends
/// editing. Content types and the character limit filter what goes in, typed or pasted.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password, Pin }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    /// <summary>
    /// Seconds a key is held before it starts to repeat, then seconds between repeats.
    /// </summary>
    const float RepeatDelay = 0.5f, RepeatInterval = 0.04f;

    /// <summary>
    /// Shared by all fields: set on activation, cleared when that field is deactivated or
    /// destroyed.
    /// </summary>
    static InputField? focusedField;

    string textField = "";
    /// <summary>
    /// All four are UTF-16 indices. The caret is the moving end of the selection and the anchor the
    /// fixed one; equal values mean no selection. drawStart (inclusive) to drawEnd (exclusive) is
    /// the slice on the label.
    /// </summary>
    int caret, anchor, drawStart, drawEnd;
    float blinkStart;
    /// <summary>
    /// The one key that may repeat; pressing another repeating key takes its place.
    /// </summary>
    KeyCode heldKey;
    float nextRepeat;
    InputFieldCaret? caretGraphic;

    /// <summary>True while any input field has keyboard focus (keyboard shortcuts should stand aside).</summary>
    public static bool AnyFocused => focusedField is { isFocused: true, IsDestroyed: false };

    /// <summary>The field with keyboard focus, or null.</summary>
    public static InputField? focused => AnyFocused ? focusedField : null;

    /// <summary>Shows what was typed, never through the localizer.</summary>
    public Text? textComponent { get => textComponentField; set { textComponentField = value; if (value != null) value.localize = false; } }
    Text? textComponentField;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public bool multiLine => lineType != LineType.SingleLine;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float caretBlinkRate { get; set; } = 0.85f;
    /// <summary>Caret width in UI units.</summary>
    public float caretWidth { get; set; } = 3f;
    /// <summary>Caret colour; the text's colour when null.</summary>
    public Color? caretColor { get; set; }
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public bool readOnly { get; set; }
    public char asteriskChar { get; set; } = '*';

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();

    public bool isFocused { get; private set; }

    public string text
    {
        get => textField;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, textField.Length); ResetBlink(); UpdateLabel(); }
    }

    /// <summary>
    /// These two setters move one end only, so code can build a selection; caretPosition moves both
    /// ends and so clears it.
    /// </summary>
    public int selectionAnchorPosition { get => anchor; set { anchor = Math.Clamp(value, 0, textField.Length); UpdateLabel(); } }
    public int selectionFocusPosition { get => caret; set { caret = Math.Clamp(value, 0, textField.Length); UpdateLabel(); } }
    public string selectedText => textField.Substring(SelStart, SelEnd - SelStart);

    int SelStart => Math.Min(caret, anchor);
    int SelEnd => Math.Max(caret, anchor);
    bool HasSelection => caret != anchor;
    bool IsSecret => contentType is ContentType.Password or ContentType.Pin;

    /// <summary>
    /// Filters the value one character at a time against what was accepted so far, so reading the
    /// text back may give less than was assigned; null counts as empty. With IntegerNumber and a
    /// limit of 3, "1a2-34" becomes "123": the letter and the inner minus are refused, and the
    /// limit stops the loop at the 4.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        var sb = new StringBuilder();
        foreach (var ch in value ?? "")
        {
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            var v = Validate(sb.ToString(), sb.Length, ch);
            if (v != '\0') sb.Append(v);
        }
        var s = sb.ToString();
        // Compares the filtered result, so a value that filters down to the present text raises no
        // event. The label is still refreshed.
        if (s == textField) { UpdateLabel(); return; }
        textField = s;
        // Both ends must lie inside the new text before UpdateLabel runs, because the slice is
        // chosen around the caret.
        caret = Math.Min(caret, s.Length);
        anchor = Math.Min(anchor, s.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textField);
    }

    protected override void Start() => UpdateLabel();

    protected override void OnDisable()
    {
        // Disabling the component during editing counts as ending it, so onEndEdit is raised here.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (focusedField == this) focusedField = null;
    }

    protected override void OnStateChanged(SelectionState newState, bool instant)
    {
        if (newState == SelectionState.Disabled && isFocused) DeactivateInputField();
    }

    /// <summary>Gives the field keyboard focus (it must be active and interactable).</summary>
    public void ActivateInputField()
    {
        if (isFocused || !IsActive() || !IsInteractable() || textComponent == null) return;
        // The other field finishes first, so its onEndEdit handlers run before this field takes
        // focus.
        if (focusedField != null && focusedField != this) focusedField.DeactivateInputField();
        // Set before the event system is told, because OnSelect calls this method again and must
        // return at the guard above.
        isFocused = true;
        focusedField = this;
        caret = anchor = textField.Length;
        heldKey = KeyCode.None;
        EnsureCaretGraphic();
        ResetBlink();
        var es = EventSystem.current;
        if (es != null && !es.alreadySelecting && !ReferenceEquals(es.currentSelectedGameObject, sceneObject)) es.SetSelectedGameObject(sceneObject);
        UpdateLabel();
    }

    /// <summary>Ends editing: drops focus and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before the event is raised, so handlers see an unfocused field, and a second
        // call, for example from OnDeselect, returns early instead of raising onEndEdit twice.
        isFocused = false;
        if (focusedField == this) focusedField = null;
        anchor = caret;
        drawStart = 0;
        UpdateLabel();
        onEndEdit.Invoke(textField);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        if (!isFocused)
        {
            Select();
            ActivateInputField();
        }
        // Checked again because ActivateInputField may have declined, for example when there is no
        // label.
        if (!isFocused || textComponent?.rectTransform == null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, eventData.position, out var local))
        {
            // The label knows only its slice, so its index is shifted by drawStart: character 3 of
            // a slice that starts at 10 puts the caret at 13.
            caret = anchor = Math.Clamp(textComponent.GetCharacterIndexAt(local) + drawStart, 0, textField.Length);
            ResetBlink();
            UpdateLabel();
        }
    }

    /// <summary>
    /// Applies the input in a fixed order: typed text, shortcuts, deletion, caret moves, then Enter
    /// or Escape. Several edits can happen in one call, so the starting state is kept to decide at
    /// the end what to report.
    /// </summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        string before = textField;
        int oldCaret = caret, oldAnchor = anchor;

        // Typed characters first (Ctrl without AltGr means a shortcut, not text).
        var typed = Input.inputString;
        if (typed.Length > 0 && (!ctrl || alt) && !readOnly) Insert(typed, fromKeyboard: true);

        if (ctrl && !alt)
        {
            if (Input.GetKeyDown(KeyCode.A)) { anchor = 0; caret = textField.Length; }
            // Masked types refuse copy and cut, which keeps their plain text off the clipboard;
            // pasting into them still works.
            if (Input.GetKeyDown(KeyCode.C) && !IsSecret && HasSelection) ClipboardAccess.Write(selectedText);
            if (Input.GetKeyDown(KeyCode.X) && !IsSecret && HasSelection && !readOnly) { ClipboardAccess.Write(selectedText); DeleteSelection(); }
            if (Input.GetKeyDown(KeyCode.V) && !readOnly) Insert(ClipboardAccess.Read(), fromKeyboard: false);
        }
        if (Repeats(KeyCode.Backspace) && !readOnly)
        {
            // A selection is removed whole; otherwise the character before the caret goes, both
            // halves of it when it is a surrogate pair.
            if (HasSelection) DeleteSelection();
            else if (caret > 0) { int n = StepBack(caret); textField = textField.Remove(caret - n, n); caret = anchor = caret - n; }
        }
        if (Repeats(KeyCode.Delete) && !readOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret < textField.Length) textField = textField.Remove(caret, StepForward(caret));
        }
        // Without Shift, an arrow collapses a selection to its edge instead of stepping: with 2 to
        // 5 selected, Left goes to 2 and Right to 5. At the ends of the text the step overshoots
        // by one and Move clamps it.
        if (Repeats(KeyCode.LeftArrow)) Move(HasSelection && !shift ? SelStart : caret - StepBack(caret), shift);
        if (Repeats(KeyCode.RightArrow)) Move(HasSelection && !shift ? SelEnd : caret + StepForward(caret), shift);
        if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) Move(textField.Length, shift);

        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        bool submit = enter && lineType != LineType.MultiLineNewline;
        // Passed as not typed because Insert drops line breaks from typed text; a break that also
        // arrives in the typed string is therefore not added twice.
        if (enter && !submit && !readOnly) Insert("\n", fromKeyboard: false);

        // Raised at most once per call, and not at all when edits cancel out, such as a typed
        // character removed by Backspace in the same call.
        if (textField != before) onValueChanged.Invoke(textField);
        if (caret != oldCaret || anchor != oldAnchor || textField != before) { ResetBlink(); UpdateLabel(); }
        eventData.Use();

        // Comes last, so onValueChanged has already reported this call's edits when the field ends
        // or submits.
        if (submit) Submit();
        else if (Input.GetKeyDown(KeyCode.Escape)) EndEditAndDeselect();
    }

    void Submit()
    {
        // onEndEdit therefore comes before onSubmit. The text is read afterwards, so a change made
        // by an onEndEdit handler is what gets submitted.
        EndEditAndDeselect();
        onSubmit.Invoke(textField);
    }

    void EndEditAndDeselect()
    {
        // Editing ends before the selection is cleared, so the OnDeselect that follows finds
        // nothing left to end.
        DeactivateInputField();
        var es = EventSystem.current;
        if (es != null && ReferenceEquals(es.currentSelectedGameObject, sceneObject) && !es.alreadySelecting) es.SetSelectedGameObject(null);
    }

    /// <summary>
    /// True on the press itself, then again after RepeatDelay and every RepeatInterval while the
    /// key stays down, at most once per call.
    /// </summary>
    bool Repeats(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            heldKey = key;
            nextRepeat = now + RepeatDelay;
            return true;
        }
        if (heldKey != key) return false;
        if (!Input.GetKey(key)) { heldKey = KeyCode.None; return false; }
        if (now < nextRepeat) return false;
        // Limits the backlog after a slow frame. If a repeat was due at 10.0 and the time is now
        // 10.5, the next is due at 10.46, not 10.04, so a stall does not release a dozen repeats.
        nextRepeat = Math.Max(nextRepeat + RepeatInterval, now - RepeatInterval);
        return true;
    }

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, textField.Length);
        // Leaving the anchor behind is what extends the selection.
        if (!extend) anchor = caret;
    }

    /// <summary>
    /// A character outside the basic plane takes two UTF-16 units, and stepping by 2 keeps them
    /// together: for a letter followed by an emoji, stepping back from 3 gives 2 and from 1 gives
    /// 1. Both helpers return 1 at the ends of the text, so callers check or clamp.
    /// </summary>
    int StepBack(int at) => at >= 2 && char.IsLowSurrogate(textField[at - 1]) && char.IsHighSurrogate(textField[at - 2]) ? 2 : 1;
    int StepForward(int at) => at + 1 < textField.Length && char.IsHighSurrogate(textField[at]) && char.IsLowSurrogate(textField[at + 1]) ? 2 : 1;

    void DeleteSelection()
    {
        if (!HasSelection) return;
        int s = SelStart;
        textField = textField.Remove(s, SelEnd - s);
        caret = anchor = s;
    }

    /// <summary>Replaces the selection with what passes the content type, line type and limit.</summary>
    void Insert(string input, bool fromKeyboard)
    {
        if (input.Length == 0) return;
        // Removed first so that the limit counts the freed room. With a limit of 4 and "bc"
        // selected in "abcd", pasting "xyz" gives "axyd" with the caret at 3.
        DeleteSelection();
        var sb = new StringBuilder(textField);
        int pos = caret;
        for (int i = 0; i < input.Length; i++)
        {
            char ch = input[i];
            // Dropped so that a pasted CR LF pair gives a single line break.
            if (ch == '\r') continue;
            if (ch == '\n')
            {
                if (lineType != LineType.MultiLineNewline || fromKeyboard) continue;
            }
            else if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && sb.Length >= characterLimit) break;
            bool pair = char.IsHighSurrogate(ch) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            if (pair)
            {
                // A pair goes in whole or not at all. When only one unit of room is left it is
                // skipped and the loop goes on, so a later single-unit character may still fit.
                if (!AcceptsAnyCharacter || (characterLimit > 0 && sb.Length + 2 > characterLimit)) { i++; continue; }
                sb.Insert(pos, input.AsSpan(i, 2));
                pos += 2;
                i++;
                continue;
            }
            // Checked against the text built so far, so earlier characters of the same paste
            // count: "1.2.3" pasted into an empty decimal field gives "1.23".
            var v = ch == '\n' ? '\n' : Validate(sb.ToString(), pos, ch);
            if (v == '\0') continue;
            sb.Insert(pos, v);
            pos++;
        }
        textField = sb.ToString();
        caret = anchor = pos;
    }

    bool AcceptsAnyCharacter => contentType is ContentType.Standard or ContentType.Password;

    /// <summary>The character to insert at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    char Validate(string current, int pos, char ch)
    {
        // Judges one character at a time, not the finished text, so a lone "-" can be the whole
        // content of a number field, and code that parses the text must cope with that.
        if (char.IsControl(ch)) return ch == '\n' && lineType == LineType.MultiLineNewline && AcceptsAnyCharacter ? ch : '\0';
        // SetText passes the halves of a pair separately; both get the same answer here.
        if (char.IsSurrogate(ch)) return AcceptsAnyCharacter ? ch : '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // Refuses a digit in front of an existing minus, so "-5" cannot turn into "3-5".
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                return ch == '-' && pos == 0 && !current.StartsWith('-') ? ch : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch)) return pos == 0 && current.StartsWith('-') ? '\0' : ch;
                if (ch == '-') return pos == 0 && !current.StartsWith('-') ? ch : '\0';
                // Point and comma count as the same separator, and only one of either is let in.
                if (ch is '.' or ',') return current.Contains('.') || current.Contains(',') || (pos == 0 && current.StartsWith('-')) ? '\0' : ch;
                return '\0';
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(ch) ? ch : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    /// <summary>
    /// Restarts the cycle in its visible half, so the caret shows right after a move or an edit.
    /// </summary>
    void ResetBlink() => blinkStart = Time.unscaledTime;

    /// <summary>
    /// Each cycle is half on, half off: at 0.85 blinks per second the caret shows for about 0.59 s,
    /// then hides for as long.
    /// </summary>
    internal bool CaretVisible =>
        caretBlinkRate <= 0 || ((Time.unscaledTime - blinkStart) * caretBlinkRate * 2f) % 2f < 1f;

    /// <summary>Refreshes the label (masked, scrolled so the caret shows) and the placeholder.</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    void UpdateLabel()
    {
        if (placeholder != null)
        {
            bool show = textField.Length == 0;
            if (placeholder.enabled != show) placeholder.enabled = show;
        }
        var label = textComponent;
        if (label == null) return;
        // One mask character per UTF-16 unit, so caret and slice indices fit the masked string
        // too.
        string display = IsSecret ? new string(asteriskChar, textField.Length) : textField;
        // Only a focused single line is scrolled; otherwise the label gets the whole text.
        if (multiLine || !isFocused)
        {
            drawStart = 0;
            drawEnd = display.Length;
        }
        else FitWindow(display, label);
        label.text = drawStart == 0 && drawEnd == display.Length ? display : display.Substring(drawStart, drawEnd - drawStart);
    }

    /// <summary>Picks the part of a long single line that fits the label and holds the caret.</summary>
    void FitWindow(string display, Text label)
    {
        // Leaves room for the caret when it stands at the end of the slice.
        float avail = (label.rectTransform?.rect.width ?? 0) - caretWidth;
        var font = label.resolvedFont;
        float size = label.fontSize;
        float Width(int a, int b)
        {
            float w = 0;
            for (int i = a; i < b; i++) w += TextLayout.Advance(font, display, i, size);
            return w;
        }
        int len = display.Length;
        if (Width(0, len) <= avail) { drawStart = 0; drawEnd = len; return; }
        // The slice start is kept between calls, so the view scrolls only as far as needed; the
        // text may have become shorter since.
        drawStart = Math.Clamp(drawStart, 0, len);
        // Scrolls left to the caret, or right until the text up to it fits, then fills to the
        // right, then takes in earlier characters if room remains, as after deleting at the end.
        // With 8 characters of width 10, room for 50 and the caret at 7, a start of 0 moves to 2
        // and the slice is 2 to 7.
        if (caret < drawStart) drawStart = caret;
        while (drawStart < caret && Width(drawStart, caret) > avail) drawStart++;
        drawEnd = drawStart;
        while (drawEnd < len && Width(drawStart, drawEnd + 1) <= avail) drawEnd++;
        while (drawStart > 0 && Width(drawStart - 1, drawEnd) <= avail) drawStart--;
        if (drawEnd < caret) drawEnd = caret;
    }

    void EnsureCaretGraphic()
    {
        if (textComponent == null) return;
        // Reused while it is still a child of the present label; after a change of label the old
        // one is destroyed and a new one made.
        if (caretGraphic != null && !caretGraphic.IsDestroyed && caretGraphic.transform.parent == textComponent.transform) return;
        if (caretGraphic != null && !caretGraphic.IsDestroyed) Destroy(caretGraphic.sceneObject);
        var obj = new SceneObject("Caret", rect: true, parent: textComponent.transform);
        ((RectTransform)obj.transform).Stretch();
        caretGraphic = obj.AddComponent<InputFieldCaret>();
        caretGraphic.owner = this;
        // Keeps the overlay, which covers the label, from catching clicks meant for the field.
        caretGraphic.raycastTarget = false;
    }

    /// <summary>Caret or selection, in the label's frame.</summary>
    internal void PaintCaret(in PaintArgs args)
    {
        var label = textComponent;
        if (!isFocused || label == null) return;
        var lay = label.EnsureLayout();
        float alpha = args.groupAlpha;
        if (HasSelection)
        {
            var col = UIPainter.ToRL(selectionColor.WithAlpha(selectionColor.a * alpha));
            // Cuts the selection to the visible slice and makes it relative to it: 5 to 20
            // selected with slice 8 to 15 gives 0 to 7.
            int s = Math.Max(SelStart - drawStart, 0), e = Math.Min(SelEnd - drawStart, label.text.Length);
            // Draws one rectangle per line. The inner loop widens it until the caret frame's top
            // changes, and includes e because that position is the right edge of the last selected
            // character.
            for (int i = s; i < e;)
            {
                label.GetCaretFrame(i, out var x0, out var top, out var h);
                int j = i + 1;
                float x1 = x0;
                while (j <= e)
                {
                    label.GetCaretFrame(j, out var xj, out var tj, out _);
                    if (tj != top) break;
                    x1 = xj;
                    j++;
                }
                if (x1 > x0) UIPainter.Fill(x0, top, x1 - x0, h, col);
                i = j;
            }
            return;
        }
        if (!CaretVisible || lay.lineCount == 0) return;
        label.GetCaretFrame(caret - drawStart, out var cx, out var ctop, out var ch);
        var cc = caretColor ?? label.color;
        cc.a *= alpha;
        UIPainter.Fill(cx - caretWidth / 2, ctop, caretWidth, ch, UIPainter.ToRL(cc));
    }

    /// <summary>
    /// Drops only the shared reference: no onEndEdit is raised and the field's own isFocused stays
    /// as it was.
    /// </summary>
    internal static void ResetFocus() => focusedField = null;
}

/// <summary>Draws an input field's caret and selection over its label.</summary>
internal sealed class InputFieldCaret : Graphic
{
    /// <summary>
    /// Set by EnsureCaretGraphic after the component is added; until then nothing is painted.
    /// </summary>
    internal InputField? owner;

    internal override void Paint(in PaintArgs args) => owner?.PaintCaret(args);
}
