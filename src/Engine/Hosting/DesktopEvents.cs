namespace Mellowpop.Engine;

/// <summary>Things a desktop window tells the app that a phone has no counterpart for.</summary>
public static class DesktopEvents
{
    /// <summary>Files dropped on the window (full paths), on the main thread.</summary>
    public static event Action<string[]>? FilesDropped;

    /// <summary>Delivers a drop; the desktop host calls it, tests may too.</summary>
    public static void RaiseFilesDropped(string[] paths)
    {
        if (paths.Length == 0 || FilesDropped == null) return;
        // Each subscriber is called on its own so that one faulty handler does not starve the rest.
        foreach (var handler in FilesDropped.GetInvocationList())
        {
            try { ((Action<string[]>)handler)(paths); }
            catch (Exception e) { Log.Exception(e, "FilesDropped"); }
        }
    }

    internal static void Reset() => FilesDropped = null;
}
