/*
 * Fills a user's town past half through the server, then opens the window as that same user to
 * click the award and its claim. The first, headless run creates the user and leaves its id in
 * prefs.json; a peer client logs in with that id and places the buildings; the second run reuses
 * the data folder and so meets the filled town. The claimed address is caught by a shell script
 * that takes the browser's place.
 */
using System.Numerics;
using System.Text.Json;
using Mellowpop.Content.Buildings;
using Mellowpop.Content.City;
using Mellowpop.Server;
using Mellowpop.TestSupport;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Smoke;

/// <summary>A town filled past half on the server: the window shows the half-map award, and its claim opens the form.</summary>
public sealed class AwardWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-award-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public async Task The_half_map_award_shows_in_the_window_and_its_claim_opens_the_form_with_the_token()
    {
        AppProcess.RequireVirtualScreen("award");
        await using var server = await TempCampaignServer.StartAsync();
        var data = Path.Combine(dir, "data");
        var first = Path.Combine(dir, "first.txt");
        File.WriteAllText(first, "wait-log Logged in with id\nwait 1\nquit\n");
        var made = AppProcess.Run(["--headless", "--server", server.WebSocketUrl, "--data-dir", data, "--script", first], false, TimeSpan.FromMinutes(1));
        Assert.True(made.ExitCode == 0, made.ToString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        var user = prefs.RootElement.GetProperty("username").GetProperty("string").GetString()!;

        // Footprints worth a little over half of the open lots' share, and well short of all of it
        // whatever the scenery takes from the lots.
        var catalogue = CatalogueFile.Load(CatalogueFile.DefaultPath);
        // The largest footprint of at most 9 cells keeps the number of codes and server calls low.
        // First throws if the catalogue has no such building.
        var house = catalogue.Where(e => !e.free).OrderByDescending(e => e.shape.columns * e.shape.rows).First(e => e.shape.columns * e.shape.rows <= 9);
        int cells = house.shape.columns * house.shape.rows;
        int lots = Enumerable.Range(0, CityPlan.Size * CityPlan.Size).Count(i => CityPlan.CellAt(i % CityPlan.Size, i / CityPlan.Size) == CityCell.Lot);
        // Rounded up so that the target is met: 1000 lots and a 9-cell house give 330 / 9 = 36.7,
        // so 37 copies.
        int copies = (int)Math.Ceiling(0.6 * lots * 0.55 / cells);
        using (var peer = await PeerClient.LoginAsync(server.WebSocketUrl, user))
        {
            // The codes are redeemed before the first placement, because the loop below places one
            // redeemed copy per turn.
            foreach (var code in server.GenerateCodes(copies, house.id))
                await peer.CallAsync<int[]>(ServerMethods.redeemCode2, code);
            for (int i = 0; i < copies; i++)
            {
                // Lays the copies out ten to a row, 12 units apart: copy 0 stands at (-60, -60),
                // copy 23 at (-24, -36).
                var at = new Vector3(-60 + i % 10 * 12, 0, -60 + i / 10 * 12);
                Assert.True(await peer.CallAsync<int>(ServerMethods.updateUserBuilding, house.id, at, Quaternion.Identity) > 0);
            }
        }

        // The browser is a stand-in that keeps the address it was given.
        var bin = Directory.CreateDirectory(Path.Combine(dir, "bin")).FullName;
        var opened = Path.Combine(dir, "opened.txt");
        var browser = Path.Combine(bin, "xdg-open");
        // Appends rather than overwrites, so a claim that opened the address twice would leave two
        // lines and fail Assert.Single below.
        File.WriteAllText(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        File.SetUnixFileMode(browser, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(dir, "award.txt");
        File.WriteAllText(script, $"""
            wait-log Logged in with id
            wait 3
            screenshot {Path.Combine(dir, "half.png")}
            click halfCityNotification
            wait 0.3
            click close_btn
            wait 1.5
            """);
        // The folder with the replacement xdg-open comes first in PATH, so it is found before an
        // installed one; the rest of PATH stays for other programs.
        var run = AppProcess.Run(["--server", server.WebSocketUrl, "--data-dir", data, "--script", script], underVirtualScreen: true,
            TimeSpan.FromMinutes(2), new Dictionary<string, string?> { ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH") });
        Assert.True(run.ExitCode == 0, run.ToString());

        var config = JsonDocument.Parse(File.ReadAllText(CatalogueFile.DefaultPath)).RootElement.GetProperty("config");
        var form = config.GetProperty("formUrl").GetString()!;
        Assert.True(File.Exists(opened), "the claim opened no address\n" + run);
        var address = Assert.Single(File.ReadAllLines(opened));
        Assert.StartsWith(form + "?token=", address);
        // The prefix check alone would pass with nothing after the equals sign, so the address
        // must also be longer than the prefix.
        Assert.True(address.Length > (form + "?token=").Length, address);
        // A fresh login reads what the server has stored, not what the window showed.
        using var check = await PeerClient.LoginAsync(server.WebSocketUrl, user);
        Assert.True(check.Me.reached50, "the server was not told of the half-map fill");
        Assert.False(check.Me.reached100);
    }
}
