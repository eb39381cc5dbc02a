using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mellowpop.Content.Buildings;
using Mellowpop.Tests.Server.Support;
using Mellowpop.Content.City;
using Mellowpop.Server;

namespace Mellowpop.Tests.Tour;

/// <summary>The tour's steps and what the server must hold after each of them.</summary>
internal sealed class CampaignTour(TourRun run)
{
    // Catalogue ids (data/campaign.json).
    const string FamilyHouse = "4fuB6sJxuvJ2jrZJj", Kiosk = "jA7HzNQYZS56LGCbj", Bakery = "pWDDLj5sxf5qYwtwv";
    const string School = "McGDrXSRoEuXvnxZs", Library = "3H28yRvgANiQqHdZX", Bench = "i95WQsMoi7D93EN2H";
    static readonly string[] StartingGift = [FamilyHouse, Kiosk, Bakery];
    const string Mall = "buLo8wTYvqdvzePcv", Flats = "Y56zQAGsiaNrviBm6", PostOffice = "WgaekrMMvHWqeCz7M", Hotel = "o2yMTjDeKqM7C3p9z", ClockTower = "wJwS4wkCj82tyPBL8";
    /// <summary>What each fill code grants: a good two thirds of a full town's footprint (whole boxes only: a footprint with a gap is centred off its box).</summary>
    static readonly string[] FillGrant =
        [Mall, Mall, Mall, Mall, Mall, Mall, Mall, Mall, Flats, Flats, Flats, Flats, Library, Library, PostOffice, PostOffice, Hotel, Hotel, Bakery, Bakery, ClockTower, ClockTower];

    string userA = "", userB = "";
    string redeemCode = "";

