/*
 * Takes the user from picking buildings to the trade panel, and back. OnShow resets the section
 * and subscribes to the application's transaction events; TakeSelection then leads to
 * OnObjectSeletced, which turns app.currentSelection into row counts and, for an exchange, a QR
 * code. Start builds one send, give and get row per building type, and those three lists share
 * their index with buildingData. The mode buttons only set transferType and its look, which
 * decides the branch OnObjectSeletced takes. OnHide stops the camera, clears the selection and
 * drops the subscriptions.
 */
using Core.Patterns.Threading;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>
/// The exchange section: give buildings to another user (scan their personal code, or make a share
/// link) or swap with them (one side shows its offer as a QR code, the other scans it; both confirm).
/// The server decides every outcome; the screen asks, then shows the transaction's status.
/// </summary>
public sealed partial class TransferScreen : ScreenBase
{
    public enum ETransferType { SEND = 0, EXCHANGE = 1 }
    public enum ETransferStage { NONE = 0, SELECTION = 1, SCAN = 2, TRANSFER = 3, END = 4 }
    public enum ETransactionProfileType { INSTIGATOR = 0, RECEIVER = 1 }

    public const string SendModeText = "POŠALJI SLIKU";
    public const string ScanOtherText = "SKENIRAJ QR KOD NA DRUGOM TELEFONU";
    /// <summary>
    /// TakeSelection shows this one when nothing is picked; the next belongs to the same test
    /// inside OnObjectSeletced.
    /// </summary>
    public const string NothingSelectedText = "NEMA ODBRANIH SLIKA ZA SLANJE";
    public const string NothingSelectedAgainText = "NEMA ODABRANIH SLIKA ZA SLANJE";
    public const string UserNotFoundText = "KORISNIK NIJE PRONAĐEN";
    public const string NotDoneText = "RAZMENA NIJE IZVRŠENA";
    public const string NotSentText = "SLIKA NIJE POSLATA";
    public const string SentText = "SLIKA POSLATA";
    public const string SuccessText = "RAZMENA USPEŠNA";
    public const string ExpiredText = "RAZMENA JE ISTEKLA";
    public const string CancelledText = "RAZMENA PREKINUTA";
    public const float WaitDelay = 0.8f;

    public RawImage? cameraStream;
    public QRGenerator? qrGenerator;
    public CameraTexture? cameraTexture;
    public Routine? scannerRoutine;
    public Action<string>? onQRDetected;
    public Button? transfer_button, exchange_button, closeSucess_btn, send_btn;
    public TweenComponent? topScreen;
    public SceneObject? sendSubscreen;
    public ScrollRect? sendObject_image;
    public Text? sendInfo_text;
    public Button? close_btn;
    public SceneObject? transferSubscreen;
    public ScrollRect? transferObject_image, receiveObject_image;
    public RawImage? qrCodeImage;
    public Text? transferInfo_text;
    public Button? scanCode_button;
    public SceneObject? controllHolder, transferControllHolder, sendInitControlHolder, qr_target;
    public Button? confirmTransfer_btn, cancelTransfer_btn, qrTransfer_btn, nativeTransfer_btn;
    public Template? itemTemplate;
    public TweenComponent? successScreen, infoScreen;
    public Text? successScreen_Msg;
    public Button? close_sucess_btn;
    public List<TransferItem> sendItems = new(), transferItems = new(), receiveItems = new();
    public string successMessageTransfer = "", failMessageTransfer = "", successMessageSend = "", failMessageSend = "";
    public List<BuildingType> buildingData = new();
    public TransactionsCollection? currentTransaction;
    public Ribbon? ribbon;
    public ETransferStage transferStage;
    public ETransferType transferType = ETransferType.SEND;
    public bool cameraActive;

    static App app => App.core;

    /// <summary>The parent of the get rows: off while the own offer code shows.</summary>
    public SceneObject? receiveArea;
    /// <summary>The mode tabs' look, and the hint under them; scene data.</summary>
    public Image? transferTab, exchangeTab;
    public Text? transferTabLabel, exchangeTabLabel, modeHint_text;
    public Color tabOn, tabOff, tabTextOn, tabTextOff;
    public string sendModeHint = "Izaberi zgrade koje poklanjaš prijatelju, pa dodirni IZABERI.";
    public string exchangeModeHint = "Izaberi zgrade koje nudiš u razmeni, pa dodirni IZABERI.";
    /// <summary>On the result panel: back to picking buildings instead of home.</summary>
    public Button? retry_btn;

    protected override void Awake()
    {
        base.Awake();
        PrepareCamera();
    }

