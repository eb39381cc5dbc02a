/*
 * Holds input state that a test sets by hand and copies it into an InputFrame on each Poll.
 * Pointer, buttons, held keys and screen size persist until changed, while scroll, typed text and
 * key repeats pile up between polls and are handed over once.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Input driven by a test: set the state, then step a frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 mousePosition;
    public readonly bool[] buttons = new bool[3];
    public readonly HashSet<KeyCode> keys = new();
    Vector2 pendingScroll;
    readonly System.Text.StringBuilder pendingText = new();
    public int screenWidth = 540, screenHeight = 960;

    public void MoveTo(float x, float y) => mousePosition = new Vector2(x, y);
    public void Press(int button = 0) => buttons[button] = true;
    public void Release(int button = 0) => buttons[button] = false;
    public void KeyDown(KeyCode key) => keys.Add(key);
    public void KeyUp(KeyCode key) => keys.Remove(key);
    /// <summary>Text arrives with the next frame.</summary>
    public void Type(string text) => pendingText.Append(text);
    public void Scroll(float y, float x = 0) => pendingScroll += new Vector2(x, y);
    /// <summary>An auto-repeat of a held key arrives with the next frame.</summary>
    public void Repeat(KeyCode key) => pendingRepeats.Add(key);
    readonly HashSet<KeyCode> pendingRepeats = new();

    public void Poll(InputFrame frame)
    {
        frame.mousePosition = mousePosition;
        for (int i = 0; i < 3; i++) frame.mouseButtons[i] = buttons[i];
        // Refilled from empty so that a key released since the last poll drops out. Typed text and
        // repeats are only added, so whatever the frame already holds stays in it.
        frame.keysHeld.Clear();
        foreach (var k in keys) frame.keysHeld.Add(k);
        frame.scroll = pendingScroll;
        frame.typed.Append(pendingText);
        frame.screenWidth = screenWidth;
        frame.screenHeight = screenHeight;
        foreach (var k in pendingRepeats) frame.keysRepeated.Add(k);
        // Two Scroll(1) calls before a poll give 2 in that frame and 0 in the next.
        pendingScroll = Vector2.Zero;
        pendingText.Clear();
        pendingRepeats.Clear();
    }
}
