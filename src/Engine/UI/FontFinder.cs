/*
 * Locates a font file by trying sources in a fixed order and returning the first path that passes:
 * an environment variable, a list of known install paths, then the fc-match command. The bold flag
 * picks the variable, the list and the query together, so each weight is searched on its own.
 * Nothing is cached here, so each call repeats the search. File contents are not read; Font.Load
 * parses the result, and Font falls back to fixed advances on null.
 */
using System.Diagnostics;

namespace Mellowpop.Engine.UI;

/// <summary>Finds a sans-serif font file on the system that has the Serbian Latin and Cyrillic letters.</summary>
internal static class FontFinder
{
    // Families known to carry Latin Extended-A (Č Ć Đ Š Ž) and Cyrillic, in order of preference.
    static readonly string[] Regular =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    /// <summary>
    /// Scanned from the top independently of Regular, so the bold face found can belong to another
    /// family than the regular one.
    /// </summary>
    static readonly string[] Bold =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    };

    /// <summary>
    /// The environment variable MELLOWPOP_FONT (or MELLOWPOP_FONT_BOLD) wins; then known paths;
    /// then fontconfig. Null when nothing is found.
    /// </summary>
    internal static string? Find(bool bold)
    {
        var env = Environment.GetEnvironmentVariable(bold ? "MELLOWPOP_FONT_BOLD" : "MELLOWPOP_FONT");
        // A variable naming a missing file is skipped silently and the search goes on.
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        foreach (var p in bold ? Bold : Regular)
            if (File.Exists(p)) return p;
        // Reached only when no listed path exists, so a process is started just as a last resort.
        return AskFontconfig(bold ? "sans-serif:bold:lang=sr" : "sans-serif:lang=sr");
    }

    static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            // Makes fc-match print only the file path instead of its usual descriptive line.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Fontconfig answers with its closest match, which may be another format: a path
            // ending in .ttc gives null here.
            return output.Length > 0 && File.Exists(output) && IsTrueType(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed, which counts as
            // no font found.
            return null;
        }
    }

    static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
