/*
 * Runs the app without a virtual screen and checks what it reports at launch. Exit code 1 stands
 * for a missing display and 2 for an unusable command line, while a good headless run gives 0.
 * Beyond the messages, the tests look at what is left on disk: the log, the instance socket and a
 * file that must stay untouched.
 */
namespace Mellowpop.Tests.Smoke;

/// <summary>What a user sees when the app cannot start: one clear line and the right exit code.</summary>
public sealed class LaunchFailureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-launch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Blank lines are dropped, so the newline that ends the message does not count as a second
    /// line in Assert.Single.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":77", "the X server :77 does not answer")]
    public void Without_a_display_the_app_says_so_in_one_line_and_exits_1(string? display, string reason)
    {
        var data = Path.Combine(dir, "data");
        // WAYLAND_DISPLAY is cleared in both cases, so that the desktop of whoever runs the test
        // cannot provide a display.
        var run = AppProcess.Run(["--frames", "5", "--data-dir", data, "--offline"], underVirtualScreen: false,
            TimeSpan.FromMinutes(1), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.ToString());
        var line = Assert.Single(Lines(run.Errors));
        Assert.Contains("no display found", line);
        Assert.Contains(reason, line);
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
        Assert.False(File.Exists(Path.Combine(data, "instance.sock")), "a stale instance socket was left");
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("no display found", log);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_a_bad_command_line()
    {
        // An existing plain file blocks a folder of the same path; its content is compared
        // afterwards to show that it was not overwritten.
        var file = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(file, "x");
        var run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", file, "--offline"], underVirtualScreen: false, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--data-dir", run.Errors);
        Assert.Contains("Usage:", run.Errors);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Each_run_starts_its_owner_only_log_with_a_dated_header_that_keeps_links_out()
    {
        var data = Path.Combine(dir, "data");
        var run = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data, "--offline", "--link", "mellowpop://share?t=SecretTransaction1"],
            underVirtualScreen: false, TimeSpan.FromMinutes(1));

        Assert.True(run.ExitCode == 0, run.ToString());
        var path = Path.Combine(data, "log.txt");
        var first = File.ReadLines(path).First();
        // The pattern ends at the frame count and leaves the rest of the line open, so the link's
        // identifier is ruled out by a separate check.
        Assert.Matches(@"Mellowpop \S+ started \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC, command line: --headless --frames 5", first);
        Assert.DoesNotContain("SecretTransaction1", first);
        // An exact match: any group or other permission bit fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
