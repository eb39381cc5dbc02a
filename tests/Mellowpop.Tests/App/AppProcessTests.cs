/*
 * Runs the built app headless as a separate process, twice per test, to check that a user created
 * in the first run is reused in the second. Both runs share one data folder under a temporary
 * directory, which carries the stored user across. RunUntilLoggedIn checks the exit code only, so
 * the tests prove creation and login by counting lines in the captured output.
 */
using Mellowpop.TestSupport;
using Mellowpop.Tests.Server.Support;
using Mellowpop.Tests.Smoke;

namespace Mellowpop.Tests.App;

/// <summary>The built app, run headless as its own process, against a server.</summary>
public sealed class AppProcessTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-process-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Counts whole lines, not substrings, so a longer line that merely contains the text is not
    /// counted. Trimming '\r' lets output with Windows line ends match too.
    /// </summary>
    static int Occurrences(string text, string line) =>
        text.Split('\n').Count(l => l.TrimEnd('\r') == line);

    AppProcess.Result RunUntilLoggedIn(params string[] extra)
    {
        // 10 s of frames at 60 per second; the intro alone takes 3 s before the login starts.
        var run = AppProcess.Run(["--headless", "--frames", "600", "--data-dir", Path.Combine(dir, "data"), .. extra],
            underVirtualScreen: false, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    [Fact]
    public async Task Against_a_given_server_the_first_run_creates_the_user_and_the_next_logs_in_as_it()
    {
        await using var server = await TempCampaignServer.StartAsync();

        var first = RunUntilLoggedIn("--server", server.WebSocketUrl);
        // Same data folder as the first run: this is why the user is found again and no "Try
        // create" line appears.
        var second = RunUntilLoggedIn("--server", server.WebSocketUrl);

        Assert.Equal(1, Occurrences(first.Output, "Try create"));
        Assert.Equal(1, Occurrences(first.Output, "Logged in with id"));
        Assert.Equal(0, Occurrences(second.Output, "Try create"));
        Assert.Equal(1, Occurrences(second.Output, "Logged in with id"));
        Assert.DoesNotContain("Campaign server started", first.Output);
    }

    [Fact]
    public void Without_a_server_option_the_app_hosts_the_embedded_campaign_and_a_later_run_keeps_its_user()
    {
        var db = Path.Combine(dir, "campaign", "campaign.db");
        var first = RunUntilLoggedIn("--server-db", db);
        var second = RunUntilLoggedIn("--server-db", db);

        Assert.Contains("Hosting the campaign on " + EmbeddedCampaign.Host + ":", first.Output);
        Assert.Contains("database " + db, first.Output);
        Assert.Equal(1, Occurrences(first.Output, "Try create"));
        Assert.Equal(1, Occurrences(first.Output, "Logged in with id"));
        Assert.Equal(0, Occurrences(second.Output, "Try create"));
        Assert.Equal(1, Occurrences(second.Output, "Logged in with id"));
        // The data folder must hold no database of its own, because --server-db moved it to the
        // campaign folder.
        Assert.False(File.Exists(Path.Combine(dir, "data", "campaign.db")));
        Assert.False(File.Exists(Path.Combine(dir, "campaign", ServerInfoFile.FileName)), "the leaving host removes server.json");
    }
}