    protected override void Start()
    {
        qrGenerator = new QRGenerator();
        onQRDetected += OnCodeScanned;
        sendItems = new();
        transferItems = new();
        receiveItems = new();
        qr_target?.SetActive(false);

        // OnObjectSeletced shows sendInitControlHolder in place of controllHolder in send mode;
        // choosing the QR way swaps them back.
        qrTransfer_btn?.onClick.AddListener(() =>
        {
            sendInitControlHolder?.SetActive(false);
            controllHolder?.SetActive(true);
        });
        nativeTransfer_btn?.onClick.AddListener(SendViaNative);
        close_btn?.onClick.AddListener(CloseAndClear);
        send_btn?.onClick.AddListener(TakeSelection);
        closeSucess_btn?.onClick.AddListener(() => app.navBar?.Back());
        close_sucess_btn?.onClick.AddListener(CloseAndClearOnSuccess);
        confirmTransfer_btn?.onClick.AddListener(Confirm);
        cancelTransfer_btn?.onClick.AddListener(Cancel);
        transfer_button?.onClick.AddListener(SendMode);
        exchange_button?.onClick.AddListener(ExchangeMode);
        scanCode_button?.onClick.AddListener(() =>
        {
            // The trade panel stays off while the camera runs, and CloseByEscape brings it back
            // when scanning is left by key.
            topScreen?.Hide();
            StreamCamera(true);
        });
        retry_btn?.onClick.AddListener(CloseAndClear);
        StartScanIntake();
        ShowModeTabs();

        // The list is a separate copy of the table, so RefreshRows can tell a replaced entry from
        // the one a row was built for.
        buildingData = new List<BuildingType>(app.buildingObjData.buildingTypes);
        foreach (var type in buildingData)
        {
            sendItems.Add(Row(sendObject_image, type, "send:"));
            transferItems.Add(Row(transferObject_image, type, "give:"));
            receiveItems.Add(Row(receiveObject_image, type, "get:"));
        }
    }

    // Rows are named by area and building id; "item:<id>" belongs to the wallet pop-up.
    TransferItem Row(ScrollRect? area, BuildingType type, string prefix)
    {
        // Falls back from the scroll content to the scroll area and then to the screen itself. A
        // row is made even when its area is not set, which keeps the three lists the same length.
        var parent = area?.content ?? area?.rectTransform ?? rectTransform;
        var obj = itemTemplate != null ? Instantiate(itemTemplate, parent) : new SceneObject("row", rect: true, parent: parent);
        obj.name = prefix + type.id;
        // A template that already carries a TransferItem keeps it; a second one is not added.
        var item = obj.GetComponent<TransferItem>() ?? obj.AddComponent<TransferItem>();
        item.tempCount = 0;
        item.Setup(type);
        return item;
    }

    protected override void OnDestroy()
    {
        // Covers a screen destroyed without being hidden first: the application's events would
        // otherwise go on holding and calling its handlers.
        StopCamera();
        Unsubscribe();
        base.OnDestroy();
    }

    /// <summary>
    /// The rows follow the building table as it is now: the server's catalogue, read after the
    /// first frame, may give an entry another id than the local table did.
    /// </summary>
    void RefreshRows()
    {
        var types = app.buildingObjData.buildingTypes;
        // Stops at the shorter of the table and the rows, so it rewrites existing rows and adds
        // none. Before Start has filled the lists it does nothing.
        for (int i = 0; i < types.Length && i < buildingData.Count; i++)
        {
            // The && binds before the ||: an entry is skipped when it is null, or when it is the
            // same object and the row still has its id. The id is compared as well because an
            // entry can get a new id in place: a row set up with "a" whose type now says "b" is
            // set up again.
            if (types[i] == null || ReferenceEquals(types[i], buildingData[i]) && sendItems[i].buildingId == types[i].id) continue;
            buildingData[i] = types[i];
            foreach (var (rows, prefix) in new[] { (sendItems, "send:"), (transferItems, "give:"), (receiveItems, "get:") })
            {
                rows[i].Setup(types[i]);
                // The object name carries the building id, so it has to change together with the
                // row's content.
                rows[i].sceneObject.name = prefix + types[i].id;
            }
        }
    }

    // The screen manager hides every screen once at start, before the application root wakes up.
    bool showing;

    public override void OnShow()
    {
        base.OnShow();
        showing = true;
        RefreshRows();
        SetInventoryMode(multi: true);
        PhaseReset();
        // Drops the handlers of an earlier show, so two shows without a hide between them do not
        // run each handler twice per event.
        Unsubscribe();
        subscribed = app;
        app.transactionAdded += OnTransactionAdded;
        app.transactionChanged += OnTransactionChanged;
        qr_target?.SetActive(false);
        app.hooks.closeSectionPanel = CloseByEscape;
        app.hooks.hideTransferInfoPanel = () => infoScreen?.HideInstant();
    }