    public async Task Play()
    {
        // B's mini-game drops a reward by the developer key rather than playing minutes to its score window.
        run.B.Environment["MELLOWPOP_DEVELOPER_KEYS"] = "1";
        redeemCode = run.NewCode(School, Library);
        run.Vars["CODE"] = redeemCode;
        run.Vars["FILL1"] = run.NewCode(FillGrant);
        run.Vars["FILL2"] = run.NewCode([.. FillGrant, Kiosk]);

        await run.Session(
        [
            new TourStep("01-first-start", "first start") { Check = FirstStart },
            new TourStep("02-chapters", "section tutorial") { Check = Unchanged },
            new TourStep("03-redeem", "new code") { Check = Redeemed },
            new TourStep("04-place", "city map") { Check = Placed },
            new TourStep("05-edit", "city map") { Check = Edited },
            new TourStep("06-exchange", "exchange") { Check = Exchanged },
            new TourStep("07-send", "exchange") { Check = Sent },
            new TourStep("08-share", "exchange") { Check = Shared },
            new TourStep("09-link", "exchange") { Before = OpenLink, Check = LinkOpened },
            new TourStep("10-game", "mini-game") { Check = Played, Patience = TimeSpan.FromSeconds(240) },
            new TourStep("11-codes", "new code") { Check = FillRedeemed },
        ]);
        // Between sessions the user's other device places most of the fill, as dragging thirty
        // buildings by hand would; the app places the building that crosses each line.
        await run.WhileAway(url => PlaceFill(url, halfPlan));
        await run.Session([new TourStep("12-half", "awards") { Check = HalfClaimed }]);
        await run.WhileAway(url => PlaceFill(url, fullPlan));
        await run.Session([new TourStep("13-full", "awards") { Check = FullClaimed }]);
        run.Vars["LAST"] = (lastA!.usedBuildings.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await run.Session([new TourStep("14-restart", "restart") { Check = AsBefore }], idleAtEnd: true);
    }

    List<UsedBuilding> halfPlan = new(), fullPlan = new();
    Users? lastA, lastB;

    /// <summary>
    /// Where the fill goes: buildings of the codes whose footprints bring the town to one cell
    /// short of half, and from there to one cell short of full; a kiosk from the gallery tab then
    /// crosses each line.
    /// </summary>
    async Task PlanFill(TourRun r)
    {
        var catalogue = CatalogueFile.Load(CatalogueFile.DefaultPath);
        var share = JsonDocument.Parse(File.ReadAllText(CatalogueFile.DefaultPath)).RootElement.GetProperty("config").GetProperty("mapPrecentage").GetSingle();
        var m = Regex.Match(File.ReadAllText(r.A.LogPath), @"Grid: (\d+) free cells");
        Assert.True(m.Success, "A did not log its grid's free cells");
        int free = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int Needed(float percent) => Enumerable.Range(0, free + 1).First(n => Mellowpop.App.FillPercentage(n, share, free) >= percent);
        int half = Needed(50), full = Needed(100);

        using var peer = await r.Peer(userA);
        int covered = peer.Me.usedBuildings.Sum(p => catalogue.Single(e => e.id == p._id) is { free: false } e ? e.shape.columns * e.shape.rows : 0);
        var pool = Wallet(peer.Me).Where(kv => kv.Key is not (FamilyHouse or Kiosk) && FillGrant.Contains(kv.Key)).ToDictionary();
        var fill = new CityFill(catalogue, peer.Me.usedBuildings, Kept);
        int lots = fill.FreeCells;
        halfPlan = fill.Plan(half - 1 - covered, pool);
        fullPlan = fill.Plan(full - 1 - half, pool);
        r.Report.Add($"fill: {free} free cells in the app's grid, {lots} open lot cells outside the kept ones; half at {half} and full at {full} cells of footprint; {halfPlan.Count} + {fullPlan.Count} buildings placed between sessions");
    }

    /// <summary>The cells around the spots where the tour places buildings by hand.</summary>
    static readonly CityPlan.Rect Kept = new(16, 12, 19, 18);

    async Task FillRedeemed(TourRun r)
    {
        using (var peer = await r.Peer(userA))
        {
            var wallet = Wallet(peer.Me);
            foreach (var g in FillGrant.GroupBy(id => id))
                Assert.True(wallet.GetValueOrDefault(g.Key) >= 2 * g.Count(), $"the wallet holds {wallet.GetValueOrDefault(g.Key)} of {g.Key}, the codes gave {2 * g.Count()}");
            Assert.Equal(2, wallet.GetValueOrDefault(Kiosk));
        }
        foreach (var code in new[] { r.Vars["FILL1"], r.Vars["FILL2"] })
            Assert.Contains("used by", r.Server("codes", "list").Split('\n').Single(l => l.StartsWith(code, StringComparison.Ordinal)));
        await PlanFill(r);
    }

    async Task PlaceFill(string url, List<UsedBuilding> plan)
    {
        using var peer = await PeerClient.LoginAsync(url, userA);
        int before = peer.Me.usedBuildings.Length;
        foreach (var p in plan)
            Assert.True(await peer.CallAsync<int>(ServerMethods.updateUserBuilding, p._id, p.position, Quaternion.Identity) > 0, $"{p._id} at {p.position} was refused");
        await peer.PumpUntil(() => peer.Me.usedBuildings.Length == before + plan.Count);
    }

    async Task HalfClaimed(TourRun r)
    {
        using var peer = await r.Peer(userA);
        Assert.True(peer.Me.reached50, "the server was not told of the half-map fill");
        Assert.False(peer.Me.reached100);
        Assert.Equal(Kiosk, peer.Me.usedBuildings[^1]._id);
        Assert.Contains("Map fill 50%", r.StepLog[r.A]);
        var opened = Assert.Single(r.BrowserOpened);
        Assert.Matches(Claim("formUrl"), opened);
    }

    async Task FullClaimed(TourRun r)
    {
        using var peer = await r.Peer(userA);
        Assert.True(peer.Me.reached100, "the server was not told of the full-map fill");
        Assert.Contains("Map fill 100%", r.StepLog[r.A]);
        // The half-map award again (its form did not confirm it), then the full-map one.
        Assert.Equal(3, r.BrowserOpened.Count);
        Assert.Matches(Claim("formUrl"), r.BrowserOpened[1]);
        Assert.Matches(Claim("formUrl100"), r.BrowserOpened[2]);
        Assert.Equal(0, Wallet(peer.Me).GetValueOrDefault(Kiosk));
        lastA = peer.Me;
        using var b = await r.Peer(userB);
        lastB = b.Me;
    }

    /// <summary>After one more start of both: the same records; both awards offered again, as their forms confirmed neither.</summary>
    async Task AsBefore(TourRun r)
    {
        foreach (var (user, then) in new[] { (userA, lastA!), (userB, lastB!) })
        {
            using var peer = await r.Peer(user);
            Assert.Equal(JsonSerializer.Serialize(Snapshot(then)), JsonSerializer.Serialize(Snapshot(peer.Me)));
        }
        Assert.Equal(5, r.BrowserOpened.Count);
        Assert.Matches(Claim("formUrl"), r.BrowserOpened[3]);
        Assert.Matches(Claim("formUrl100"), r.BrowserOpened[4]);
    }

    static string Claim(string key) => "^" + Regex.Escape(Config(key)) + @"\?token=[^&\s]+$";

    static object Snapshot(Users u) => new
    {
        wallet = Wallet(u).OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}×{kv.Value}").ToArray(),
        placed = u.usedBuildings.Select(p => $"{p._id} {p.position.X:0.##},{p.position.Y:0.##},{p.position.Z:0.##} {p.rotation.Y:0.###},{p.rotation.W:0.###}").ToArray(),
        u.reached50, u.reached100, u.highscore,
    };

