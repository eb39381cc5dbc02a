using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;
using Mellowpop.TestSupport;

namespace Mellowpop.Tests.App;

/// <summary>The app on one server node, the other phone on another node of the same PostgreSQL campaign.</summary>
public sealed class TwoNodeTradeTests : AppTest, IAsyncLifetime
{
    TempCampaignServer appNode = null!;
    TempCampaignServer peerNode = null!;

    public async Task InitializeAsync()
    {
        if (PostgresCluster.SkipReason is not null) return;
        appNode = await TempCampaignServer.StartAsync(postgres: PostgresCluster.Shared.CreateDatabase());
        peerNode = await TempCampaignServer.StartAsync(postgres: appNode.Postgres);
    }

    public async Task DisposeAsync()
    {
        if (peerNode != null) await peerNode.DisposeAsync();
        if (appNode != null) await appNode.DisposeAsync();
    }

    int Wallet() => app.GetuserWalletItems().Sum(w => w.count);

    [PostgresFact]
    public async Task The_app_and_a_phone_on_another_node_trade_and_each_sees_the_others_changes()
    {
        StartApp(appNode.WebSocketUrl);
        await LoggedIn();
        using var peer = await PeerClient.NewUserAsync(peerNode.WebSocketUrl);
        var events = new List<string>();
        var lastAdded = "";
        app.transactionAdded += (id, t) => { events.Add($"added {t.status}"); lastAdded = id; };
        app.transactionChanged += (id, t, fields, _) => events.Add($"changed {t.status}");

        // A building sent on the other node reaches the app's wallet.
        var had = Wallet();
        var gift = peer.Me.inventory[0]._id;
        Assert.True(await peer.CallAsync<bool>(ServerMethods.sendBuilding, new[] { new BuildingTransferData { _id = gift, count = 1 } }, app.username));
        await StepUntil(() => Wallet() == had + 1, "the sent building");

        // The app's share link, taken on the other node: the app sees it finish and the copy go.
        var offer = new[] { new BuildingTransferData { _id = app.GetuserWalletItems()[0]._id, count = 1 } };
        var link = await Call<string>(ServerMethods.shareBuilding, offer, new TransferData { buildingIds = offer, userId = app.username });
        Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, link, true));
        await StepUntil(() => events.Contains("changed FINISHED"), "the taken share link");
        Assert.Equal(had, Wallet());

        // An exchange the phone proposes appears in the app; both accept, each on its own node.
        events.Clear();
        var mine = app.GetuserWalletItems()[0]._id;
        var theirs = peer.Me.inventory[0]._id;
        Assert.True(await peer.CallAsync<bool>(ServerMethods.transferBuilding, new[] { new BuildingTransferData { _id = theirs, count = 1 } },
            new TransferData { buildingIds = [new BuildingTransferData { _id = mine, count = 1 }], userId = app.username }));
        await StepUntil(() => events.Contains("added PENDING"), "the proposed exchange");
        var exchange = lastAdded;
        Assert.True(await Call<bool>(ServerMethods.confirmTransaction, exchange, true));
        Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, exchange, true));
        await StepUntil(() => events.Contains("changed FINISHED"), "the settled exchange");
        await peer.PumpUntil(() => peer.Me.inventory.Any(i => i._id == mine));
    }
}
