/*
 * Checks how the covered share of the map is computed, labelled, reported to the server and turned
 * into award offers. The theories test the static arithmetic and the choice of award alone. The
 * other tests log in, place four buildings through PlaceTownWithFootprints and then change the
 * grid's initialWakableCount to move the fill: 200 cells give about 26 % and 40 give 100 %. The
 * URL handler and the pop-up actions are static, so they are reset after each test.
 */
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;
using Mellowpop.TestSupport;
using EAward = Mellowpop.App.EAward;

namespace Mellowpop.Tests.App;

public sealed class MapFillTests : AppTest, IAsyncLifetime
{
    TempCampaignServer server = null!;
    /// <summary>
    /// Receives the addresses the app tries to open, so no browser starts and the claim address can
    /// be compared.
    /// </summary>
    readonly List<string> opened = new();

    public async Task InitializeAsync()
    {
        server = await TempCampaignServer.StartAsync();
        Application.OpenUrlHandler = opened.Add;
    }

    public async Task DisposeAsync()
    {
        Application.OpenUrlHandler = _ => { };
        NotificationPopUp.actions = null;
        await server.DisposeAsync();
    }

    [Theory]
    [InlineData(31, 0.6f, 200, 25.833334f, "26%")]
    [InlineData(120, 0.6f, 200, 100f, "100%")]
    [InlineData(60, 0.6f, 200, 50f, "50%")]
    [InlineData(219, 0.6f, 610, 59.836067f, "60%")]
    [InlineData(150, 0.6f, 200, 100f, "100%")]
    [InlineData(0, 0.6f, 200, 0f, "0%")]
    // A grid with no free cells (not yet generated) must not divide by zero.
    [InlineData(10, 0.6f, 0, 0f, "0%")]
    [InlineData(10, 0f, 200, 0f, "0%")]
    public void The_fill_is_the_covered_cells_over_the_full_share_of_free_cells(int covered, float fraction, int free, float percent, string label)
    {
        // The divisor is the free cells times the required fraction, and the result is capped at
        // 100. For example 31 / (0.6 * 200) = 31 / 120 = 25.83 %, while 150 / 120 would be 125 %
        // and gives 100. A divisor of zero gives 0.
        var p = Mellowpop.App.FillPercentage(covered, fraction, free);
        Assert.Equal(percent, p, 3);
        // Exactly the share, or half of it, reaches the award's line.
        if (percent is 50f or 100f) Assert.Equal(percent, p);
        Assert.Equal(label, Mellowpop.App.FillLabel(p));
    }

    /// <summary>
    /// Ties go to the even number, so 45.5 reads 46 % but 44.5 reads 44 %. By that rule 49.5 would
    /// read 50 %, and 49.7 would too, but both are held at 49 % because 50 has not been reached;
    /// 99.6 is held at 99 % in the same way.
    /// </summary>
    [Theory]
    [InlineData(45.4f, "45%")]
    [InlineData(45.5f, "46%")]
    [InlineData(44.5f, "44%")]
    [InlineData(0.5f, "0%")]
    // The ring never shows an award's line before the award is due.
    [InlineData(49.7f, "49%")]
    [InlineData(49.5f, "49%")]
    [InlineData(50f, "50%")]
    [InlineData(50.4f, "50%")]
    [InlineData(99.6f, "99%")]
    [InlineData(100f, "100%")]
    public void The_label_rounds_ties_to_even_but_never_reads_an_award_line_early(float p, string label) => Assert.Equal(label, Mellowpop.App.FillLabel(p));

    /// <summary>
    /// Claiming an award and having its key set both rule it out. At 100 % the half award therefore
    /// comes first, and the full one follows once the half is claimed or its key is set. At 60 %
    /// with the half claimed nothing is left to offer.
    /// </summary>
    [Theory]
    [InlineData(100f, false, false, false, false, EAward.HALF)]
    [InlineData(100f, true, false, false, false, EAward.FULL)]
    [InlineData(100f, false, false, true, false, EAward.FULL)]
    [InlineData(100f, true, true, false, false, EAward.NONE)]
    [InlineData(100f, true, false, false, true, EAward.NONE)]
    [InlineData(60f, true, false, false, false, EAward.NONE)]
    [InlineData(60f, false, false, false, false, EAward.HALF)]
    [InlineData(49.9f, false, false, false, false, EAward.NONE)]
    [InlineData(50f, false, false, false, false, EAward.HALF)]
    public void The_award_offered_is_half_before_full_and_only_while_unclaimed_and_not_offered(
        float p, bool claimed50, bool claimed100, bool halfKey, bool completeKey, EAward award) =>
        Assert.Equal(award, Mellowpop.App.ChooseAward(p, claimed50, claimed100, halfKey, completeKey));

