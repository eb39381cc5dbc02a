/*
 * Drives the app against a temporary campaign server and checks that the user's document and
 * transactions reach the inventory, the events and the screens. Each test starts the app and waits
 * for the login, after which changes made by server methods arrive as data updates while frames
 * are stepped. A PeerClient plays the other user where a gift or a share needs two sides. Deep
 * links are held in deepLinkTransactionId until the login and are cleared once the server has
 * confirmed or refused them.
 */
using Mellowpop.TestSupport;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

public sealed class LiveDataTests : AppTest, IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so the tests may use it without
    /// a null check.
    /// </summary>
    TempCampaignServer server = null!;

    public async Task InitializeAsync() => server = await TempCampaignServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task The_inventory_counts_come_from_the_catalogue_and_the_users_wallet()
    {
        StartApp(server.WebSocketUrl, catalogue: 31);
        // An id left in an entry with no server document (here one the user owns) counts nothing.
        app.buildingObjData.buildingTypes[30].id = "4fuB6sJxuvJ2jrZJj";
        await LoggedIn();

        var types = app.buildingObjData.buildingTypes;
        Assert.Equal(Enumerable.Range(0, 31), types.Select(t => t.index));
        // A new user owns three buildings, which sit at catalogue positions 7 to 9 here.
        Assert.Equal([7, 8, 9], types.Where(t => t.count > 0).Select(t => t.index));
        Assert.All(types.Take(7), t => Assert.True(t.free));
        Assert.Equal("4fuB6sJxuvJ2jrZJj", types[7].id);
        // An entry with no server document keeps its count at 0.
        Assert.Equal(("", 0), (types[29].id, types[29].count));
        // The stale entry shares its id with position 7, which the user does own. The count still
        // goes to position 7 alone.
        Assert.Equal(("4fuB6sJxuvJ2jrZJj", 0), (types[30].id, types[30].count));
        Assert.Equal(3, app.GetuserWalletItems().Length);
        Assert.Equal("Drvo", app.GetBuildingData("ixuPJwBRqtRP3GpoM")!.name);
        Assert.Null(app.GetBuildingData("nope"));
    }

    [Fact]
    public async Task A_change_of_the_users_document_refreshes_the_inventory_hides_the_wait_screen_then_updates_the_city()
    {
        StartApp(server.WebSocketUrl);
        await LoggedIn();
        var changes = new List<string>();
        // The changed field names are sorted because their order in the update carries no meaning.
        app.usersChanged += (id, user, fields, cleared) => changes.Add(string.Join(",", fields.Select(f => f.Key).Order()));
        var before = app.buildingObjData.buildingTypes.Sum(t => t.count);
        app.ShowWaitScreen(30f);
        // Cleared after the wait screen is shown, so the list holds just what the document change
        // causes.
        calls.Clear();

        var won = await Call<BuildingCollection>(ServerMethods.thresholdReached, 150, 0);
        // Gives the app frames in which to handle the update that came with the method's result.
        host.StepFrames(2);

        Assert.Equal(["inventory", "wait hidden", "update city"], calls);
        Assert.Equal(["inventory,thresholdIndexes"], changes);
        Assert.Equal(before + 1, app.buildingObjData.buildingTypes.Sum(t => t.count));
        // The method returns the building won, and its index is used directly as a position in the
        // catalogue.
        Assert.True(app.buildingObjData.buildingTypes[won!.index].count >= 1);
        Assert.Contains("Updated user", Lines());
    }

    [Fact]
    public async Task Giving_every_building_away_sets_every_count_back_to_0()
    {
        StartApp(server.WebSocketUrl);
        await LoggedIn();
        using var peer = await PeerClient.NewUserAsync(server.WebSocketUrl);
        // Every wallet item goes with its full count, so nothing the user owns is held back.
        var all = app.GetuserWalletItems().Select(w => new BuildingTransferData { _id = w._id, count = w.count }).ToArray();
        Assert.True(app.buildingObjData.buildingTypes.Sum(t => t.count) > 0);

        Assert.True(await Call<bool>(ServerMethods.sendBuilding, all, peer.userId));
        // The wallet is summed rather than checked for length, since an item may stay in it with a
        // count of 0.
        await StepUntil(() => app.GetuserWalletItems().Sum(w => w.count) == 0, "the empty wallet");

        Assert.All(app.buildingObjData.buildingTypes, t => Assert.Equal(0, t.count));
    }

    [Fact]
    public async Task Transactions_raise_added_then_changed_as_the_other_side_answers()
    {
        StartApp(server.WebSocketUrl);
        await LoggedIn();
        var events = new List<string>();
        app.transactionAdded += (id, t) => events.Add($"added {t.status} {t.initiator == app.username}");
        // Logs the length of otherUser, as the peer's id is not known in advance; 17 is the length
        // of a user id.
        app.transactionChanged += (id, t, fields, _) => events.Add($"changed {t.status} {t.otherUser.Length}");
        var offer = new[] { new BuildingTransferData { _id = app.GetuserWalletItems()[0]._id, count = 1 } };

        // The app's user opens the share, so the added event reports it as initiator while the
        // transaction is still PENDING.
        var id = await Call<string>(ServerMethods.shareBuilding, offer, new TransferData { buildingIds = offer, userId = app.username });
        using var peer = await PeerClient.NewUserAsync(server.WebSocketUrl);
        Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, id, true));
        await StepUntil(() => events.Any(e => e.StartsWith("changed FINISHED")), "the finished transaction");

        Assert.Equal("added PENDING True", events[0]);
        // The last event is checked, which leaves room for other changes before the finishing one.
        Assert.Equal("changed FINISHED 17", events[^1]);
    }

    [Fact]
    public async Task A_deep_links_transaction_is_confirmed_after_login()
    {
        using var peer = await PeerClient.NewUserAsync(server.WebSocketUrl);
        var gift = peer.Me.inventory[0]._id;
        var offer = new[] { new BuildingTransferData { _id = gift, count = 1 } };
        var id = await peer.CallAsync<string>(ServerMethods.shareBuilding, offer, new TransferData { buildingIds = offer, userId = peer.userId });
        // Set before the app starts, as when the program is launched by a link. The app has to
        // read the id at startup, before it is able to confirm anything.
        Application.absoluteURL = $"mellowpop://share?t={id}";

        StartApp(server.WebSocketUrl);
        Assert.Equal(id, app.deepLinkTransactionId);
        await LoggedIn();
        await StepUntil(() => app.deepLinkTransactionId == "", "the confirmation");
        // The three starting buildings plus the one the peer shared make 4.
        await StepUntil(() => app.GetuserWalletItems().Sum(w => w.count) == 4, "the shared building");
    }

    [Fact]
    public async Task A_link_to_no_transaction_is_refused_by_the_server_and_dropped()
    {
        StartApp(server.WebSocketUrl);
        // Here the link arrives while the app is already running but not logged in, so the id has
        // to wait for the login.
        app.onDeepLinkActivated("mellowpop://share?t=Hk7sQ2mPzR9xYbW4c");
        await LoggedIn();
        await StepUntil(() => Lines().Any(l => l.StartsWith("ERROR: ")), "the refused confirmation");

        Assert.Contains(Lines(), l => l.StartsWith("ERROR: ") && l.EndsWith(" - 404"));
        // The id is dropped after a refusal too; otherwise the next login would send it again.
        Assert.Equal("", app.deepLinkTransactionId);
    }
}
