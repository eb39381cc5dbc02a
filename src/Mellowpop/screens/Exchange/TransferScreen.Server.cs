/*
 * Turns a scanned code, or a request for a share link, into a server call, then follows the
 * resulting transaction until it ends. OnCodeScanned and SendViaNative build their payload from
 * the app's current selection and report the outcome from the call's callbacks. A two-sided trade
 * goes on through OnTransactionAdded, which stores it in app.currentTransaction and opens the
 * confirmation. Confirm and Cancel send the user's answer, and OnTransactionChanged shows how the
 * trade ends. These last three do nothing until app.currentTransaction is set, so it must be
 * stored before the confirmation is displayed.
 */
using System.Text.Json.Nodes;
using Core.Audio;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Screens;

/// <summary>The server side of the screen: the calls after a scan or for a link, and the live transaction.</summary>
public sealed partial class TransferScreen
{
    /// <summary>Raised with the link after "shareBuilding" answered, before the share sheet opens.</summary>
    public event Action<string>? linkShared;

    /// <summary>
    /// Handles the text of one scan according to transferType: for EXCHANGE the text must decode to
    /// an offer, otherwise it is passed on unchanged as the last argument of sendBuilding.
    /// </summary>
    void OnCodeScanned(string c)
    {
        if (string.IsNullOrEmpty(c)) return;
        // Besides the camera, this ends the Scan routine and the intake's listening, so a later
        // drop or paste is not taken as a second scan during the call.
        StreamCamera(false);
        // Builds a separate list of ids and counts, so clearing the selection at the end of the
        // method does not empty what is sent.
        var own = SerializeTransferData();
        if (transferType == ETransferType.EXCHANGE)
        {
            app.ShowWaitScreen(WaitDelay);
            // Both rejected results return before any call and before the selection is cleared, so
            // the chosen buildings are kept.
            switch (DecodeOffer(c, out var offer))
            {
                case OfferRead.NotAnOffer:
                    DisplaySuccessScreen(failMessageTransfer);
                    app.HideWaitScreen();
                    Say(UserNotFoundText, success: false, Ribbon.ETarget.SEMI);
                    return;
                case OfferRead.Nothing:
                    Say(NotDoneText, success: false, Ribbon.ETarget.SEMI);
                    DisplaySuccessScreen(failMessageTransfer);
                    app.HideWaitScreen();
                    return;
            }
            ConnectionManager.core.CallMethod<bool>(ServerMethods.transferBuilding,
                error =>
                {
                    // Code 0 counts as no failure here: only the wait screen is lifted. With any
                    // other code the fail screen shows too, and 404 alone gets the user-not-found
                    // text.
                    if (error.code != 0)
                    {
                        Log.Debug("GOT ERROR");
                        DisplaySuccessScreen(failMessageTransfer);
                        Say(error.code == 404 ? UserNotFoundText : NotSentText, success: false, Ribbon.ETarget.SEMI);
                    }
                    else Log.Debug("NO ERROR ON TRANSFER");
                    app.HideWaitScreen();
                },
                result =>
                {
                    Log.Debug("RETURN TRANSFER VALUE: " + result);
                    // The server answers false when a side no longer owns its offer; no transaction will come.
                    if (!result)
                    {
                        DisplaySuccessScreen(failMessageTransfer);
                        Say(NotDoneText, success: false, Ribbon.ETarget.SEMI);
                    }
                    // A true result shows nothing itself; the confirmation opens when the pending
                    // transaction reaches OnTransactionAdded.
                    app.HideWaitScreen();
                },
                own, offer);
        }
        else
        {
            transferSubscreen?.SetActive(false);
            transferControllHolder?.SetActive(false);
            controllHolder?.SetActive(false);
            app.ShowWaitScreen(WaitDelay);
            ConnectionManager.core.CallMethod<bool>(ServerMethods.sendBuilding,
                error =>
                {
                    DisplaySuccessScreen(failMessageSend);
                    Say(NotSentText, success: false, Ribbon.ETarget.SEMI);
                    app.HideWaitScreen();
                },
                sent =>
                {
                    if (sent)
                    {
                        topScreen?.Show();
                        closeSucess_btn?.sceneObject.SetActive(true);
                        Say(SentText, success: true, Ribbon.ETarget.SEMI);
                        DisplaySuccessScreen(successMessageSend);
                        AudioPlayer.core.PlaySound(app.audioCollection?.sentSuccess_sfx);
                    }
                    else
                    {
                        DisplaySuccessScreen(failMessageSend);
                        Say(NotSentText, success: false, Ribbon.ETarget.SEMI);
                        // A count of 0 hides a TransferItem, so this removes every row of the
                        // refused send.
                        foreach (var item in sendItems) item.SetCount(0);
                    }
                    app.HideWaitScreen();
                },
                own, c);
        }
        // Reached on both call paths without waiting for the answer, so a call that fails later
        // does not bring the selection back.
        app.currentSelection.Clear();
    }

