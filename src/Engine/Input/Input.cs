using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Pointer, keyboard, typed text and touches for the current frame. Touches are derived from the
/// mouse: the left button held is finger 0; Ctrl-drag and the wheel make a two-finger pinch
/// (see <see cref="TouchEmulator"/>).
/// </summary>
public static class Input
{
    static readonly InputFrame current = new();
    static readonly bool[] prevButtons = new bool[3];
    static readonly HashSet<KeyCode> prevKeys = new();
    static readonly List<Touch> touches = new(2);
    static readonly TouchEmulator emulator = new();
    static Vector2 prevMouse;

    /// <summary>The wheel (with no button down) pinches with two emulated fingers; on by default.</summary>
    public static bool wheelPinch { get; set; } = true;

    /// <summary>The active source; hosts set theirs, tests set a <see cref="ScriptedInput"/>.</summary>
    public static IInputSource? source { get; set; }

    public static Vector2 mousePosition => current.mousePosition;
    public static Vector2 mouseScrollDelta => current.scroll;
    public static string inputString { get; private set; } = "";
    public static bool anyKey => current.keysHeld.Count > 0 || current.mouseButtons[0] || current.mouseButtons[1] || current.mouseButtons[2];
    public static int screenWidth => current.screenWidth;
    public static int screenHeight => current.screenHeight;

    public static bool GetMouseButton(int button) => (uint)button < 3 && current.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && current.mouseButtons[button] && !prevButtons[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !current.mouseButtons[button] && prevButtons[button];

    public static bool GetKey(KeyCode key) => current.keysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => current.keysHeld.Contains(key) && !prevKeys.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !current.keysHeld.Contains(key) && prevKeys.Contains(key);
    /// <summary>True when the key went down this frame or the system repeated it while held (text editing).</summary>
    public static bool GetKeyRepeat(KeyCode key) => GetKeyDown(key) || current.keysRepeated.Contains(key);

    public static int touchCount => touches.Count;
    public static Touch GetTouch(int index) => touches[index];

    /// <summary>Reads the source and derives this frame's edges and touches.</summary>
    internal static void Poll()
    {
        for (int i = 0; i < 3; i++) prevButtons[i] = current.mouseButtons[i];
        prevKeys.Clear();
        foreach (var k in current.keysHeld) prevKeys.Add(k);
        prevMouse = current.mousePosition;
        current.ClearTransient();
        source?.Poll(current);
        inputString = current.typed.Length == 0 ? "" : current.typed.ToString();
        DeriveTouches();
    }

    static void DeriveTouches() => emulator.Derive(current, prevMouse, wheelPinch, touches);

    internal static void Reset()
    {
        source = null;
        current.mousePosition = prevMouse = Vector2.Zero;
        Array.Clear(current.mouseButtons);
        Array.Clear(prevButtons);
        current.keysHeld.Clear();
        prevKeys.Clear();
        current.ClearTransient();
        touches.Clear();
        emulator.Reset();
        wheelPinch = true;
        inputString = "";
    }
}
