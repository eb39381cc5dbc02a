using System.Numerics;
using System.Text.Json;
using Mellowpop.Content.City;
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
            new TourStep("05-edit", "city map") { Check = Edited },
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

    UsedBuilding first = new();

    async Task Placed(TourRun r)
    {
        using var peer = await r.Peer(userA);
        first = Assert.Single(peer.Me.usedBuildings);
        Assert.Equal(FamilyHouse, first._id);
        Assert.Equal(0, Wallet(peer.Me).GetValueOrDefault(FamilyHouse));
        Assert.Contains("Map fill 1%", r.StepLog[r.A]);
    }

    async Task Edited(TourRun r)
    {
        using var peer = await r.Peer(userA);
        var moved = Assert.Single(peer.Me.usedBuildings);
        Assert.Equal(first._id, moved._id);
        Assert.True(Vector3.Distance(first.position, moved.position) > CityPlan.CellSize, $"not moved: {first.position} → {moved.position}");
        // A quarter turn about the vertical axis.
        var turn = Quaternion.Inverse(first.rotation) * moved.rotation;
        Assert.True(MathF.Abs(MathF.Abs(turn.Y) - MathF.Sqrt(0.5f)) < 0.01f, $"not a quarter turn: {first.rotation} → {moved.rotation}");
        // The second building went back into the wallet when it was taken off the map.
        Assert.Equal(1, Wallet(peer.Me).GetValueOrDefault(Kiosk));
        Assert.Contains("Map fill", r.StepLog[r.A]);
        first = moved;
    }
}