    /// <summary>Escape steps back inside the section: from scanning to the trade, from the trade to picking.</summary>
    bool CloseByEscape()
    {
        // Scanning is tested first: the scan button hid topScreen, so the test below would return
        // false and leave the camera running.
        if (scanScreen is { isShown: true })
        {
            StreamCamera(false);
            topScreen?.Show();
            return true;
        }
        // With a result showing, or no trade panel open, there is no step to take back here; false
        // says that nothing was changed.
        if (successScreen is { isShown: true } || topScreen is not { isShown: true }) return false;
        // A trade waiting for this user's answer is answered with its own buttons, not by a key.
        if (transferControllHolder is { activeSelf: true }) return false;
        CloseAndClear();
        return true;
    }

    public override void OnHide()
    {
        base.OnHide();
        // A repeated hide ends here as well, so it cannot reset app.appState or empty
        // app.currentSelection after the section has already been left.
        if (!showing) return;
        showing = false;
        app.appState = EAppState.AR;
        topScreen?.Hide();
        infoScreen?.Hide();
        successScreen?.Hide();
        StreamCamera(false);
        SetInventoryMode(multi: false);
        Unsubscribe();
        app.currentSelection.Clear();
        // Delegates compare by target and method, so this is true only while the hook is still
        // this screen's own. A hook set by someone else in the meantime is left in place.
        if (app.hooks.closeSectionPanel == CloseByEscape) app.hooks.closeSectionPanel = null;
    }

    // The application root the handlers were added to; OnDestroy must not make a new one to unsubscribe from.
    App? subscribed;

    /// <summary>
    /// Clearing the field at the end makes a further call do nothing, so OnShow, OnHide and
    /// OnDestroy can each call this without knowing whether another one already did.
    /// </summary>
    void Unsubscribe()
    {
        if (subscribed == null) return;
        subscribed.transactionAdded -= OnTransactionAdded;
        subscribed.transactionChanged -= OnTransactionChanged;
        subscribed = null;
    }

    /// <summary>
    /// Returns the panels, the application state and the row counts to the picking step. It does
    /// not empty app.currentSelection or stop the camera; a caller that needs either does it
    /// itself, as CloseAndClear does.
    /// </summary>
    void PhaseReset()
    {
        infoScreen?.Show();
        transferStage = ETransferStage.NONE;
        app.appState = EAppState.EXCHANGE;
        topScreen?.Hide();
        ShowInventory();
        transferControllHolder?.SetActive(false);
        controllHolder?.SetActive(true);
        closeSucess_btn?.sceneObject.SetActive(false);
        ClearRows();
        app.HideWaitScreen();
        successScreen?.Hide();
    }

    void ClearRows()
    {
        foreach (var list in new[] { sendItems, transferItems, receiveItems })
            foreach (var item in list) item.SetCount(0);
    }

    void SendMode()
    {
        transferType = ETransferType.SEND;
        Say(SendModeText, success: false, Ribbon.ETarget.FULL);
        sendSubscreen?.SetActive(true);
        transferSubscreen?.SetActive(false);
        ShowModeTabs();
    }

    void ExchangeMode()
    {
        transferType = ETransferType.EXCHANGE;
        Say(ScanOtherText, success: false, Ribbon.ETarget.FULL);
        sendSubscreen?.SetActive(false);
        transferSubscreen?.SetActive(true);
        ShowModeTabs();
    }

    void ShowModeTabs()
    {
        // The wallet closed by hand comes back with a mode while nothing is chosen yet.
        if (showing && topScreen is { isShown: false } && inventory is { isShown: false }) ShowInventory();
        bool send = transferType == ETransferType.SEND;
        if (transferTab != null) transferTab.color = send ? tabOn : tabOff;
        if (exchangeTab != null) exchangeTab.color = send ? tabOff : tabOn;
        if (transferTabLabel != null) transferTabLabel.color = send ? tabTextOn : tabTextOff;
        if (exchangeTabLabel != null) exchangeTabLabel.color = send ? tabTextOff : tabTextOn;
        if (modeHint_text != null) modeHint_text.text = send ? sendModeHint : exchangeModeHint;
    }

