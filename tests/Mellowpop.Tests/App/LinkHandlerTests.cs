/*
 * Installs and removes the mellowpop: link handler inside a temporary folder that stands for the
 * user's data and config directories. Install writes a desktop entry and then sets the scheme's
 * default, through xdg-mime when the find function locates it and by editing mimeapps.list
 * otherwise. The last test takes the same path through the real program, steered by environment
 * variables.
 */
using Mellowpop.Tests.Smoke;

namespace Mellowpop.Tests.App;

/// <summary>Registering the program for mellowpop: links in a user's desktop folders.</summary>
public sealed class LinkHandlerTests
{
    readonly string root = Directory.CreateTempSubdirectory("link-handler-").FullName;
    string Data => Path.Combine(root, "data");
    string Config => Path.Combine(root, "config");

    /// <summary>
    /// The default find function locates no tool, which forces the path that edits mimeapps.list
    /// directly.
    /// </summary>
    LinkHandlerRegistration Registration(IReadOnlyList<string> command, Func<string, string?>? find = null) =>
        new(Data, Config, command, find ?? (_ => null));

    [Fact]
    public void Install_writes_the_desktop_entry_and_the_schemes_default_keeping_other_defaults_and_uninstall_takes_both_away()
    {
        Directory.CreateDirectory(Config);
        File.WriteAllLines(Path.Combine(Config, "mimeapps.list"),
            ["[Default Applications]", "text/html=firefox.desktop", "x-scheme-handler/mellowpop=old.desktop", "", "[Added Associations]", "image/png=viewer.desktop"]);
        // The second argument holds the characters that need care in an Exec line: a space, a
        // percent sign, double quotes, a dollar sign and a backslash.
        var r = Registration(["/opt/Mellow pop/bin/mellowpop", "100% \"sure\" $HOME\\x"]);

        r.Install(TextWriter.Null);

        var entry = File.ReadAllText(r.DesktopFilePath);
        Assert.Contains("MimeType=x-scheme-handler/mellowpop;\n", entry);
        // Exec values are escaped twice, once for the quoted argument and once for the file's
        // string format. In the file a quote or dollar sign therefore has two backslashes before
        // it, a single backslash becomes four, and % is doubled so that it is not read as a field
        // code like %u.
        Assert.Contains("Exec=\"/opt/Mellow pop/bin/mellowpop\" \"100%% \\\\\"sure\\\\\" \\\\$HOME\\\\\\\\x\" --link %u\n", entry);
        // The old handler's line is replaced, not kept beside the new one, which goes directly
        // under the section header. Other types and sections keep their order.
        Assert.Equal(
            ["[Default Applications]", "x-scheme-handler/mellowpop=mellowpop-link.desktop", "text/html=firefox.desktop", "", "[Added Associations]", "image/png=viewer.desktop"],
            File.ReadAllLines(r.MimeAppsPath));

        r.Uninstall(TextWriter.Null);

        Assert.False(File.Exists(r.DesktopFilePath));
        // Uninstall removes the scheme's line altogether; the earlier old.desktop is not brought
        // back.
        Assert.Equal(["[Default Applications]", "text/html=firefox.desktop", "", "[Added Associations]", "image/png=viewer.desktop"], File.ReadAllLines(r.MimeAppsPath));
    }

    [Fact]
    public void With_xdg_mime_installed_the_default_is_set_through_it()
    {
        var record = Path.Combine(root, "calls.txt");
        var tool = Path.Combine(root, "xdg-mime");
        File.WriteAllText(tool, $"#!/bin/sh\necho \"$@\" >> '{record}'\necho \"$XDG_DATA_HOME\" >> '{record}'\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var r = Registration(["mellowpop"], name => name == "xdg-mime" ? tool : null);

        r.Install(TextWriter.Null);

        Assert.Equal(["default mellowpop-link.desktop x-scheme-handler/mellowpop", Data], File.ReadAllLines(record));
        Assert.False(File.Exists(r.MimeAppsPath));
    }

    [Fact]
    public void The_program_registers_itself_from_the_command_line_and_exits()
    {
        // The empty search path hides any xdg-mime on the machine, so the child process edits
        // mimeapps.list under Config, and the two XDG variables keep it out of the real user's
        // folders.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Data, ["XDG_CONFIG_HOME"] = Config, ["PATH"] = "/nonexistent" };

        var installed = AppProcess.Run(["--install-link-handler"], underVirtualScreen: false, TimeSpan.FromSeconds(60), env);

        Assert.True(installed.ExitCode == 0, installed.ToString());
        var entry = File.ReadAllText(Path.Combine(Data, "applications", LinkHandlerRegistration.DesktopFileName));
        Assert.Contains(Path.GetFileName(AppProcess.AppDll) + "\" --link %u", entry);
        Assert.Contains("x-scheme-handler/mellowpop=mellowpop-link.desktop", File.ReadAllText(Path.Combine(Config, "mimeapps.list")));

        var removed = AppProcess.Run(["--uninstall-link-handler"], underVirtualScreen: false, TimeSpan.FromSeconds(60), env);
        Assert.True(removed.ExitCode == 0, removed.ToString());
        Assert.False(File.Exists(Path.Combine(Data, "applications", LinkHandlerRegistration.DesktopFileName)));
    }
}
