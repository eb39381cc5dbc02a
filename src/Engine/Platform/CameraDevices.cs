namespace Mellowpop.Engine;

/// <summary>Whether the machine has a camera the AR view could use; probed once per run.</summary>
public static class CameraDevices
{
    static bool? found;

    static CameraDevices() => EngineLoop.Resetting += () => { found = null; probe = ProbeVideoDevices; };

    /// <summary>How the presence is found; tests replace it.</summary>
    public static Func<bool> probe { get; set; } = ProbeVideoDevices;

    public static bool available => found ??= probe();

    static bool ProbeVideoDevices()
    {
        try { return Directory.Exists("/dev") && Directory.EnumerateFileSystemEntries("/dev", "video*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug("Camera probe failed: " + e.Message);
            return false;
        }
    }
}