    /// <summary><c>send_btn</c> (and the wallet pop-up's accept in this section): take the selection and go on.</summary>
    public void TakeSelection()
    {
        // The copy has to come before the count test. OnObjectSeletced copies again because it is
        // public and can be entered without passing through here.
        CopyInventorySelection();
        if (app.currentSelection.Count > 0)
        {
            OnObjectSeletced();
            // Hidden only once something was picked; with an empty selection the panel stays up
            // next to the message.
            infoScreen?.Hide();
        }
        else Say(NothingSelectedText, success: false, Ribbon.ETarget.FULL);
    }

    /// <summary>
    /// Moves from picking to the trade panel. An exchange shows the user's own offer as a code with
    /// the give rows; a send shows the send rows and first asks which way to send. An empty
    /// selection returns before any panel changes, so picking goes on.
    /// </summary>
    public void OnObjectSeletced()
    {
        CopyInventorySelection();
        if (app.currentSelection.Count == 0)
        {
            Say(NothingSelectedAgainText, success: false, Ribbon.ETarget.FULL);
            return;
        }
        HideInventory();
        topScreen?.Show();
        List<TransferItem> rows;
        if (transferType == ETransferType.EXCHANGE)
        {
            sendSubscreen?.SetActive(false);
            transferSubscreen?.SetActive(true);
            SetQrShown(true);
            receiveArea?.SetActive(false);
            if (qrCodeImage != null)
            {
                // Drawn only after the selection was copied and found not empty. The generator is
                // made here if Start has not done so yet.
                var texture = (qrGenerator ??= new QRGenerator()).GenerateQRTexture(SerializeTransferQRData(), 256, 256);
                // Modules stay crisp squares at any window size.
                texture.filterMode = FilterMode.Point;
                qrCodeImage.texture = texture;
            }
            rows = transferItems;
        }
        else
        {
            sendSubscreen?.SetActive(true);
            // The ordinary controls wait until the user has chosen between qrTransfer_btn and
            // nativeTransfer_btn.
            controllHolder?.SetActive(false);
            sendInitControlHolder?.SetActive(true);
            transferSubscreen?.SetActive(false);
            rows = sendItems;
        }
        // Only rows with a matching building id are written: an entry "a" with count 2 sets row
        // "a" to 2, and an entry without a row is passed over. Rows outside the selection keep the
        // count they had, so they depend on ClearRows having set them to zero beforehand.
        foreach (var entry in app.currentSelection)
            if (FindRow(rows, entry.id) is { } row) row.SetCount(entry.count);
        Say(ScanOtherText, success: false, Ribbon.ETarget.SEMI);
    }

    /// <summary>
    /// An image under a switched-off parent would stay hidden, so the parent is switched along with
    /// it.
    /// </summary>
    void SetQrShown(bool on)
    {
        if (qrCodeImage == null) return;
        qrCodeImage.sceneObject.SetActive(on);
        qrCodeImage.transform.parent?.sceneObject.SetActive(on);
    }

    /// <summary>
    /// An empty id finds nothing, so it cannot match a row whose own building id is empty. If two
    /// rows share an id, the first in table order is returned.
    /// </summary>
    static TransferItem? FindRow(List<TransferItem> rows, string id) =>
        id.Length == 0 ? null : rows.Find(r => r.buildingId == id);

    /// <summary>Writes the message into the result panel and shows it; used for successes and failures alike.</summary>
    public void DisplaySuccessScreen(string msg)
    {
        if (successScreen_Msg != null) successScreen_Msg.text = msg;
        successScreen?.Show();
    }

    /// <summary>
    /// Shared by the close button, the retry button and Escape. The selection is emptied here
    /// because a leftover entry would still count as picked after the return.
    /// </summary>
    void CloseAndClear()
    {
        ShowInventory();
        app.currentSelection.Clear();
        topScreen?.Hide();
        StreamCamera(false);
        PhaseReset();
        ClearRows();
    }

    /// <summary>
    /// Leaves the section through the navigation bar instead of returning to picking, so it skips
    /// PhaseReset and does not bring the inventory back up.
    /// </summary>
    void CloseAndClearOnSuccess()
    {
        app.currentSelection.Clear();
        topScreen?.Hide();
        ClearRows();
        app.navBar?.Back();
    }

    /// <summary>
    /// The success flag only picks the colour, blue or red, so plain prompts passed with false come
    /// out red too. Without a ribbon the message goes to the log alone, as an error.
    /// </summary>
    void Say(string msg, bool success, Ribbon.ETarget target)
    {
        Log.Debug("Exchange: " + msg);
        if (app.ribbon == null) Log.Error("Exchange: no ribbon for " + msg);
        else app.ribbon.ShowBottomNotification(msg, success ? app.color_blue : app.color_red, target, 3f);
    }
}
