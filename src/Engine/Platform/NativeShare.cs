using System.Diagnostics;

namespace Mellowpop.Engine;

/// <summary>One thing handed to the share sheet: a text (a link), or a file with an optional text.</summary>
public sealed record ShareRequest(string text, string? filePath, string? subject)
{
    public bool isFile => filePath != null;
}

/// <summary>
/// The desktop form of a phone's share sheet. A text goes to the clipboard at once; a file is saved
/// where the caller put it and can be shown in the file manager. Either way the request is raised
/// for the app's share panel, which shows it with a copy button and a mail link.
/// </summary>
public static class NativeShare
{
    /// <summary>Raised on the main thread for every share; the app's panel listens.</summary>
    public static event Action<ShareRequest>? Shared;

    /// <summary>Shows a folder in the file manager; the desktop host installs xdg-open, tests record it.</summary>
    public static Action<string> RevealHandler { get; set; } = _ => { };

    /// <summary>The last request, for whoever opens late (and for tests).</summary>
    public static ShareRequest? last { get; private set; }

    static NativeShare() => EngineLoop.Resetting += () =>
    {
        Shared = null;
        last = null;
        if (EngineHost.Current?.Backend is not RaylibBackend) RevealHandler = _ => { };
    };

    public static void ShareText(string text, string? subject = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Clipboard.SetText(text);
        Raise(new ShareRequest(text, null, subject));
    }

    /// <summary>Shares a file that exists; a missing file is logged and nothing is shown.</summary>
    public static void ShareFile(string path, string? subject = null, string text = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Log.Error("Share: no file at " + full);
            return;
        }
        Raise(new ShareRequest(text ?? "", full, subject));
    }

    /// <summary>Opens the folder that holds the file in the file manager.</summary>
    public static void Reveal(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (folder == null || !Directory.Exists(folder))
        {
            Log.Error("Share: no folder to show for " + filePath);
            return;
        }
        try { RevealHandler(folder); }
        catch (Exception e) { Log.Error("Share: could not show the folder: " + e.Message); }
    }

    /// <summary>
    /// A mailto: address with the subject and body escaped, so that a link with "&amp;" or "?" in it
    /// reaches the mail as written.
    /// </summary>
    public static string MailtoLink(string? subject, string body)
    {
        var parts = new List<string>(2);
        if (!string.IsNullOrEmpty(subject)) parts.Add("subject=" + Uri.EscapeDataString(subject));
        if (!string.IsNullOrEmpty(body)) parts.Add("body=" + Uri.EscapeDataString(body));
        return parts.Count == 0 ? "mailto:" : "mailto:?" + string.Join("&", parts);
    }

    /// <summary>The desktop's way to show a folder: xdg-open on the folder's path, one argument, no shell.</summary>
    public static void OpenFolderWithXdg(string folder)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi);
    }

    static void Raise(ShareRequest request)
    {
        last = request;
        Log.Debug(request.isFile ? "Share: file " + Path.GetFileName(request.filePath) : "Share: text copied to the clipboard");
        var handlers = Shared;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<ShareRequest>)handler)(request); }
            catch (Exception e) { Log.Exception(e, "Shared"); }
        }
    }
}
