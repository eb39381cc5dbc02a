/*
 * Lets a new user pick, turn, drag and place one building through a scripted window, then checks
 * what the server stored. The app creates the user during the run, so the test learns the id from
 * prefs.json only after the process has ended, and logs in with it as a second client. The
 * screenshots are checked for presence and size, not for what they show.
 */
using System.Numerics;
using System.Text.Json;
using Mellowpop.Engine;
using Mellowpop.TestSupport;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Smoke;

/// <summary>In the real window: the city tab's wallet, the turned preview, and the building dragged from it onto the map and stored.</summary>
public sealed class GalleryWindowTests : IDisposable
{
    /// <summary>
    /// Used both to click the wallet item and to check the stored building, so it has to name one
    /// that a new user's wallet offers.
    /// </summary>
    const string Bench = "i95WQsMoi7D93EN2H";
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-gallery-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task A_free_building_picked_in_the_city_tab_turned_and_dragged_onto_the_map_is_stored()
    {
        AppProcess.RequireVirtualScreen("gallery");
        await using var server = await TempCampaignServer.StartAsync();
        var data = Path.Combine(dir, "data");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // Each name needs a matching screenshot step in the script, or the loop after the run
        // fails on it.
        var shots = new[] { "home", "city-tutorial", "wallet", "preview", "turned", "dragged", "placed" };
        var script = Path.Combine(dir, "gallery.txt");
        // The first-run tutorial goes by Enter; the city tab's first press shows its chapter, the second the wallet.
        // The drop point is an open lot of the town at the window's default size.
        File.WriteAllText(script, $"""
            {AppProcess.PastFirstRunTutorial}
            screenshot {Shot("home")}
            click grad_button
            wait 1.5
            screenshot {Shot("city-tutorial")}
            click close_btn
            wait 1
            click grad_button
            wait 1.5
            screenshot {Shot("wallet")}
            click item:{Bench}
            wait 1.2
            screenshot {Shot("preview")}
            click rotLeft_btn
            wait 0.6
            click rotLeft_btn
            wait 0.6
            screenshot {Shot("turned")}
            drag dragDetector 300 330 1.2
            wait 0.8
            screenshot {Shot("dragged")}
            click place_btn
            wait-log Updated user
            wait 1
            screenshot {Shot("placed")}
            """);

        var run = AppProcess.Run(["--server", server.WebSocketUrl, "--data-dir", data, "--script", script], underVirtualScreen: true,
            TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var name in shots)
            Assert.True(File.Exists(Shot(name)) && new FileInfo(Shot(name)).Length > 10_000, $"no screenshot of {name}\n{run}");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var user = prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;
        using var peer = await PeerClient.LoginAsync(server.WebSocketUrl, user);
        // Fails on an empty list and also on two entries, so a building stored twice is caught.
        var placed = Assert.Single(peer.Me.usedBuildings);
        Assert.Equal(Bench, placed._id);
        // The remainder keeps its sign in C#, so 360 is added before the second one: -180 becomes
        // 180, and so does 540. Two rotLeft_btn clicks must end at that half turn.
        float yaw = ((MathUtil.ToEuler(placed.rotation).Y % 360) + 360) % 360;
        Assert.Equal(180, yaw, 1);
        // The squared distance from the origin is zero only if both X and Z are zero, that is, if
        // the drag left no mark on the stored position.
        Assert.NotEqual(0f, placed.position.X * placed.position.X + placed.position.Z * placed.position.Z);
    }
}
