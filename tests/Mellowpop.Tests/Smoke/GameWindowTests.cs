/*
 * Plays one scripted round of the mini-game in the window and then checks the reward from two
 * sides. The server's record is read by logging in with the user id that the run left in
 * prefs.json, and the app's own log shows which stages were passed. The server has to stay up
 * until that login, so it is disposed only at the end of the test.
 */
using System.Text.Json;
using Mellowpop.TestSupport;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Smoke;

/// <summary>The mini-game played in the real window by scripted input, its reward granted by the real server.</summary>
public sealed class GameWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-game-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_reward_caught_in_the_window_is_granted_by_the_server()
    {
        AppProcess.RequireVirtualScreen("game");
        await using var server = await TempCampaignServer.StartAsync();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "game.txt");
        // Past the first-run tutorial and the game's own chapter; the girl, dragged to the left, then
        // the developer key drops a reward straight onto her.
        File.WriteAllText(script, $"""
            {AppProcess.PastFirstRunTutorial}
            key 5
            wait 1
            key Escape
            wait 0.5
            key 5
            wait 1.2
            click girl
            click continueButton
            wait 2
            drag touchArea 150 800 0.5
            wait 0.3
            key R
            wait 8
            click pauseButton
            wait 1
            click exitButton
            wait 1.5
            """);

        // The script's R key needs the developer keys, which this variable turns on for the child
        // process only.
        var run = AppProcess.Run(["--server", server.WebSocketUrl, "--data-dir", data, "--script", script], underVirtualScreen: true,
            TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["MELLOWPOP_DEVELOPER_KEYS"] = "1" });
        Assert.True(run.ExitCode == 0, run.ToString());

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var user = prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;
        using var peer = await PeerClient.LoginAsync(server.WebSocketUrl, user);
        // The list must be exactly [0]: an empty one means that nothing was granted, a longer one
        // that more than one reward was.
        Assert.True(peer.Me.thresholdIndexes.SequenceEqual([0]), run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        // The four lines help to tell how far a failed round got; their order is not checked.
        foreach (var line in new[] { "Create Player", "On Pointer UP", "Developer key R: a reward falls", "Random reward threshold" })
            Assert.Contains(line, log);
        Assert.DoesNotContain("thresholdReached failed", log);
    }
}