    /// <summary>
    /// The token is escaped for use in a query, so + becomes %2B and / becomes %2F. Any form
    /// address that is not http or https, or is empty or null, gives null.
    /// </summary>
    [Theory]
    [InlineData("https://nagrada.example.rs/forma", "abc", "https://nagrada.example.rs/forma?token=abc")]
    [InlineData("http://nagrada.example.rs/forma", "a+b/c", "http://nagrada.example.rs/forma?token=a%2Bb%2Fc")]
    [InlineData("ftp://nagrada.example.rs/forma", "abc", null)]
    [InlineData("javascript:alert(1)", "abc", null)]
    [InlineData("file:///etc/passwd", "abc", null)]
    [InlineData("", "abc", null)]
    [InlineData(null, "abc", null)]
    public void The_claim_address_carries_the_token_and_only_web_addresses_are_kept(string? form, string token, string? address) =>
        Assert.Equal(address, NotificationPopUp.ClaimAddress(form, token));

    /// <summary>
    /// Counts Show calls instead of displaying anything, so a test can tell one offer from two.
    /// </summary>
    sealed class RecordingPopUp : BasePopUp
    {
        public int shown;
        public override void Show(string? msg = null) => shown++;
    }

    /// <summary>
    /// Makes a model that carries nothing but a building with a rectangular footprint of columns
    /// times rows cells, so the covered area is known exactly.
    /// </summary>
    static Template Footprint(string name, int columns, int rows) => new(name, () =>
    {
        var o = new SceneObject(name);
        o.AddComponent<BuildingComponent>().shape = new FootprintShape(columns, rows);
        return o;
    });

