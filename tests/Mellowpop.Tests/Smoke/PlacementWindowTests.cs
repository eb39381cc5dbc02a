using System.Text.Json;
using Mellowpop.TestSupport;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Smoke;

/// <summary>A building placed in the real window by scripted input, stored on the real server.</summary>
public sealed class PlacementWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-place-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_building_spawned_and_placed_through_the_window_is_stored_with_its_pose()
    {
        AppProcess.RequireVirtualScreen("placement");
        await using var server = await TempCampaignServer.StartAsync();
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "place.txt");
        // The first-run tutorial's four steps go by Enter; then the developer key spawns a building
        // under the pointer, over an open lot of the town, and the context menu places it.
        File.WriteAllText(script, $"""
            {AppProcess.PastFirstRunTutorial}
            click-at 300 330
            wait 0.5
            key B
            wait 0.5
            click place_btn
            wait-log Updated user
            wait 0.5
            """);

        var run = AppProcess.Run(["--server", server.WebSocketUrl, "--data-dir", data, "--script", script], underVirtualScreen: true,
            TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["MELLOWPOP_DEVELOPER_KEYS"] = "1" });
        Assert.True(run.ExitCode == 0, run.ToString());

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var user = prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;
        using var peer = await PeerClient.LoginAsync(server.WebSocketUrl, user);
        var placed = Assert.Single(peer.Me.usedBuildings);
        Assert.True(float.IsFinite(placed.position.X) && float.IsFinite(placed.position.Z), run.ToString());
        Assert.NotEqual(0f, placed.position.X * placed.position.X + placed.position.Z * placed.position.Z);
    }
}
