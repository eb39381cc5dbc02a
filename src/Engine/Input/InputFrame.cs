using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>The raw device state an input source reports each frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer in screen pixels, origin bottom-left (y up), like touches.</summary>
    public Vector2 mousePosition;
    /// <summary>Left, right, middle.</summary>
    public readonly bool[] mouseButtons = new bool[3];
    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 scroll;
    public readonly HashSet<KeyCode> keysHeld = new();
    /// <summary>Keys the system repeated this frame while held (auto-repeat), besides their first press.</summary>
    public readonly HashSet<KeyCode> keysRepeated = new();
    /// <summary>Characters typed this frame, in order.</summary>
    public readonly System.Text.StringBuilder typed = new();
    /// <summary>Screen size in pixels.</summary>
    public int screenWidth = 540, screenHeight = 960;

    public void ClearTransient()
    {
        scroll = Vector2.Zero;
        typed.Clear();
        keysRepeated.Clear();
    }
}

/// <summary>Where input comes from: the desktop window or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Updates <paramref name="frame"/> to this frame's device state.</summary>
    void Poll(InputFrame frame);
}