    /// <summary>
    /// Logs in, places one each of types 0, 7, 8 and 9 and returns a grid with 200 free cells. The
    /// counted footprints cover 2*3 + 3*3 + 4*4 = 31 cells, and the 100 cells of the free type are
    /// left out.
    /// </summary>
    async Task<Grid> PlaceTownWithFootprints()
    {
        StartApp(server.WebSocketUrl);
        await LoggedIn();
        var types = app.buildingObjData.buildingTypes;
        // The user owns one each of 7, 8 and 9; 0 is free and, however large, counts nothing.
        types[0].model = Footprint("free", 10, 10);
        types[7].model = Footprint("a", 2, 3);
        types[8].model = Footprint("b", 3, 3);
        types[9].model = Footprint("c", 4, 4);
        foreach (var i in new[] { 0, 7, 8, 9 })
        {
            int? placed = null;
            ConnectionManager.core.CallMethod<int>(ServerMethods.updateUserBuilding, e => Assert.Fail(e.ToString()), v => placed = v,
                types[i].id, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            // Each placement is answered before the next is sent, which keeps the user's
            // usedBuildings in the order 0, 7, 8, 9.
            await StepUntil(() => placed != null, "placing " + i);
            Assert.True(placed > 0, $"placing {i}: {placed}");
        }
        // The method results do not prove that the user's document has been updated, and the fill
        // is computed from that document.
        await StepUntil(() => app.GetUserData()?.usedBuildings.Length == 4, "four placed buildings");
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        host.Step();
        // Set after the grid's first frame, so that nothing the grid does on starting can replace
        // it.
        grid.initialWakableCount = 200;
        return grid;
    }

    [Fact]
    public async Task The_fill_counts_the_placed_non_free_footprints_and_is_shown_and_reported()
    {
        var grid = await PlaceTownWithFootprints();
        var ring = new SceneObject("Arc", rect: true).AddComponent<Engine.UI.Image>();
        var label = new SceneObject("Percent", rect: true).AddComponent<Engine.UI.Text>();
        app.percentageImage = ring;
        app.percentageText = label;

        Assert.Equal(25.8333f, app.ReturnMapFillPercentage(), 3);
        app.UpdatePercentage();
        Assert.Equal(0.258333f, ring.fillAmount, 4);
        Assert.Equal("26%", label.text);

        // A placed building whose id the catalogue no longer knows adds nothing.
        app.buildingObjData.buildingTypes[9].id = "unknown";
        // Without type 9's 16 cells, 31 - 16 = 15 remain of the 120 needed, which is 12.5 %.
        Assert.Equal(100f * 15 / 120, app.ReturnMapFillPercentage(), 3);

        grid.initialWakableCount = 40;
        // Puts the real id back, taken from the fourth placed building, which is type 9. The 31
        // cells now exceed the 40 * 0.6 = 24 needed, so the fill is capped at 100 %.
        app.buildingObjData.buildingTypes[9].id = app.GetUserData()!.usedBuildings[3]._id;
        app.UpdatePercentage();
        Assert.Equal("100%", label.text);
        // UpdatePercentage also reports the fill, and the flag comes back through the user's
        // document. Going straight to 100 % sets the half flag as well.
        await StepUntil(() => app.GetUserData()!.reached100, "the server's reached100");
        Assert.True(app.GetUserData()!.reached50);
    }

    [Fact]
    public async Task A_fill_report_reaches_the_server_though_the_connectivity_probe_restarts_right_after_it()
    {
        await PlaceTownWithFootprints();
        var manager = ConnectionManager.core;
        // Reports 60 %, which is over the half line but below the full one, so only reached50 may
        // change.
        app.UpdateUserCityFillPercentage(60f);
        // The watch's probe, every few seconds, replaces the shared probe while the report's runs.
        manager.CheckConnection(app.connectionUrl, 2f, _ => { });
        await StepUntil(() => app.GetUserData()!.reached50, "the server's reached50");
        Assert.False(app.GetUserData()!.reached100);
    }

    [Fact]
    public async Task Reaching_half_the_map_offers_the_half_award_whose_claim_opens_the_form_and_chains_to_the_full_one()
    {
        var grid = await PlaceTownWithFootprints();
        var full = new SceneObject("fullCityNotification", rect: true).AddComponent<RecordingPopUp>();
        var halfObj = new SceneObject("halfCityNotification", rect: true);
        // The object stays inactive while the pop-up is added and its flags are set, so the
        // component wakes with redirect and playHalf already in place.
        halfObj.SetActive(false);
        var half = halfObj.AddComponent<NotificationPopUp>();
        half.redirect = half.playHalf = true;
        halfObj.SetActive(true);
        app.halfCityNotification = half;
        app.fullCityNotification = full;
        app.awardClaim50Url = "https://nagrada.example.rs/pola";

        app.ReCheckMapPercentageAward();
        Assert.False(half.isShown, "25 % offers nothing");

        grid.initialWakableCount = 40; // 31 cells of 24 needed: full
        Assert.True(app.CheckHalfCityFill());
        Assert.True(app.CheckFullCityFill());
        // Both awards are due at 100 %, but the half one is offered first and the full pop-up has
        // to wait for it.
        app.ReCheckMapPercentageAward();
        host.StepFrames(2);
        Assert.True(half.isShown);
        Assert.Equal(0, full.shown);

        // Closing the pop-up does three things checked below: it opens the form with the login
        // token, stores the halfMap key and shows the full award's pop-up.
        half.OnCloseButton();
        Assert.Equal(1, full.shown);
        Assert.Equal(["https://nagrada.example.rs/pola?token=" + Uri.EscapeDataString(app.ddp.Token)], opened);
        Assert.NotEmpty(app.ddp.Token);
        Assert.Equal(1, PlayerPrefs.GetInt(StorageKeys.halfMap));

        // The half award is not offered again in this run; the full one is.
        Assert.False(app.CheckHalfCityFill());
        // With the half award already offered, the recheck goes on to the full one, which is shown
        // a second time.
        app.ReCheckMapPercentageAward();
        Assert.Equal(2, full.shown);
    }
}
