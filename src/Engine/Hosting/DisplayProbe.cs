using System.Runtime.InteropServices;

namespace Mellowpop.Engine;

/// <summary>
/// Finds out whether a window can be opened before the window library tries: with no X server to
/// talk to, it crashes the process instead of failing. The window library speaks X11 only, so a
/// Wayland session needs XWayland (which sets DISPLAY).
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when an X display answers; otherwise false with a one-line reason.</summary>
    public static bool TryFind(out string reason) => TryFind(Environment.GetEnvironmentVariable, out reason);

    public static bool TryFind(Func<string, string?> environment, out string reason)
    {
        reason = "";
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"))
                ? "no display found (DISPLAY is not set)"
                : "no X display found (a Wayland session without XWayland: DISPLAY is not set)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                reason = $"no display found (the X server {display} does not answer)";
                return false;
            }
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "no display found (the X11 library libX11.so.6 is missing)";
            return false;
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    static extern IntPtr XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
