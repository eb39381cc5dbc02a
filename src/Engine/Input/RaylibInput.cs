/*
 * Copies Raylib's window size, mouse, wheel and keyboard state into the caller's InputFrame on
 * each Poll. A key table, built once for the type, translates Raylib keys to KeyCode; a key
 * missing from it is not reported as held or repeated. Held state is overwritten, but repeats and
 * typed characters are added to what the frame has, so callers run ClearTransient first.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>Reads the window's mouse, wheel, keys and typed characters each frame.</summary>
internal sealed class RaylibInput : IInputSource
{
    static readonly (KeyCode code, RL.KeyboardKey key)[] keyMap = BuildKeyMap();

    static (KeyCode, RL.KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, RL.KeyboardKey)>();
        // Adding i relies on both enums numbering these runs consecutively: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        map.AddRange(new (KeyCode, RL.KeyboardKey)[]
        {
            (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Return, RL.KeyboardKey.Enter),
            (KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter), (KeyCode.Escape, RL.KeyboardKey.Escape),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.LeftArrow, RL.KeyboardKey.Left),
            (KeyCode.RightArrow, RL.KeyboardKey.Right), (KeyCode.UpArrow, RL.KeyboardKey.Up),
            (KeyCode.DownArrow, RL.KeyboardKey.Down), (KeyCode.Home, RL.KeyboardKey.Home),
            (KeyCode.End, RL.KeyboardKey.End), (KeyCode.LeftShift, RL.KeyboardKey.LeftShift),
            (KeyCode.RightShift, RL.KeyboardKey.RightShift), (KeyCode.LeftControl, RL.KeyboardKey.LeftControl),
            (KeyCode.RightControl, RL.KeyboardKey.RightControl), (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, RL.KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        frame.screenWidth = w;
        frame.screenHeight = h;
        var m = RL.Raylib.GetMousePosition();
        // Raylib counts y down from the top, the frame up from the bottom: in a 960-pixel-high
        // window, 100 becomes 860.
        frame.mousePosition = new Vector2(m.X, h - m.Y);
        frame.mouseButtons[0] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        frame.mouseButtons[1] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right);
        frame.mouseButtons[2] = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle);
        frame.scroll = RL.Raylib.GetMouseWheelMoveV();
        // ClearTransient leaves held keys alone, so without this a released key would stay held.
        frame.keysHeld.Clear();
        foreach (var (code, key) in keyMap)
        {
            if (RL.Raylib.IsKeyDown(key)) frame.keysHeld.Add(code);
            if (RL.Raylib.IsKeyPressedRepeat(key)) frame.keysRepeated.Add(code);
        }
        // Each call takes one queued code point; 0 means the queue is empty.
        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and out-of-range values; code points above
            // 0xFFFF append two chars.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) frame.typed.Append(char.ConvertFromUtf32(c));
        }
    }
}
