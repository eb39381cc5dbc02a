/*
 * Checks a text field: focus, typing, caret and selection, clipboard, input filters, and its
 * change, end and submit events. The constructor wires the field to a label and a placeholder and
 * records each event in a list. Most tests click to focus first, because typed characters reach
 * the field only while it is focused, then send keys and read the results. The field's text is the
 * full value and the label's text is what is displayed, so the two differ for passwords and for
 * text too long to fit. Focus is also visible through static members of InputField, and the
 * clipboard goes through replaceable delegates.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class InputFieldTests : UIFixture
{
    readonly InputField field;
    readonly Text label;
    readonly Text placeholder;
    /// <summary>
    /// Listeners append to these lists, so a test can check how often an event was raised as well
    /// as its value.
    /// </summary>
    readonly List<string> changes = new(), ends = new(), submits = new();

    public InputFieldTests()
    {
        var bg = ImageBox("field", 0, 0, 400, 60);
        field = bg.sceneObject.AddComponent<InputField>();
        var labelRt = Box("label", bg.transform, 10, 0, 380, 60);
        label = With<Text>(labelRt);
        label.fontSize = 30;
        label.alignment = TextAnchor.MiddleLeft;
        placeholder = With<Text>(Box("placeholder", bg.transform, 10, 0, 380, 60));
        placeholder.text = "Unesi kod";
        field.textComponent = label;
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.onSubmit.AddListener(submits.Add);
        // Gives the tests something to click outside the field.
        ImageBox("elsewhere", 0, 500, 100, 100);
        host.Step();
    }

    /// <summary>
    /// Clicks the middle of the 400 by 60 field.
    /// </summary>
    void Focus() => Click(200, 30);

    [Fact]
    public void ClickFocusesAndTypingEditsTheText()
    {
        Assert.False(InputField.AnyFocused);
        Focus();
        Assert.True(field.isFocused);
        Assert.True(InputField.AnyFocused);
        Assert.Same(field.sceneObject, eventSystem.currentSelectedGameObject);

        Type("ŠIFRA1");
        Assert.Equal("ŠIFRA1", field.text);
        Assert.Equal("ŠIFRA1", label.text);
        Assert.Equal(6, field.caretPosition);
        Assert.False(placeholder.enabled);
        // The whole typed string arrives as one change, not one for each character.
        Assert.Equal(new[] { "ŠIFRA1" }, changes);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndDelete()
    {
        Focus();
        Type("abcd");
        // The two arrows move the caret from 4 to 2. Backspace then removes the b before it,
        // leaving the caret at 1, and Delete removes the c after it.
        KeyTap(KeyCode.LeftArrow);
        KeyTap(KeyCode.LeftArrow);
        KeyTap(KeyCode.Backspace);
        Assert.Equal("acd", field.text);
        Assert.Equal(1, field.caretPosition);
        KeyTap(KeyCode.Delete);
        Assert.Equal("ad", field.text);
        KeyTap(KeyCode.Home);
        Type("X");
        KeyTap(KeyCode.End);
        Type("Y");
        Assert.Equal("XadY", field.text);
        KeyTap(KeyCode.Backspace);
        KeyTap(KeyCode.Backspace);
        KeyTap(KeyCode.Backspace);
        KeyTap(KeyCode.Backspace);
        // Four characters take four presses; this fifth one acts on an empty field and must change
        // nothing.
        KeyTap(KeyCode.Backspace);
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);
    }

    [Fact]
    public void HeldBackspaceRepeatsAfterADelay()
    {
        Focus();
        Type("abcdefghij");
        input.KeyDown(KeyCode.Backspace);
        host.Step();
        Assert.Equal("abcdefghi", field.text);
        // The first character goes at once, and holding for 0.4 seconds more removes nothing,
        // since the repeat has not started yet.
        host.StepSeconds(0.4f);
        Assert.Equal("abcdefghi", field.text);
        host.StepSeconds(0.25f);
        input.KeyUp(KeyCode.Backspace);
        host.Step();
        // The range avoids depending on an exact repeat rate. At most 7 left means at least two
        // repeats after the first deletion, and at least 1 left means the field was not emptied.
        Assert.InRange(field.text.Length, 1, 7);
    }

    [Fact]
    public void SelectAllThenTypingReplaces()
    {
        Focus();
        Type("old");
        KeyTap(KeyCode.A, KeyCode.LeftControl);
        Assert.Equal("old", field.selectedText);
        Type("new");
        Assert.Equal("new", field.text);
    }

    [Fact]
    public void ShiftArrowsSelectAndCopyCutPasteUseTheClipboard()
    {
        Focus();
        Type("hello");
        // Typing leaves the caret at the end, so two steps left with Shift held select the last
        // two letters.
        KeyTap(KeyCode.LeftArrow, KeyCode.LeftShift);
        KeyTap(KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("lo", field.selectedText);
        KeyTap(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("lo", ClipboardAccess.Get());
        KeyTap(KeyCode.X, KeyCode.RightControl);
        Assert.Equal("hel", field.text);
        KeyTap(KeyCode.Home);
        KeyTap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("lohel", field.text);
        // The caret ends up after the pasted text, not at the start where the paste began.
        Assert.Equal(2, field.caretPosition);
    }

    [Fact]
    public void PasteGoesThroughTheHostClipboardAndDropsNewlinesInOneLine()
    {
        // Both the carriage return and the line feed must go, or the two halves would not join up.
        ClipboardAccess.Get = () => "AB\r\nCD";
        Focus();
        KeyTap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("ABCD", field.text);
    }

    [Fact]
    public void ClipboardFailureIsLoggedAndPastesNothing()
    {
        // The exception must not escape from the key handling; the paste counts as empty and the
        // typed x stays.
        ClipboardAccess.Get = () => throw new IOException("no clipboard");
        Focus();
        Type("x");
        KeyTap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("x", field.text);
    }

    [Fact]
    public void CharacterLimitHoldsForTypingPastingAndSetting()
    {
        field.characterLimit = 4;
        Focus();
        Type("abcdef");
        Assert.Equal("abcd", field.text);
        KeyTap(KeyCode.Backspace);
        // Backspace leaves three characters, so there is room for one more and only the x of the
        // pasted text fits. Assigning the text directly is cut to the limit as well.
        ClipboardAccess.Set("xyz");
        KeyTap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("abcx", field.text);
        field.text = "123456789";
        Assert.Equal("1234", field.text);
    }

    /// <summary>
    /// A minus sign is kept only at the front and a decimal number keeps only its first point, so
    /// -1.2.3x becomes -1.23. Alphanumeric accepts letters outside ASCII, such as č, but drops
    /// spaces and punctuation.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.Standard, "a-1 Č.", "a-1 Č.")]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-a3.4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "AB-12 čž!", "AB12čž")]
    [InlineData(InputField.ContentType.Pin, "12a34", "1234")]
    public void ContentTypesFilterTypedText(InputField.ContentType type, string typed, string expected)
    {
        field.contentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void PasswordsShowMaskedAndAreNotCopied()
    {
        field.contentType = InputField.ContentType.Password;
        // A known clipboard value is set first, so finding it unchanged shows that the copy wrote
        // nothing.
        ClipboardAccess.Set("before");
        Focus();
        Type("tajna");
        Assert.Equal("*****", label.text);
        KeyTap(KeyCode.A, KeyCode.LeftControl);
        KeyTap(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("before", ClipboardAccess.Get());
    }

    [Fact]
    public void EnterSubmitsOnceEndsEditingAndUnfocuses()
    {
        Focus();
        Type("KOD123");
        // Return raises submit and end once each, then gives up both the field's focus and the
        // event system's selection, so later typing is ignored.
        KeyTap(KeyCode.Return);
        Assert.Equal(new[] { "KOD123" }, submits);
        Assert.Equal(new[] { "KOD123" }, ends);
        Assert.False(field.isFocused);
        Assert.False(InputField.AnyFocused);
        Assert.Null(eventSystem.currentSelectedGameObject);
        Type("more");
        Assert.Equal("KOD123", field.text);
    }

    [Fact]
    public void ClickingElsewhereEndsEditingWithoutSubmit()
    {
        Focus();
        Type("abc");
        // This point is on the other image, so focus is lost through a click on something else.
        // That raises end but not submit.
        Click(50, 550);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "abc" }, ends);
        Assert.Empty(submits);
    }

    [Fact]
    public void EscapeEndsEditingAndKeepsTheText()
    {
        Focus();
        Type("abc");
        // Escape does not restore the earlier text; the edit stays and is reported through the end
        // event.
        KeyTap(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.Equal("abc", field.text);
        Assert.Equal(new[] { "abc" }, ends);
    }

    [Fact]
    public void NotInteractableFieldsTakeNoFocusAndLoseIt()
    {
        field.interactable = false;
        Focus();
        Assert.False(field.isFocused);
        field.interactable = true;
        Focus();
        Type("a");
        field.interactable = false;
        // The step gives the field a frame to notice that it was switched off while editing. It
        // then drops focus and reports the a typed so far.
        host.Step();
        Type("b");
        Assert.False(field.isFocused);
        Assert.Equal("a", field.text);
        Assert.Equal(new[] { "a" }, ends);
    }

    [Fact]
    public void CtrlLettersAreShortcutsNotText()
    {
        Focus();
        // While Control is held the v must not be inserted as text; once it is released, letters
        // are typed as usual.
        input.KeyDown(KeyCode.LeftControl);
        Type("v");
        input.KeyUp(KeyCode.LeftControl);
        Type("w");
        Assert.Equal("w", field.text);
    }

    [Fact]
    public void SettingTextNotifiesOnlyOnChange()
    {
        field.text = "abc";
        field.text = "abc";
        // The second assignment is equal to the first and raises nothing. This one changes the
        // text silently, yet the label must still show it.
        field.SetTextWithoutNotify("quiet");
        Assert.Equal(new[] { "abc" }, changes);
        Assert.Equal("quiet", label.text);
    }

    [Fact]
    public void CaretBlinksWhileFocused()
    {
        Focus();
        var seen = new HashSet<bool>();
        for (int i = 0; i < 60; i++) { host.Step(); seen.Add(field.CaretVisible); }
        // The set holds distinct values, so a count of 2 means the caret was seen both shown and
        // hidden within 60 frames.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void LongTextScrollsSoTheCaretStaysInTheLabel()
    {
        Focus();
        Type(new string('W', 60));
        // Sixty wide letters do not fit into 380 units, so the label shows only the part around
        // the caret: the tail after typing, the beginning after Home.
        Assert.NotEqual(field.text, label.text);
        Assert.EndsWith("WWW", label.text);
        Assert.True(TextLayout.MeasureWidth(label.text, label.resolvedFont, label.fontSize) <= 380);
        KeyTap(KeyCode.Home);
        Assert.StartsWith(label.text, field.text);
    }

    [Fact]
    public void ClickPlacesTheCaretNearTheClickedCharacter()
    {
        Focus();
        Type("abcdefgh");
        float w = TextLayout.MeasureWidth("abcd", label.resolvedFont, label.fontSize);
        // The label starts at x = 10, so 10 + w is the boundary after the d. One unit further is
        // still closest to that boundary, which is caret position 4.
        Click(10 + w + 1, 30);
        Assert.Equal(4, field.caretPosition);
    }

    [Fact]
    public void OnlyOneFieldIsFocusedAtATime()
    {
        var other = ImageBox("other", 0, 200, 400, 60);
        var f2 = other.sceneObject.AddComponent<InputField>();
        f2.textComponent = With<Text>(Box("l2", other.transform, 0, 0, 400, 60));
        Focus();
        // The second field covers y 200 to 260, so this click lands on it and must take focus away
        // from the first.
        Click(200, 230);
        Assert.True(f2.isFocused);
        Assert.False(field.isFocused);
        Assert.Same(f2, InputField.focused);
    }
}
