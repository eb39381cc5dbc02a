/*
 * Plays one phone of an exchange through its real screens while a PeerClient acts as the second
 * user on the same server. Every test calls Open, which connects the peer, enters the section and
 * fills the fields the helpers share; Pick then chooses buildings and StartScan opens the scanner
 * where a test needs them. Offers travel as QR codes, dropped pictures, pasted text, camera
 * pictures or links. Outcomes are read from this phone's ribbon, rows, log lines and wallet and
 * from the peer's inventory, with StepUntil waiting on this side and PumpUntil on the other.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Map;
using Mellowpop.Screens;
using Mellowpop.Server;
using Mellowpop.Tests.Screens.Nav;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Screens.Exchange;

/// <summary>
/// The exchange section of this phone against the real server, with the other phone as a second
/// user's DDP client: offers shown and scanned, both confirmations, sends and share links.
/// </summary>
public sealed class TransferScreenTests : MainSceneFixture
{
    /// <summary>
    /// This field and peer are null until Open has run, so the helpers that use them must come
    /// after it.
    /// </summary>
    TransferScreen screen = null!;
    PeerClient peer = null!;
    readonly string dir = Directory.CreateTempSubdirectory("mellowpop-exchange-").FullName;

    string Ribbon => app.ribbon!.text!.text;
    string Result => screen.successScreen_Msg!.text;

    /// <summary>
    /// Summing gives 0 when the building has no wallet entry at all, so a building given away needs
    /// no special case.
    /// </summary>
    int Owned(string id) => app.GetuserWalletItems().Where(w => w._id == id).Sum(w => w.count);

    static int Owned(PeerClient p, string id) => p.Me.inventory.Where(w => w._id == id).Sum(w => w.count);

    /// <summary>The first and second buildings of the starting gift: this phone gives the first, the other phone the second.</summary>
    (string mine, string theirs) Gifts()
    {
        // Entries with a count of zero are passed over, because only an owned building can be
        // offered. At least two must remain.
        var wallet = app.GetuserWalletItems().Where(w => w.count > 0).Select(w => w._id).ToArray();
        return (wallet[0], wallet[1]);
    }

    async Task Open(bool exchange)
    {
        peer = await PeerClient.NewUserAsync(server.WebSocketUrl);
        PlayerPrefs.SetInt(StorageKeys.Razmena, 1);
        Click(bar.exchange_button!);
        host.StepSeconds(1);
        screen = bar.parentManager!.screenRoute["TransferScreen"].GetComponent<TransferScreen>()!;
        Assert.Equal(EAppState.EXCHANGE, app.appState);
        Assert.True(app.inventoryScreen!.isShown);
        Assert.Equal(EInventoryMode.MULTI, app.inventoryScreen.inventoryMode);
        // Without exchange the section stays in the mode it opens in, which the send and link
        // tests use.
        if (!exchange) return;
        Click(screen.exchange_button!);
        host.StepSeconds(0.5f);
        Assert.Equal(TransferScreen.ScanOtherText, Ribbon);
    }

    /// <summary>One copy of each building chosen in the wallet, then its accept.</summary>
    void Pick(params string[] ids)
    {
        var wallet = app.inventoryScreen!;
        // Single fails at once if the wallet shows a building twice or not at all. Each tap adds
        // one copy to the selection.
        foreach (var id in ids) wallet.inventoryItems.Single(i => i.buildingData!.id == id).Tap();
        host.StepSeconds(0.5f);
        Click(wallet.select_btn!);
        host.StepSeconds(0.6f);
        // Accepting must hide the wallet and bring up the trade; both are checked here so that
        // later failures do not start from a wrong screen.
        Assert.False(wallet.isShown);
        Assert.True(screen.topScreen!.isShown);
    }

    void StartScan()
    {
        Click(screen.scanCode_button!);
        host.StepSeconds(0.5f);
        Assert.True(screen.scanScreen!.isShown);
        // For runs without a camera, where the scanner says so and waits for a file or a paste.
        // The camera test clicks the scan button itself for this reason.
        Assert.Equal(TransferScreen.NoCameraText, screen.scanStatus_text!.text);
    }

    /// <summary>
    /// Hidden rows are left out, so the result is just what the user sees, in list order.
    /// </summary>
    static (string, int)[] Shown(List<TransferItem> rows) =>
        rows.Where(r => r.sceneObject.activeSelf).Select(r => (r.buildingId, r.tempCount)).ToArray();

    static BuildingTransferData[] Offer(string id) => [new BuildingTransferData { _id = id, count = 1 }];

    /// <summary>
    /// With two dollar signs only doubled braces insert values, and single ones are plain JSON. The
    /// spelling must match the app's own JSON exactly, since a test compares the two as text.
    /// </summary>
    static string OfferText(string id, string user) => $$"""{"buildingIds":[{"_id":"{{id}}","count":1}],"userId":"{{user}}"}""";

    /// <summary>A PNG of the code as the other phone's screen looks to a camera: scaled and turned on a grey frame.</summary>
    string CodePicture(string text)
    {
        // Scaling by 330 / 256, a quarter turn and a grey border make the reader find the code
        // instead of being handed it pixel for pixel.
        var code = new QrPicture(QRGenerator.EncodeQRCode(text, 256, 256), 256, 256).Scaled(330, 330).Rotated90()
            .OnFrame(600, 500, 140, 90, new Color32(120, 120, 120, 255));
        var texture = new Texture2D(code.width, code.height);
        texture.SetPixels32(code.pixels);
        // A fresh name for each picture keeps one from overwriting another in the shared folder.
        var path = Path.Combine(dir, $"code-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    /// <summary>
    /// The log line marks the point at which the screen has received a transaction and shows both
    /// sides of it, so rows are read only after this.
    /// </summary>
    Task Displayed() => StepUntil(() => Lines().Contains("DISPLAY CONFIRMATION"), "the confirmation display");

    [Fact]
    public async Task An_offer_shown_here_and_scanned_by_the_other_phone_is_swapped_once_both_confirm()
    {
        await Open(exchange: true);
        var (mine, theirs) = Gifts();
        Pick(mine);

        // The offer code on screen, read back as a camera would.
        var code = (Texture2D)screen.qrCodeImage!.texture!;
        Assert.Equal((256, 256), (code.width, code.height));
        // Point filtering keeps the edges between dark and light sharp when the code is drawn at
        // another size.
        Assert.Equal(FilterMode.Point, code.filterMode);
        var scanned = QRGenerator.ReadQR(code.GetPixels32(), code.width, code.height);
        // The offer names this phone's user, which is how the scanning phone knows whom to trade
        // with.
        Assert.Equal(OfferText(mine, app.username), scanned);
        Assert.False(screen.receiveArea!.activeSelf);

        // The peer answers with its own building and passes the scanned offer on as the other
        // side, which makes it the initiator.
        Assert.True(await peer.CallAsync<bool>(ServerMethods.transferBuilding, Offer(theirs), JsonRecord.FromJson<TransferData>(scanned!)));
        await Displayed();
        Assert.Equal([(mine, 1)], Shown(screen.transferItems));
        Assert.Equal([(theirs, 1)], Shown(screen.receiveItems));
        Assert.True(screen.receiveArea.activeSelf);
        Assert.False(screen.qrCodeImage.sceneObject.activeInHierarchy);
        Assert.True(screen.transferControllHolder!.activeSelf);
        var id = app.currentTransaction!._id;

        // The other side's confirmation keeps the transaction PENDING: nothing changes here.
        var before = Ribbon;
        Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, id, true));
        // Waits until the confirmation has reached this phone's copy of the transaction. Without
        // this the checks below could pass simply because no news had arrived yet.
        await StepUntil(() => app.transactionCollection!.FindOne(id)!.initiatorConfirmed, "the other side's confirmation");
        host.StepSeconds(0.5f);
        Assert.Equal(before, Ribbon);
        Assert.False(screen.successScreen!.isShown);
        Assert.True(screen.transferControllHolder.activeSelf);

        Click(screen.confirmTransfer_btn!);
        // Checked without a step in between: the buttons must go with the click itself, before the
        // server answers, so that it cannot be confirmed twice.
        Assert.False(screen.transferControllHolder.activeSelf);
        await StepUntil(() => Ribbon == TransferScreen.SuccessText, "the finished exchange");
        Assert.Equal(app.color_blue, app.ribbon!.image!.color);
        Assert.Equal(screen.successMessageTransfer, Result);
        Assert.True(screen.successScreen.isShown);
        // Both users begin with one copy of each building. After the swap this phone has 0 and 2,
        // and the peer has 2 and 0.
        await StepUntil(() => Owned(mine) == 0 && Owned(theirs) == 2, "the swapped wallet");
        await peer.PumpUntil(() => Owned(peer, mine) == 2 && Owned(peer, theirs) == 0);

        Click(screen.close_sucess_btn!);
        host.StepSeconds(1);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.Empty(app.currentSelection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_offer_scanned_from_a_dropped_picture_starts_the_exchange_and_a_cancel_on_either_phone_ends_it(bool cancelHere)
    {
        await Open(exchange: true);
        var (mine, theirs) = Gifts();
        Pick(mine);
        StartScan();

        // The picture holds the peer's offer with the peer's id, as if this phone had photographed
        // the other screen.
        DesktopEvents.RaiseFilesDropped([CodePicture(OfferText(theirs, peer.userId))]);
        // Listening ends within the drop itself, so a second drop cannot start another exchange
        // while the first is on its way.
        Assert.False(screen.scanIntake!.listening);
        await Displayed();
        // The phone that scans is the initiator, so the roles are the reverse of the test in which
        // the peer scans.
        Assert.Equal(app.username, app.currentTransaction!.initiator);
        Assert.Equal([(mine, 1)], Shown(screen.transferItems));
        Assert.Equal([(theirs, 1)], Shown(screen.receiveItems));
        Assert.Empty(app.currentSelection);
        var id = app.currentTransaction._id;

        // A cancel made here shows the failure at once, before any server answer. One made by the
        // peer can only arrive through the server, and both must end with the same message and
        // state.
        if (cancelHere)
        {
            Click(screen.cancelTransfer_btn!);
            Assert.Equal(screen.failMessageTransfer, Result);
            Assert.True(screen.successScreen!.isShown);
        }
        else Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, id, false));
        await StepUntil(() => Ribbon == TransferScreen.CancelledText, "the cancelled exchange");
        Assert.Equal(app.color_red, app.ribbon!.image!.color);
        Assert.Equal(screen.failMessageTransfer, Result);
        Assert.Equal(TransactionsCollection.CANCELLED, app.transactionCollection!.FindOne(id)!.status);
        // Nothing may move on a cancel, so one copy of each building is still here.
        Assert.Equal((1, 1), (Owned(mine), Owned(theirs)));
    }

    /// <summary>
    /// The texts are made by functions because the peer, whose id some of them need, does not exist
    /// until Open has run.
    /// </summary>
    public static TheoryData<string, Func<TransferScreenTests, string>, string> NotOffers => new()
    {
        { "a personal code pasted as text", t => t.peer.userId, TransferScreen.UserNotFoundText },
        { "a personal code in a picture", t => t.CodePicture(t.peer.userId), TransferScreen.UserNotFoundText },
        { "an offer of nothing", t => """{"buildingIds":[],"userId":"X"}""", TransferScreen.NotDoneText },
        { "an offer without a user", t => """{"buildingIds":[{"_id":"a","count":1}]}""", TransferScreen.NotDoneText },
    };

    [Theory]
    [MemberData(nameof(NotOffers))]
    public async Task A_scan_that_is_no_offer_fails_in_exchange_mode_without_a_server_call(string scan, Func<TransferScreenTests, string> make, string message)
    {
        await Open(exchange: true);
        var (mine, _) = Gifts();
        Pick(mine);
        StartScan();
        var text = make(this);

        // The ending decides the way in: a picture path is dropped on the window, and anything
        // else is pasted with the button.
        if (text.EndsWith(".png")) DesktopEvents.RaiseFilesDropped([text]);
        else
        {
            Clipboard.SetText(text);
            Click(screen.scanIntake!.paste_btn!);
        }
        host.StepSeconds(0.5f);

        Assert.True(Ribbon == message, scan);
        Assert.Equal(screen.failMessageTransfer, Result);
        // These log lines belong to the answer or the error of a transfer call. Their absence,
        // together with an empty collection, shows that the scan was turned down on the phone.
        Assert.DoesNotContain(Lines(), l => l.StartsWith("RETURN TRANSFER VALUE") || l == "GOT ERROR");
        Assert.Equal(0, app.transactionCollection!.Count);
        // The selection stays for another try.
        Assert.Equal(mine, Assert.Single(app.currentSelection).id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Send_mode_gives_to_the_scanned_personal_code_and_a_refused_send_clears_the_rows(bool known)
    {
        await Open(exchange: false);
        var (mine, _) = Gifts();
        Pick(mine);
        Assert.True(screen.sendSubscreen!.activeSelf);
        Assert.True(screen.sendInitControlHolder!.activeInHierarchy);
        Assert.Equal([(mine, 1)], Shown(screen.sendItems));
        Click(screen.qrTransfer_btn!);
        Assert.False(screen.sendInitControlHolder.activeSelf);
        StartScan();

        // The made-up id belongs to no user, so the send reaches the server and is refused there.
        Clipboard.SetText(known ? peer.userId : "NoSuchUser2345678");
        // Control is held down around the V to form the paste shortcut, and must be released or it
        // would stay pressed for later keys.
        input.KeyDown(KeyCode.LeftControl);
        Key(KeyCode.V);
        input.KeyUp(KeyCode.LeftControl);
        // Waits for either answer, so that a wrong one fails at the checks below with its text
        // instead of as a timeout.
        await StepUntil(() => Ribbon is TransferScreen.SentText or TransferScreen.NotSentText, "the send's answer");

        // The selection is emptied whether the send worked or not, unlike after a failed scan in
        // exchange mode, which keeps it.
        Assert.Empty(app.currentSelection);
        if (known)
        {
            Assert.Equal(TransferScreen.SentText, Ribbon);
            Assert.Equal(screen.successMessageSend, Result);
            Assert.True(screen.closeSucess_btn!.sceneObject.activeInHierarchy);
            await StepUntil(() => Owned(mine) == 0, "the sent copy");
            // The peer's own starting copy plus the one sent makes 2.
            await peer.PumpUntil(() => Owned(peer, mine) == 2);
        }
        else
        {
            Assert.Equal(screen.failMessageSend, Result);
            Assert.Empty(Shown(screen.sendItems));
            // A refused send clears the rows on screen but must leave the building in the wallet.
            Assert.Equal(1, Owned(mine));
        }
    }

    [Fact]
    public async Task A_share_link_is_copied_and_shown_and_the_gift_goes_to_the_first_who_opens_it()
    {
        await Open(exchange: false);
        var (mine, _) = Gifts();
        Pick(mine);
        var shared = new List<string>();
        // Subscribed before the click, so that the link is caught when it is made.
        screen.linkShared += shared.Add;

        Click(screen.nativeTransfer_btn!);
        await StepUntil(() => app.sharePanel!.isShown, "the share panel");
        var link = Assert.Single(shared);
        Assert.Equal(link, Clipboard.GetText());
        Assert.Equal(link, app.sharePanel!.shareText!.text);
        Assert.StartsWith(app.ShareLinkBase + "?t=", link);
        var id = ShareLink.TransactionId(link, out _)!;
        Assert.Equal(screen.successMessageTransfer, Result);
        // The copy leaves this wallet as soon as the link exists, before anybody has opened it, so
        // it cannot be given away twice.
        await StepUntil(() => Owned(mine) == 0, "the copy in escrow");
        // A link nobody has accepted names no other user: it asks for no confirmation here.
        Assert.DoesNotContain("DISPLAY CONFIRMATION", Lines());

        // Confirming the transaction by its id is how the peer accepts the gift; the id taken from
        // the link is all it needs.
        Assert.True(await peer.CallAsync<bool>(ServerMethods.confirmTransaction, id, true));
        await peer.PumpUntil(() => Owned(peer, mine) == 2);
        // A used link is no one's open link any more: the server does not even admit it exists.
        using var late = await PeerClient.NewUserAsync(server.WebSocketUrl);
        // The call object is kept, because it is expected to fail and its error code has to be
        // read once it is done.
        var again = late.client.Call<bool>(ServerMethods.confirmTransaction, id, true).ExecuteAsync();
        await late.PumpUntil(() => again.IsDone);
        Assert.Equal(404, again.Error?.Code);
        // The latecomer has only the copy from the starting gift; a second payout would make it 2.
        Assert.Equal(1, Owned(late, mine));
        Assert.DoesNotContain("DISPLAY CONFIRMATION", Lines());
    }

    [Fact]
    public async Task Leaving_midway_stops_the_scan_clears_the_selection_and_shows_no_later_exchange()
    {
        await Open(exchange: true);
        var (mine, theirs) = Gifts();
        Pick(mine);
        StartScan();
        Assert.True(screen.scanIntake!.listening);

        // Clicking the button of the section that is already open leaves it for the home screen.
        Click(bar.exchange_button!);
        host.StepSeconds(1);
        Assert.Equal("HomeScreen", CurrentScreen);
        Assert.False(screen.scanIntake.listening);
        Assert.False(screen.cameraActive);
        Assert.Empty(app.currentSelection);
        // Leaving must also undo what Open found set: the EXCHANGE state and the MULTI wallet mode
        // go back to AR and SINGLE.
        Assert.Equal(EAppState.AR, app.appState);
        Assert.Equal(EInventoryMode.SINGLE, app.inventoryScreen!.inventoryMode);

        // The peer now addresses an exchange to a phone that is no longer in the section.
        Assert.True(await peer.CallAsync<bool>(ServerMethods.transferBuilding, Offer(theirs), new TransferData { buildingIds = Offer(mine), userId = app.username }));
        // The transaction has to arrive first; only then does a missing confirmation display mean
        // that the screen ignored it.
        await StepUntil(() => app.transactionCollection!.Count == 1, "the transaction");
        host.StepSeconds(0.5f);
        Assert.DoesNotContain("DISPLAY CONFIRMATION", Lines());
        Assert.False(screen.topScreen!.isShown);
    }

    /// <summary>
    /// The mode tabs' message rests under the top strip, inside the window whatever its shape; in a
    /// portrait window the mode card leaves it room (it covered the card's badge, and a wide window
    /// had it above the top edge).
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 800, false)]
    public async Task The_mode_message_rests_on_screen_under_the_top_strip(int width, int height, bool clearOfTheCard)
    {
        (input.screenWidth, input.screenHeight) = (width, height);
        // The new window size needs a few frames to reach the layout before the section is opened.
        host.StepSeconds(0.2f);
        await Open(exchange: true);
        host.StepSeconds(0.5f);
        var ribbon = Bounds(app.ribbon!.rectTransform!);
        var top = Bounds(bar.top_menu!);
        Assert.True(ribbon.min.X >= 0 && ribbon.max.X <= width && ribbon.min.Y >= 0 && ribbon.max.Y <= height, $"the ribbon at {ribbon} is off the {width}x{height} window");
        Assert.False(Overlap(ribbon, top), $"the ribbon at {ribbon} covers the top strip at {top}");
        // Only the portrait case promises room between the message and the card, so the wide case
        // does not check it.
        if (clearOfTheCard)
            Assert.False(Overlap(ribbon, Bounds(screen.infoScreen!.rectTransform!)), $"the ribbon at {ribbon} covers the mode card");
    }

    static (Vector2 min, Vector2 max) Bounds(RectTransform rt)
    {
        // Taking the smallest and largest values makes the result independent of the order of the
        // corners; for a turned rectangle it is the upright box around it.
        var c = rt.GetWorldCorners();
        var min = new Vector2(c.Min(p => p.X), c.Min(p => p.Y));
        var max = new Vector2(c.Max(p => p.X), c.Max(p => p.Y));
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X =
    /// 100 and one starting at 100 are apart.
    /// </summary>
    static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public async Task Escape_steps_back_from_scanning_to_the_trade_to_picking_then_leaves()
    {
        await Open(exchange: true);
        var (mine, _) = Gifts();
        Pick(mine);
        StartScan();

        // The first Escape closes only the scanner and stops its listening; the trade with the
        // picked building stays.
        Key(KeyCode.Escape);
        host.StepSeconds(0.6f);
        Assert.False(screen.scanScreen!.isShown);
        Assert.False(screen.scanIntake!.listening);
        Assert.True(screen.topScreen!.isShown);

        Key(KeyCode.Escape);
        host.StepSeconds(0.6f);
        Assert.False(screen.topScreen.isShown);
        Assert.True(app.inventoryScreen!.isShown);
        // Stepping back to the wallet drops the selection, so picking starts afresh.
        Assert.Empty(app.currentSelection);

        Key(KeyCode.Escape);
        Key(KeyCode.Escape);
        host.StepSeconds(1);
        Assert.Equal("HomeScreen", CurrentScreen);
    }

    [Fact]
    public async Task The_camera_is_read_five_times_a_second_shown_turned_back_and_its_code_starts_the_exchange()
    {
        var camera = new PictureCamera(rotation: 90, mirrored: true);
        // This lister and the source factory are static hooks, and must be in place before the
        // scan button looks for a camera.
        CameraTexture.deviceLister = () => ["video0"];
        CameraTexture.sourceFactory = () => camera;
        await Open(exchange: true);
        var (mine, theirs) = Gifts();
        Pick(mine);
        Click(screen.scanCode_button!);
        await StepUntil(() => screen.cameraStream!.sceneObject.activeSelf, "the camera picture");
        Assert.Equal("", screen.scanStatus_text!.text);
        // A width of -1 starting at 1 reads the picture from its far edge back, which flips it
        // along its own X axis. Because the image is also turned a quarter, that flip appears as
        // the vertical one the camera reports.
        Assert.Equal(new Rect(1, 0, -1, 1), screen.cameraStream!.uvRect);
        Assert.Equal(90f, screen.cameraStream.rectTransform!.localEulerAngles.Z, 3);
        Assert.True(screen.qr_target!.activeSelf);

        int before = screen.scanCount;
        host.StepSeconds(2);
        // Two seconds at five reads a second make 10; one fewer is allowed because the window may
        // start part way through an interval.
        Assert.InRange(screen.scanCount - before, 9, 10);

        var code = new QrPicture(QRGenerator.EncodeQRCode(OfferText(theirs, peer.userId), 256, 256), 256, 256).Scaled(300, 300)
            .OnFrame(TransferScreen.CameraSize, TransferScreen.CameraSize, 90, 60, new Color32(90, 90, 90, 255)).Noisy(20);
        // The camera stays open and simply begins to deliver the code, as when a phone is moved
        // into view.
        camera.Show(code.pixels);
        await Displayed();
        Assert.False(screen.cameraActive);
        Assert.False(screen.qr_target.activeSelf);
        Assert.Equal([(theirs, 1)], Shown(screen.receiveItems));
        // The source may be released a little after cameraActive goes false, so its closing is
        // waited for and not checked at once.
        await StepUntil(() => camera.closed, "the camera closed");
    }

    /// <summary>A camera that delivers one picture over and over, grey until it is given another.</summary>
    sealed class PictureCamera(int rotation, bool mirrored) : ICameraSource
    {
        /// <summary>
        /// Volatile, so that a picture set by the test is seen by a reader on another thread. The
        /// whole array is replaced, never altered, so a reader gets the old picture or the new one
        /// but no mixture.
        /// </summary>
        volatile Color32[] picture = Enumerable.Repeat(new Color32(128, 128, 128, 255), TransferScreen.CameraSize * TransferScreen.CameraSize).ToArray();
        public volatile bool closed;

        public int rotationAngle => rotation;
        public bool verticallyMirrored => mirrored;

        public void Show(Color32[] pixels) => picture = pixels;

        public bool Open(int device, int width, int height, int fps, out string error)
        {
            error = "";
            // Opening succeeds only for the first device with exactly the size and rate the screen
            // defines, so a wrong request shows up as a camera that never starts.
            return device == 0 && (width, height, fps) == (TransferScreen.CameraSize, TransferScreen.CameraSize, TransferScreen.CameraFPS);
        }

        public bool Read(out Color32[] pixels, out int width, out int height)
        {
            // Limits delivery to at most about a hundred pictures a second. That is still far
            // above five, so the scan count depends on the screen's own pace and not on the
            // camera.
            Thread.Sleep(10);
            pixels = picture;
            width = height = TransferScreen.CameraSize;
            return true;
        }

        public void Dispose() => closed = true;
    }

    public override void Dispose()
    {
        // The peer is closed before the base class takes down the fixture it is connected to. It
        // is still null if the test failed before Open created it.
        peer?.Dispose();
        base.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
