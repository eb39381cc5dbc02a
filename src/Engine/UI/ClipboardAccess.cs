namespace Mellowpop.Engine.UI;

/// <summary>
/// Where the UI reads and writes the clipboard: the engine clipboard unless replaced.
/// </summary>
public static class ClipboardAccess
{
    // The engine clipboard is in memory headless and the window's clipboard on the desktop.
    static readonly Func<string> memoryGet = Clipboard.GetText;
    static readonly Action<string> memorySet = Clipboard.SetText;

    public static Func<string> Get { get; set; } = memoryGet;
    public static Action<string> Set { get; set; } = memorySet;

    /// <summary>The clipboard text, or empty when it cannot be read.</summary>
    internal static string Read()
    {
        try { return Get() ?? ""; }
        catch (Exception e) { Log.Exception(e, "Reading the clipboard"); return ""; }
    }

    internal static void Write(string text)
    {
        try { Set(text); }
        catch (Exception e) { Log.Exception(e, "Writing the clipboard"); }
    }

    internal static void Reset()
    {
        Get = memoryGet;
        Set = memorySet;
    }
}
