using System.Diagnostics;

namespace Mellowpop.Engine;

/// <summary>
/// The desktop's own helper programs the window falls back on: the clipboard tools for pictures
/// and a file chooser dialogue. Each is optional; a missing one answers null.
/// </summary>
public static class DesktopTools
{
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A PNG on the system clipboard, through xclip (X11) or wl-paste (Wayland).</summary>
    public static byte[]? ClipboardPng()
    {
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };
        if (wayland && Find("wl-paste") is { } wl) return Output(wl, TimeSpan.FromSeconds(2), "--no-newline", "--type", "image/png");
        if (Find("xclip") is { } xclip) return Output(xclip, TimeSpan.FromSeconds(2), "-selection", "clipboard", "-t", "image/png", "-o");
        return null;
    }

    /// <summary>The file chooser programs known, in the order tried.</summary>
    public static readonly string[] Choosers = ["zenity", "kdialog", "yad"];

    public static bool HasChooser => Choosers.Any(c => Find(c) != null);

    /// <summary>
    /// Asks the desktop's file chooser for a picture, off the main thread; <paramref name="chosen"/>
    /// gets the path (null when cancelled or when there is no chooser) on the main thread.
    /// </summary>
    public static void ChooseImage(string title, Action<string?> chosen)
    {
        var tool = Choosers.Select(c => (name: c, path: Find(c))).FirstOrDefault(c => c.path != null);
        if (tool.path == null)
        {
            chosen(null);
            return;
        }
        string[] args = tool.name switch
        {
            "kdialog" => ["--title", title, "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "*.png *.jpg *.jpeg"],
            _ => ["--file-selection", "--title", title, "--file-filter=*.png *.jpg *.jpeg"],
        };
        _ = Task.Run(() =>
        {
            var bytes = Output(tool.path, TimeSpan.FromMinutes(10), args);
            var path = bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).Trim();
            MainThread.Post(() => chosen(string.IsNullOrEmpty(path) ? null : path));
        });
    }

    static byte[]? Output(string program, TimeSpan timeout, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            using var ms = new MemoryStream();
            var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout)) { p.Kill(); return null; }
            copy.Wait(timeout);
            return p.ExitCode == 0 && ms.Length > 0 ? ms.ToArray() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