    static string Config(string key) =>
        JsonDocument.Parse(File.ReadAllText(CatalogueFile.DefaultPath)).RootElement.GetProperty("config").GetProperty(key).GetString()!;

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

    UsedBuilding house = new();

    async Task Placed(TourRun r)
    {
        using var peer = await r.Peer(userA);
        var placed = peer.Me.usedBuildings;
        Assert.Equal([Bench, FamilyHouse], placed.Select(p => p._id));
        // The bench was turned once in the preview.
        float yaw = ((Mellowpop.Engine.MathUtil.ToEuler(placed[0].rotation).Y % 360) + 360) % 360;
        Assert.Equal(90, yaw, 1);
        house = placed[1];
        Assert.Equal(0, Wallet(peer.Me).GetValueOrDefault(FamilyHouse));
        Assert.Contains("Map fill 1%", r.StepLog[r.A]);
    }

    async Task Edited(TourRun r)
    {
        using var peer = await r.Peer(userA);
        var placed = peer.Me.usedBuildings;
        Assert.Equal([Bench, FamilyHouse], placed.Select(p => p._id));
        var moved = placed[1];
        Assert.True(Vector3.Distance(house.position, moved.position) > CityPlan.CellSize, $"not moved: {house.position} → {moved.position}");
        // A quarter turn about the vertical axis.
        var turn = Quaternion.Inverse(house.rotation) * moved.rotation;
        Assert.True(MathF.Abs(MathF.Abs(turn.Y) - MathF.Sqrt(0.5f)) < 0.01f, $"not a quarter turn: {house.rotation} → {moved.rotation}");
        // The kiosk went back into the wallet when it was taken off the map.
        Assert.Equal(1, Wallet(peer.Me).GetValueOrDefault(Kiosk));
        Assert.Contains("Map fill", r.StepLog[r.A]);
    }

    static int Owned(Users u, string id) => u.inventory.Where(w => w._id == id).Sum(w => w.count);

    /// <summary>A gave its bakery for B's house, both having confirmed once.</summary>
    async Task Exchanged(TourRun r)
    {
        using var a = await r.Peer(userA);
        using var b = await r.Peer(userB);
        Assert.Equal((0, 1), (Owned(a.Me, Bakery), Owned(a.Me, FamilyHouse)));
        Assert.Equal((2, 0), (Owned(b.Me, Bakery), Owned(b.Me, FamilyHouse)));
        foreach (var who in new[] { r.A, r.B })
        {
            Assert.Equal(1, Regex.Count(r.StepLog[who], "DISPLAY CONFIRMATION"));
            Assert.Contains("Exchange: ", r.StepLog[who]);
        }
    }

    /// <summary>B sent A a bakery by A's personal code.</summary>
    async Task Sent(TourRun r)
    {
        using var a = await r.Peer(userA);
        using var b = await r.Peer(userB);
        Assert.Equal(1, Owned(a.Me, Bakery));
        Assert.Equal(1, Owned(b.Me, Bakery));
    }

    string shareLink = "";

    /// <summary>A's house left its wallet for the shared link, which A's log gives.</summary>
    async Task Shared(TourRun r)
    {
        var m = Regex.Match(r.StepLog[r.A], @"Share link: (\S+)");
        Assert.True(m.Success, "A logged no share link");
        shareLink = m.Groups[1].Value;
        using var a = await r.Peer(userA);
        Assert.Equal(0, Owned(a.Me, FamilyHouse));
    }

    /// <summary>The link handed to the running B; B's step starts once the gift has arrived, however long the server takes under load.</summary>
    async Task OpenLink(TourRun r)
    {
        long offset = r.B.LogLength;
        r.HandLink(r.B, shareLink);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!r.B.LogSince(offset).Contains("Gift arrived", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "B took the link but no gift arrived within 60 s");
            await Task.Delay(100);
        }
    }

    async Task LinkOpened(TourRun r)
    {
        Assert.Contains("Gift arrived", r.StepLog[r.B]);
        using var b = await r.Peer(userB);
        Assert.Equal(1, Owned(b.Me, FamilyHouse));
        using var a = await r.Peer(userA);
        Assert.Equal(0, Owned(a.Me, FamilyHouse));
    }

    /// <summary>B's game: the reward of the first window granted, the final score stored as the best, the score picture saved.</summary>
    async Task Played(TourRun r)
    {
        var m = Regex.Match(r.StepLog[r.B], @"updateUserScore (\d+)");
        Assert.True(m.Success, "B's game over reported no score");
        using var b = await r.Peer(userB);
        Assert.Equal([0], b.Me.thresholdIndexes);
        Assert.Equal(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), b.Me.highscore);
        Assert.Contains("Score picture saved", r.StepLog[r.B]);
        Assert.DoesNotContain("thresholdReached failed", r.StepLog[r.B]);
    }
}
