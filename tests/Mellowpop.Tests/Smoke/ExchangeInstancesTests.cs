using System.Text.Json.Nodes;
using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.TestSupport;
using Mellowpop.Tests.Screens;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Smoke;

/// <summary>
/// Two built app processes, two phones of two users on one campaign server, trading through their
/// scripted screens: an exchange with both confirmations, and a share link opened with --link.
/// </summary>
public sealed class ExchangeInstancesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-trade-").FullName;
    readonly List<AppInstance> started = new();

    public void Dispose()
    {
        foreach (var a in started) a.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A phone whose stored user is <paramref name="user"/>, past the first-run and section tutorials.</summary>
    string Phone(string name, string user)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        var prefs = new JsonObject
        {
            [StorageKeys.username] = new JsonObject { ["string"] = user },
            [StorageKeys.tutorialShown] = new JsonObject { ["int"] = 1 },
            [StorageKeys.Razmena] = new JsonObject { ["int"] = 1 },
        };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
        return data;
    }

    AppInstance Start(string name, string data, string url, params string[] args)
    {
        var a = AppInstance.Start(name, data, ["--server", url, .. args]);
        started.Add(a);
        return a;
    }

    string Script(string name, string steps)
    {
        var path = Path.Combine(dir, name + ".txt");
        File.WriteAllText(path, steps);
        return path;
    }

    const string OpenExchange = """
        wait-log Logged in with id
        wait 1.5
        click exchange_button
        wait 1
        click TransferScreen/exchange_button
        wait 0.5
        """;

    // A server answer may arrive while a click or drop step is still ending, before a wait-log
    // after it could start: after its own action a phone waits by time (a click waits for its
    // button to show), and the test reads the outputs.
    const string Confirm = """
        wait 0.5
        click confirmTransfer_btn
        wait 8
        quit
        """;

    static int Owned(PeerClient p, string id) => p.Me.inventory.Where(w => w._id == id).Sum(w => w.count);

    [Fact]
    public async Task Two_phones_exchange_by_offer_code_and_a_share_link_opened_with_link_reaches_the_other_once()
    {
        await using var server = await TempCampaignServer.StartAsync();
        await Trade(server.WebSocketUrl, server.WebSocketUrl);
    }

    [App.PostgresFact]
    public async Task The_same_with_each_phone_on_another_node_of_one_PostgreSQL_campaign()
    {
        await using var nodeA = await TempCampaignServer.StartAsync(postgres: PostgresCluster.Shared.CreateDatabase());
        await using var nodeB = await TempCampaignServer.StartAsync(postgres: nodeA.Postgres);
        await Trade(nodeA.WebSocketUrl, nodeB.WebSocketUrl);
    }

    /// <summary>Phone A talks to <paramref name="urlA"/>, phone B (and the third phone) to <paramref name="urlB"/>.</summary>
    async Task Trade(string urlA, string urlB)
    {
        string a, b, give, take, gift;
        using (var peerA = await PeerClient.NewUserAsync(urlA))
        using (var peerB = await PeerClient.NewUserAsync(urlB))
        {
            (a, b) = (peerA.userId, peerB.userId);
            var wallet = peerA.Me.inventory.Select(w => w._id).ToArray();
            (give, take, gift) = (wallet[0], wallet[1], wallet[2]);
        }

        // B scans A's offer from a picture of A's screen: the code as the encoder makes it, turned and scaled.
        var offer = JsonRecord.ToJson(new TransferData { buildingIds = [new BuildingTransferData { _id = give, count = 1 }], userId = a });
        var code = new QrPicture(QRGenerator.EncodeQRCode(offer, 256, 256), 256, 256).Scaled(380, 380).Rotated90()
            .OnFrame(640, 480, 160, 60, new Color32(70, 70, 80, 255));
        var picture = new Texture2D(code.width, code.height);
        picture.SetPixels32(code.pixels);
        var png = Path.Combine(dir, "a-offer.png");
        File.WriteAllBytes(png, picture.EncodeToPNG());

        var phoneA = Phone("phone-a", a);
        var phoneB = Phone("phone-b", b);
        var instanceA = Start("A", phoneA, urlA, "--script", Script("a", $"""
            {OpenExchange}
            click item:{give}
            wait 0.5
            click select_btn
            wait 1
            log offer shown
            wait-log DISPLAY CONFIRMATION
            {Confirm}
            """));
        instanceA.WaitFor("offer shown");
        var instanceB = Start("B", phoneB, urlB, "--script", Script("b", $"""
            {OpenExchange}
            click item:{take}
            wait 0.5
            click select_btn
            wait 1
            click scanCode_button
            wait 0.5
            drop {png}
            wait 1.5
            {Confirm}
            """));
        instanceA.WaitFor("Exchange: " + TransferScreen.SuccessText);
        instanceB.WaitFor("Exchange: " + TransferScreen.SuccessText);
        Assert.Equal(1, instanceA.Count("DISPLAY CONFIRMATION"));
        Assert.Equal(1, instanceB.Count("DISPLAY CONFIRMATION"));

        using (var checkA = await PeerClient.LoginAsync(urlA, a))
        using (var checkB = await PeerClient.LoginAsync(urlB, b))
        {
            Assert.Equal((0, 2), (Owned(checkA, give), Owned(checkA, take)));
            Assert.Equal((2, 0), (Owned(checkB, give), Owned(checkB, take)));
        }
        Assert.Equal(0, instanceA.WaitForExit());
        Assert.Equal(0, instanceB.WaitForExit());

        // A's gift by link: B's phone opens it once, a third phone finds it gone.
        string id;
        using (var sender = await PeerClient.LoginAsync(urlA, a))
        {
            BuildingTransferData[] gifted = [new() { _id = gift, count = 1 }];
            id = (await sender.CallAsync<string>(ServerMethods.shareBuilding, gifted, new TransferData { buildingIds = gifted, userId = a }))!;
        }
        var receiver = Start("B by link", phoneB, urlB, "--link", ShareLink.AppLink(id));
        receiver.WaitFor("Gift arrived");
        var stranger = Start("C by link", Path.Combine(dir, "phone-c"), urlB, "--link", ShareLink.Compose(ShareLink.BaseFromServer(urlB), id));
        stranger.WaitFor(l => l.StartsWith("Link: "), "the refusal");
        Assert.Equal(1, stranger.Count("Link: " + Mellowpop.App.LinkUnknownText));
        Assert.Equal(0, stranger.Count("Gift arrived"));

        using var afterA = await PeerClient.LoginAsync(urlA, a);
        using var afterB = await PeerClient.LoginAsync(urlB, b);
        Assert.Equal(0, Owned(afterA, gift));
        Assert.Equal(2, Owned(afterB, gift));
    }
}
