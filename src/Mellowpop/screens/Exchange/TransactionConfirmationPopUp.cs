using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.ScreenFlow;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>
/// A pop-up form of the exchange confirmation: both sides of the pending transaction with confirm
/// and cancel. The exchange screen confirms inline, so the app does not show it.
/// </summary>
public sealed class TransactionConfirmationPopUp : BasePopUp
{
    public SceneObject? transferSubscreen;
    public ScrollRect? transferObject_image, receiveObject_image;
    public RawImage? qrCodeImage;
    public Text? transferInfo_text;
    public Button? scanCode_button;
    public SceneObject? controllHolder, transferControllHolder;
    public Button? confirmTransfer_btn, cancelTransfer_btn;

    protected override void Start()
    {
        base.Start();
        confirmTransfer_btn?.onClick.AddListener(() => Answer(true));
        cancelTransfer_btn?.onClick.AddListener(() => Answer(false));
    }

    void Answer(bool accept)
    {
        if (App.core.currentTransaction is not { } t) return;
        transferControllHolder?.SetActive(false);
        ConnectionManager.core.CallMethod<bool>(ServerMethods.confirmTransaction, _ => { }, _ => { }, t._id, accept);
    }

    /// <summary>Sets the counts of the rows under the two areas from the trade, as the screen does.</summary>
    public void Fill(BuildingTransferData[] give, BuildingTransferData[] get)
    {
        Fill(transferObject_image, give);
        Fill(receiveObject_image, get);
    }

    static void Fill(ScrollRect? area, BuildingTransferData[] trade)
    {
        var content = area?.content;
        if (content == null) return;
        var rows = content.sceneObject.GetComponentsInChildren<TransferItem>(true);
        foreach (var row in rows) row.SetCount(0);
        foreach (var entry in trade ?? [])
            if (entry != null && Array.Find(rows, r => r.buildingId == entry._id) is { } row) row.SetCount(entry.count);
    }
}
