using System.Text.Json;
using Mellowpop.Server;

namespace Mellowpop.Tests.Tour;

/// <summary>The tour's steps and what the server must hold after each of them.</summary>
internal sealed class CampaignTour(TourRun run)
{
    // Catalogue ids (data/campaign.json).
    const string FamilyHouse = "4fuB6sJxuvJ2jrZJj", Kiosk = "jA7HzNQYZS56LGCbj", Bakery = "pWDDLj5sxf5qYwtwv";
    const string School = "McGDrXSRoEuXvnxZs", Library = "3H28yRvgANiQqHdZX";
    static readonly string[] StartingGift = [FamilyHouse, Kiosk, Bakery];

    string userA = "", userB = "";
    string redeemCode = "";

    public async Task Play()
    {
        redeemCode = run.NewCode(School, Library);
        run.Vars["CODE"] = redeemCode;

        await run.Session(
        [
            new TourStep("01-first-start", "first start") { Check = FirstStart },
            new TourStep("02-chapters", "section tutorial") { Check = Unchanged },
            new TourStep("03-redeem", "new code") { Check = Redeemed },
            new TourStep("04-place", "city map") { Check = Placed },
        ]);
    }

    static Dictionary<string, int> Wallet(Users u) => u.inventory.Where(i => i.count > 0).ToDictionary(i => i._id, i => i.count);

    async Task FirstStart(TourRun r)
    {
        userA = r.A.UserId;
        userB = r.B.UserId;
        Assert.NotEqual(userA, userB);
        foreach (var user in new[] { userA, userB })
        {
            using var peer = await r.Peer(user);
            Assert.Equal(StartingGift.ToDictionary(id => id, _ => 1), Wallet(peer.Me));
            Assert.Empty(peer.Me.usedBuildings);
        }
    }

    async Task Unchanged(TourRun r)
    {
        using var peer = await r.Peer(userA);
        Assert.Equal(3, Wallet(peer.Me).Count);
        // Each chapter was shown once: the app remembers that locally.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(r.A.DataDir, "prefs.json")));
        foreach (var key in new[] { "Grad", "NoviKod", "Razmena", "Game" })
            Assert.True(prefs.RootElement.TryGetProperty(key, out _), $"the {key} chapter is not marked as shown");
    }

    async Task Redeemed(TourRun r)
    {
        var listed = r.Server("codes", "list").Split('\n').Single(l => l.StartsWith(redeemCode, StringComparison.Ordinal));
        Assert.Contains("used by", listed);
        using var peer = await r.Peer(userA);
        var wallet = Wallet(peer.Me);
        Assert.Equal(1, wallet.GetValueOrDefault(School));
        Assert.Equal(1, wallet.GetValueOrDefault(Library));
    }

    async Task Placed(TourRun r)
    {
        using var peer = await r.Peer(userA);
        var placed = Assert.Single(peer.Me.usedBuildings);
        r.Report.Add($"placed {placed._id} at {placed.position} {placed.rotation}");
    }
}
