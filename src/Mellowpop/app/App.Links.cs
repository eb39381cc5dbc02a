using Mellowpop.Engine;
using Mellowpop.Screens;
using Mellowpop.Server;

namespace Mellowpop;

public sealed partial class App
{
    public const string LinkUsedText = "LINK JE VEĆ ISKORIŠĆEN ILI JE ISTEKAO";
    public const string OwnLinkText = "TO JE TVOJ LINK ZA POKLON";
    // The server does not tell a used link from one that never was: to anyone but its two users both are unknown.
    public const string LinkUnknownText = "LINK NE POSTOJI ILI JE VEĆ ISKORIŠĆEN";

    /// <summary>The share-link base address; empty takes the campaign server's own web address.</summary>
    public string shareLinkBase = "";
    /// <summary>Shows what arrived by a share link.</summary>
    public GiftPopUp? giftPopUp;

    /// <summary>A link accepted, its gift not seen yet: shown when its transaction turns FINISHED for this user.</summary>
    string pendingGiftId = "";

    /// <summary>The base address share links are made with.</summary>
    public string ShareLinkBase => string.IsNullOrEmpty(shareLinkBase) ? ShareLink.BaseFromServer(connectionUrl) : shareLinkBase;

    /// <summary>
    /// Accepts the stored link's transaction. The receiving side is not asked (the link is the
    /// consent), but it is told: the arrived buildings when the transaction turns FINISHED, and a
    /// ribbon message when the link was used, expired, the user's own, or unknown.
    /// </summary>
    void ConfirmDeepLink()
    {
        if (string.IsNullOrEmpty(deepLinkTransactionId)) return;
        var id = deepLinkTransactionId;
        transactionAdded -= OnGiftTransaction;
        transactionAdded += OnGiftTransaction;
        transactionChanged -= OnGiftTransactionChanged;
        transactionChanged += OnGiftTransactionChanged;
        ConnectionManager.core.CallMethod<bool>(ServerMethods.confirmTransaction,
            error =>
            {
                Log.Debug($"ERROR: {error.reason} - {error.code}");
                // No such transaction will ever exist; any other error is tried again at the next login.
                if (error.code != 404) return;
                if (deepLinkTransactionId == id) deepLinkTransactionId = "";
                Log.Debug("Link: " + LinkUnknownText);
                ShowMessage(LinkUnknownText, success: false);
            },
            accepted =>
            {
                if (deepLinkTransactionId == id) deepLinkTransactionId = "";
                if (!accepted)
                {
                    var own = transactionCollection?.FindOne(id)?.initiator == username && username.Length > 0;
                    Log.Debug("Link: " + (own ? OwnLinkText : LinkUsedText));
                    ShowMessage(own ? OwnLinkText : LinkUsedText, success: false);
                    return;
                }
                pendingGiftId = id;
                if (transactionCollection?.FindOne(id) is { } t) OnGiftTransaction(id, t);
            },
            id, true);
    }

    void OnGiftTransactionChanged(string id, TransactionsCollection t, System.Text.Json.Nodes.JsonObject _, IReadOnlyList<string> __) =>
        OnGiftTransaction(id, t);

    void OnGiftTransaction(string id, TransactionsCollection t)
    {
        if (pendingGiftId.Length == 0 || id != pendingGiftId) return;
        if (t.status != TransactionsCollection.FINISHED || t.otherUser != username) return;
        pendingGiftId = "";
        Log.Debug("Gift arrived");
        if (giftPopUp != null) giftPopUp.Open(t.initiatorTrade);
        else ShowMessage(GiftPopUp.TitleText, success: true);
    }
}