    /// <summary><c>nativeTransfer_btn</c>: puts the selection in escrow on the server and shares the link that claims it.</summary>
    public void SendViaNative()
    {
        app.ShowWaitScreen(0);
        if (app.username.Length == 0 || app.currentSelection.Count == 0)
        {
            DisplaySuccessScreen(failMessageTransfer);
            app.HideWaitScreen();
            Say(UserNotFoundText, success: false, Ribbon.ETarget.SEMI);
            return;
        }
        // Blocks a second share of the same selection while the call runs; both callbacks enable
        // the button again, so an early exit added to either must come after that.
        if (nativeTransfer_btn != null) nativeTransfer_btn.interactable = false;
        ConnectionManager.core.CallMethod<string>(ServerMethods.shareBuilding,
            error =>
            {
                if (nativeTransfer_btn != null) nativeTransfer_btn.interactable = true;
                if (error.code != 0)
                {
                    Log.Debug("GOT ERROR");
                    Say(NotSentText, success: false, Ribbon.ETarget.SEMI);
                }
                else Log.Debug("NO ERROR ON TRANSFER");
                app.HideWaitScreen();
            },
            id =>
            {
                if (nativeTransfer_btn != null) nativeTransfer_btn.interactable = true;
                app.HideWaitScreen();
                // A link without a transaction id would claim nothing; say so rather than share it.
                if (!ShareLink.IsTransactionId(id))
                {
                    Log.Error("Share: the server answered no transaction id");
                    Say(NotSentText, success: false, Ribbon.ETarget.SEMI);
                    return;
                }
                DisplaySuccessScreen(successMessageTransfer);
                var link = ShareLink.Compose(app.ShareLinkBase, id!);
                Log.Debug("Share link: " + link);
                linkShared?.Invoke(link);
                NativeShare.ShareText(link);
            },
            SerializeTransferData(), GetTransferData());
    }

    /// <summary>
    /// Opens the confirmation from the side the user is on: otherUser sees it as RECEIVER,
    /// initiator as INSTIGATOR. A transaction naming the user as neither is ignored.
    /// </summary>
    void OnTransactionAdded(string id, TransactionsCollection t)
    {
        // With no other user set, both comparisons below are skipped, even for the initiator.
        if (string.IsNullOrEmpty(t.otherUser)) return;
        // Old or finished transactions arrive again at every login; only a pending one asks for an answer.
        if (t.status != TransactionsCollection.PENDING) return;
        Log.Debug("TRANSACTION: " + JsonRecord.ToJson(t));
        if (t.otherUser == app.username)
        {
            app.currentTransaction = t;
            DisplayTransactionConfirmationScreen(ETransactionProfileType.RECEIVER);
        }
        if (t.initiator == app.username)
        {
            app.currentTransaction = t;
            DisplayTransactionConfirmationScreen(ETransactionProfileType.INSTIGATOR);
        }
    }

