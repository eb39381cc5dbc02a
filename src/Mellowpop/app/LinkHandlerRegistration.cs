using System.Diagnostics;
using System.Text;

namespace Mellowpop;

/// <summary>
/// Registers this program with the desktop for mellowpop: links: a .desktop file in the user's
/// applications folder and the scheme's default in mimeapps.list (through xdg-mime when it is
/// there). A link opened later starts the program with --link, which hands it to a running instance.
/// </summary>
public sealed class LinkHandlerRegistration
{
    public const string DesktopFileName = "mellowpop-link.desktop";
    public const string MimeType = "x-scheme-handler/" + Screens.ShareLink.Scheme;

    readonly string dataHome, configHome;
    readonly Func<string, string?> findProgram;
    readonly IReadOnlyList<string> command;

    public LinkHandlerRegistration(string dataHome, string configHome, IReadOnlyList<string> command, Func<string, string?> findProgram)
    {
        this.dataHome = dataHome;
        this.configHome = configHome;
        this.command = command;
        this.findProgram = findProgram;
    }

    public static LinkHandlerRegistration ForThisUser()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback) =>
            Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        return new(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), Xdg("XDG_CONFIG_HOME", ".config"), ThisProgram(), FindOnPath);
    }

    public string DesktopFilePath => Path.Combine(dataHome, "applications", DesktopFileName);
    public string MimeAppsPath => Path.Combine(configHome, "mimeapps.list");

    public int Run(LinkHandlerAction action, TextWriter output, TextWriter errors)
    {
        try
        {
            if (action == LinkHandlerAction.Install) Install(output);
            else Uninstall(output);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("Mellowpop: the link handler could not be " + (action == LinkHandlerAction.Install ? "registered: " : "removed: ") + e.Message);
            return 1;
        }
    }

    public void Install(TextWriter output)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DesktopFilePath)!);
        var tmp = DesktopFilePath + ".tmp";
        File.WriteAllText(tmp, DesktopEntry(), new UTF8Encoding(false));
        File.Move(tmp, DesktopFilePath, overwrite: true);
        if (!RunTool("xdg-mime", "default", DesktopFileName, MimeType)) SetDefault(true);
        RunTool("update-desktop-database", Path.GetDirectoryName(DesktopFilePath)!);
        output.WriteLine($"Mellowpop now opens {Screens.ShareLink.Scheme}: links ({DesktopFilePath}).");
    }

    public void Uninstall(TextWriter output)
    {
        var existed = File.Exists(DesktopFilePath);
        if (existed) File.Delete(DesktopFilePath);
        // xdg-mime cannot unset a default, so the entry is taken out of the list by hand.
        SetDefault(false);
        RunTool("update-desktop-database", Path.GetDirectoryName(DesktopFilePath)!);
        output.WriteLine(existed ? $"Mellowpop no longer opens {Screens.ShareLink.Scheme}: links." : "No Mellowpop link handler was registered.");
    }

    /// <summary>The .desktop entry; %u is where the desktop puts the link.</summary>
    public string DesktopEntry()
    {
        var exec = string.Join(' ', command.Select(Quote)) + " --link %u";
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Mellowpop\n"
            + "Comment=Otvara poklone i razmene iz Mellowpop linkova\n"
            + $"Exec={exec}\n"
            + "Terminal=false\n"
            + "NoDisplay=true\n"
            + $"MimeType={MimeType};\n";
    }

    /// <summary>An Exec argument: quoted, with the characters the desktop entry format reserves escaped.</summary>
    static string Quote(string arg)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in arg)
        {
            // Escaped once for the quoting, and that backslash once more for the string value.
            if (c is '"' or '`' or '$') sb.Append(@"\\").Append(c);
            else if (c == '\\') sb.Append(@"\\\\");
            else if (c == '%') sb.Append("%%");
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>Adds (or removes) the scheme's line in the [Default Applications] group, keeping every other line.</summary>
    void SetDefault(bool on)
    {
        var lines = File.Exists(MimeAppsPath) ? File.ReadAllLines(MimeAppsPath).ToList() : new List<string>();
        lines.RemoveAll(l => l.TrimStart().StartsWith(MimeType + "=", StringComparison.Ordinal));
        if (on)
        {
            int group = lines.FindIndex(l => l.Trim() == "[Default Applications]");
            if (group < 0)
            {
                lines.Add("[Default Applications]");
                group = lines.Count - 1;
            }
            lines.Insert(group + 1, $"{MimeType}={DesktopFileName}");
        }
        else if (!File.Exists(MimeAppsPath)) return;
        Directory.CreateDirectory(configHome);
        File.WriteAllLines(MimeAppsPath, lines);
    }

    bool RunTool(string name, params string[] args)
    {
        var path = findProgram(name);
        if (path == null) return false;
        try
        {
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["XDG_DATA_HOME"] = dataHome;
            psi.Environment["XDG_CONFIG_HOME"] = configHome;
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>How the desktop starts this program: the app host, or dotnet with the app's assembly.</summary>
    static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var assembly = typeof(Program).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0 ? [process, assembly] : [process];
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
