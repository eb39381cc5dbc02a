namespace Mellowpop.Engine;

/// <summary>
/// The system clipboard's text. The desktop host connects the window's clipboard; elsewhere (the
/// headless host, tests) it is an in-memory clipboard.
/// </summary>
public static class Clipboard
{
    /// <summary>Where the text lives; the desktop host installs the system clipboard.</summary>
    public interface IProvider
    {
        string GetText();
        void SetText(string text);
    }

    sealed class Memory : IProvider
    {
        string text = "";
        public string GetText() => text;
        public void SetText(string value) => text = value;
    }

    public static IProvider provider { get; set; } = new Memory();

    /// <summary>The clipboard's text, or empty when it holds none (or could not be read).</summary>
    public static string GetText()
    {
        try { return provider.GetText() ?? ""; }
        catch (Exception e) { Log.Error("Could not read the clipboard: " + e.Message); return ""; }
    }

    public static void SetText(string text)
    {
        try { provider.SetText(text ?? ""); }
        catch (Exception e) { Log.Error("Could not write the clipboard: " + e.Message); }
    }

    public static bool HasText => GetText().Length > 0;

    /// <summary>
    /// Reads a picture on the clipboard as encoded bytes (PNG), or null when it holds none. The
    /// desktop host asks the X11 or Wayland clipboard tools; elsewhere it is what <see cref="SetImage"/> put there.
    /// </summary>
    public static Func<byte[]?> imageReader { get; set; } = () => memoryImage;

    static byte[]? memoryImage;

    /// <summary>Puts a picture (encoded bytes) on the in-memory clipboard, for tests and the headless host.</summary>
    public static void SetImage(byte[]? encoded) => memoryImage = encoded;

    public static byte[]? GetImage()
    {
        try { return imageReader() is { Length: > 0 } bytes ? bytes : null; }
        catch (Exception e) { Log.Error("Could not read a picture from the clipboard: " + e.Message); return null; }
    }

    internal static void Reset()
    {
        provider = new Memory();
        memoryImage = null;
        imageReader = () => memoryImage;
    }
}
