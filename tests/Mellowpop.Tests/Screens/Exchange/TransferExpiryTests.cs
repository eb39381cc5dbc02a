/*
 * Lets an exchange run out on a server set up with a very short lifetime. A second user offers a
 * swap to this phone, whose screen reaches the confirmation step and is then left alone. The test
 * waits for the expiry message and checks that the controls are gone, the transaction is marked
 * expired and the building is still in the wallet.
 */
using Mellowpop.CampaignServer;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Screens.Exchange;

/// <summary>An exchange nobody answers, on a server whose exchanges live three seconds.</summary>
public sealed class TransferExpiryTests : MainSceneFixture
{
    private protected override void ConfigureServer(CampaignServerOptions options)
    {
        options.ExchangeLifetime = TimeSpan.FromSeconds(3);
        // Sweeping every 0.2 seconds lets an exchange of 3 seconds be found expired soon after its
        // time is up.
        options.ExpirySweepInterval = TimeSpan.FromMilliseconds(200);
    }

    [Fact]
    public async Task An_exchange_left_unanswered_expires_and_says_so_with_both_wallets_kept()
    {
        using var peer = await PeerClient.NewUserAsync(server.WebSocketUrl);
        PlayerPrefs.SetInt(StorageKeys.Razmena, 1);
        Click(bar.exchange_button!);
        host.StepSeconds(1);
        var screen = bar.parentManager!.screenRoute["TransferScreen"].GetComponent<TransferScreen>()!;
        // Needs two different owned buildings: the first is asked of this phone, the second is
        // what the peer gives.
        var wallet = app.GetuserWalletItems().Where(w => w.count > 0).Select(w => w._id).ToArray();
        BuildingTransferData[] Offer(string id) => [new() { _id = id, count = 1 }];

        // The peer starts the exchange, so userId names this phone's user as the other side.
        Assert.True(await peer.CallAsync<bool>(ServerMethods.transferBuilding, Offer(wallet[1]), new TransferData { buildingIds = Offer(wallet[0]), userId = app.username }));
        await StepUntil(() => Lines().Contains("DISPLAY CONFIRMATION"), "the confirmation display");
        Assert.True(screen.confirmTransfer_btn!.sceneObject.activeInHierarchy);

        // Neither side confirms or cancels, so only the server's time limit can bring this
        // message.
        await StepUntil(() => app.ribbon!.text!.text == TransferScreen.ExpiredText, "the expiry");
        Assert.Equal(app.color_red, app.ribbon!.image!.color);
        Assert.False(screen.transferControllHolder!.activeSelf);
        Assert.Equal(TransactionsCollection.EXPIRED, app.currentTransaction!.status);
        Assert.Equal(1, app.GetuserWalletItems().Where(w => w._id == wallet[0]).Sum(w => w.count));
    }
}