    /// <summary>
    /// Shows app.currentTransaction from one side, replacing the scan, wallet and send views.
    /// </summary>
    public void DisplayTransactionConfirmationScreen(ETransactionProfileType profile)
    {
        if (app.currentTransaction is not { } t) return;
        StreamCamera(false);
        HideInventory();
        topScreen?.Show();
        sendSubscreen?.SetActive(false);
        transferSubscreen?.SetActive(true);
        SetQrShown(false);
        receiveArea?.SetActive(true);
        transferControllHolder?.SetActive(true);
        controllHolder?.SetActive(false);
        // The profile decides which trade is the user's own. If the initiator gives 2 of A for 1
        // of B, the INSTIGATOR sees A ×2 under transfer and B ×1 under receive, and the RECEIVER
        // sees the reverse.
        var mine = profile == ETransactionProfileType.INSTIGATOR ? t.initiatorTrade : t.otherUserTrade;
        var theirs = profile == ETransactionProfileType.INSTIGATOR ? t.otherUserTrade : t.initiatorTrade;
        Fill(transferItems, mine);
        Fill(receiveItems, theirs);
        Log.Debug("DISPLAY CONFIRMATION");
        AudioPlayer.core.PlaySound(app.audioCollection?.lowerMenu_sfx);
    }

    static void Fill(List<TransferItem> rows, BuildingTransferData[] trade)
    {
        // Zeroing first hides rows left from an earlier trade, so a null trade leaves the area
        // empty. Entries without a matching row are skipped, and a repeated id keeps its last
        // count.
        foreach (var row in rows) row.SetCount(0);
        foreach (var entry in trade ?? [])
            if (entry != null && FindRow(rows, entry._id) is { } row) row.SetCount(entry.count);
    }

    /// <summary>
    /// Hides the buttons so the answer is given once. Both callbacks are empty; the outcome is
    /// shown when the status change reaches OnTransactionChanged.
    /// </summary>
    void Confirm()
    {
        if (app.currentTransaction is not { } t) return;
        transferControllHolder?.SetActive(false);
        ConnectionManager.core.CallMethod<bool>(ServerMethods.confirmTransaction, _ => { }, _ => { }, t._id, true);
    }

    void Cancel()
    {
        if (app.currentTransaction is not { } t) return;
        transferControllHolder?.SetActive(false);
        ConnectionManager.core.CallMethod<bool>(ServerMethods.confirmTransaction, _ => { }, _ => { }, t._id, false);
        // Shown at once, without waiting for the server; a CANCELLED status arriving later
        // displays it again and adds the ribbon.
        DisplaySuccessScreen(failMessageTransfer);
    }

    /// <summary>
    /// Follows only the transaction held in app.currentTransaction; changes to others are dropped
    /// by id.
    /// </summary>
    void OnTransactionChanged(string id, TransactionsCollection t, JsonObject fields, IReadOnlyList<string> cleared)
    {
        var current = app.currentTransaction;
        if (current == null || id != current._id) return;
        Log.Debug("Transaction status: " + current.status);
        // Stored before the interactable check, so the held transaction stays current even when
        // nothing is displayed.
        app.currentTransaction = t;
        Log.Debug("Transaction is now " + t.status);
        if (!interactable)
        {
            // While the screen is not interactable, the five named statuses change nothing on it;
            // any other status lifts the wait screen, as the default case below does.
            if (t.status is not (TransactionsCollection.FINISHED or TransactionsCollection.EXPIRED or TransactionsCollection.CANCELLED
                or TransactionsCollection.FAILED or TransactionsCollection.PENDING)) app.HideWaitScreen();
            return;
        }
        switch (t.status)
        {
            case TransactionsCollection.FINISHED:
                transferControllHolder?.SetActive(false);
                DisplaySuccessScreen(successMessageTransfer);
                Say(SuccessText, success: true, Ribbon.ETarget.SEMI);
                app.HideWaitScreen();
                AudioPlayer.core.PlaySound(app.audioCollection?.sentSuccess_sfx);
                break;
            case TransactionsCollection.EXPIRED:
                transferControllHolder?.SetActive(false);
                Say(ExpiredText, success: false, Ribbon.ETarget.SEMI);
                app.HideWaitScreen();
                break;
            case TransactionsCollection.CANCELLED:
            case TransactionsCollection.FAILED:
                transferControllHolder?.SetActive(false);
                DisplaySuccessScreen(failMessageTransfer);
                Say(CancelledText, success: false, Ribbon.ETarget.SEMI);
                app.HideWaitScreen();
                break;
            // Still waiting for an answer, so the buttons and any wait screen stay as they are.
            case TransactionsCollection.PENDING:
                break;
            default:
                app.HideWaitScreen();
                break;
        }
    }
}
