namespace Mellowpop.Engine.UI;

/// <summary>
/// Where the UI reads and writes the clipboard. In memory by default (headless, tests); the
/// desktop host plugs in the system clipboard.
/// </summary>
public static class ClipboardAccess
{
    static string memory = "";

    static readonly Func<string> memoryGet = () => memory;
    static readonly Action<string> memorySet = s => memory = s ?? "";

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
        memory = "";
        Get = memoryGet;
        Set = memorySet;
    }
}
