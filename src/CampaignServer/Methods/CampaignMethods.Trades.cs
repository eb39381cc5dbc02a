/*
 * Moves buildings between users: as a direct gift, through a share link that another user claims,
 * or by an exchange that both sides confirm. A share link holds its buildings from the moment it
 * is made, so cancelling or expiry must give them back. An exchange takes nothing until Settle,
 * which checks ownership again. Handlers that involve two users lock both before reading either,
 * and a transaction's row comes before its users.
 */
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

internal sealed partial class CampaignMethods
{
    /// <summary>True when every offered building is a known, awarded (countable) building.</summary>
    private bool Tradable(IEnumerable<BuildingCount> offer) =>
        offer.All(o => BuildingsById.TryGetValue(o.Id, out var b) && !b.Free);

    /// <summary>
    /// Callers check Owns first, so a failure here is unexpected. It is not a MethodError, so the
    /// caller gets error 500 instead of a refusal.
    /// </summary>
    private static void Take(UserRecord u, IEnumerable<BuildingCount> offer)
    {
        foreach (var o in offer)
            if (!u.TryTake(o.Id, o.Count)) throw new InvalidOperationException("Offer no longer owned.");
    }

    /// <summary>
    /// Checks nothing itself: what it adds must have been taken already, either just before or when
    /// the share link was made.
    /// </summary>
    private static void Give(UserRecord u, IEnumerable<BuildingCount> offer)
    {
        foreach (var o in offer) u.Add(o.Id, o.Count);
    }

    private JsonNode? SendBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(2);
        var offer = args.Offer(0);
        var receiverId = args.String(1);
        // Tradable is true for an empty offer, because All holds when there are no elements, so
        // emptiness needs its own test.
        if (offer.Count == 0 || receiverId == ctx.UserId || !Tradable(offer)) return false;
        // Locked together before either is read, so the ownership check and both saves work on the
        // same state.
        ctx.Store.LockUsers(ctx.UserId, receiverId);
        var receiver = ctx.Store.GetUser(receiverId);
        if (receiver is null) return false;
        var sender = LoadUser(ctx);
        if (!sender.Owns(offer)) return false;
        Take(sender, offer);
        Give(receiver, offer);
        Save(ctx, sender);
        Save(ctx, receiver);
        return true;
    }

    private JsonNode? ShareBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(2);
        var offer = args.Offer(0);
        var transfer = args.Transfer(1);
        if (transfer.UserId != ctx.UserId) throw new MethodError(403, "Forbidden");
        var user = LoadUser(ctx);
        // The app turns the result into a link, so a refusal has to be an error, not a value.
        if (offer.Count == 0 || !Tradable(offer) || !user.Owns(offer)) throw new MethodError(409, "Offer not owned");
        // The offer leaves the inventory now, so the owner cannot spend it while the link is open.
        // From here it goes to the claimer or, on cancelling or expiry, back to the owner.
        Take(user, offer);
        // OtherUser is not set: ConfirmTransaction treats a share link with an empty OtherUser as
        // open to any caller.
        var t = new TransactionRecord
        {
            Id = NewTransactionId(ctx),
            Initiator = user.Id,
            InitiatorTrade = offer,
            IsShareLink = true,
            CreatedAt = ctx.NowMs,
            ExpiresAt = (ctx.Now + Settings.ShareLifetime).ToUnixTimeMilliseconds(),
        };
        ctx.Store.InsertTransaction(t);
        Save(ctx, user);
        ctx.Written(t);
        return t.Id;
    }

    private JsonNode? TransferBuilding(CallContext ctx)
    {
        _ = ctx.UserId;
        var args = ctx.Args.Expect(2);
        var ownOffer = args.Offer(0);
        var other = args.Transfer(1);
        ctx.Store.LockUsers(ctx.UserId, other.UserId);
        var otherUser = ctx.Store.GetUser(other.UserId) ?? throw new MethodError(404, "User not found");
        if (otherUser.Id == ctx.UserId) return false;
        // One side may be empty, but not both: 0 + 1 entries is a one-sided request and passes, 0
        // + 0 is refused.
        if (ownOffer.Count + other.BuildingIds.Count == 0 || !Tradable(ownOffer) || !Tradable(other.BuildingIds)) return false;
        var user = LoadUser(ctx);
        // Ownership is checked but nothing is reserved. Either side can still part with its
        // buildings before both confirm, which is why Settle checks again.
        if (!user.Owns(ownOffer) || !otherUser.Owns(other.BuildingIds)) return false;
        var t = new TransactionRecord
        {
            Id = NewTransactionId(ctx),
            Initiator = user.Id,
            OtherUser = otherUser.Id,
            InitiatorTrade = ownOffer,
            OtherUserTrade = other.BuildingIds,
            IsShareLink = false,
            CreatedAt = ctx.NowMs,
            ExpiresAt = (ctx.Now + Settings.ExchangeLifetime).ToUnixTimeMilliseconds(),
        };
        ctx.Store.InsertTransaction(t);
        ctx.Written(t);
        return true;
    }

    /// <summary>
    /// Returns true when the answer was recorded, even if Settle then ended the exchange as Failed;
    /// the outcome itself is in the transaction's Status.
    /// </summary>
    private JsonNode? ConfirmTransaction(CallContext ctx)
    {
        var me = ctx.UserId;
        var args = ctx.Args.Expect(2);
        var id = args.String(0);
        var accept = args.Bool(1);
        var t = ctx.Store.GetTransaction(id) ?? throw TransactionNotFound();
        var openLink = t.IsShareLink && t.OtherUser.Length == 0;
        // Nobody learns of a transaction they have no part in, except an open share link.
        if (!t.IsParty(me) && !openLink) throw TransactionNotFound();
        if (!t.IsPending) return false;
        // ExpireDue may not have reached this one yet. Returning false keeps the expiry just
        // written, whereas throwing would make Run roll it back.
        if (t.ExpiresAt <= ctx.NowMs)
        {
            Expire(ctx.Store, ctx.Changes, t);
            return false;
        }
        // The transaction's row is locked; now its users, together.
        ctx.Store.LockUsers(t.OtherUser.Length > 0 ? [t.Initiator, t.OtherUser] : [t.Initiator, me]);

        if (t.IsShareLink)
        {
            if (me == t.Initiator)
            {
                // Owners cannot claim their own link; their only valid answer is no, which cancels
                // it and returns the buildings.
                if (accept) return false;
                t.InitiatorAnswer = false;
                t.InitiatorConfirmed = true;
                t.Status = TransactionStatus.Cancelled;
                var owner = LoadUser(ctx);
                Give(owner, t.InitiatorTrade);
                Save(ctx, owner);
            }
            else
            {
                // Declining someone else's link changes nothing, so it stays open for others.
                if (!accept) return false;
                var receiver = LoadUser(ctx);
                // Setting OtherUser closes the link: a later caller with no part in it gets 404,
                // and the claimer calling again gets false because it is no longer pending.
                t.OtherUser = me;
                t.OtherUserAnswer = true;
                t.OtherUserConfirmed = true;
                t.Status = TransactionStatus.Finished;
                Give(receiver, t.InitiatorTrade);
                Save(ctx, receiver);
            }
            ctx.Store.UpdateTransaction(t);
            ctx.Written(t);
            return true;
        }

        var isInitiator = me == t.Initiator;
        if (!accept)
        {
            // Either side can cancel while the exchange is pending, even after accepting. Nothing
            // was taken, so nothing is given back.
            SetAnswer(t, isInitiator, false);
            t.Status = TransactionStatus.Cancelled;
        }
        else
        {
            // A second yes from the same side is refused without a write.
            if (isInitiator ? t.InitiatorConfirmed : t.OtherUserConfirmed) return false;
            SetAnswer(t, isInitiator, true);
            // The first yes leaves the exchange pending; the second finds both flags set and
            // settles. A no never gets here, so both flags set means both accepted.
            if (t.InitiatorConfirmed && t.OtherUserConfirmed) Settle(ctx, t);
        }
        ctx.Store.UpdateTransaction(t);
        ctx.Written(t);
        return true;
    }

    /// <summary>
    /// Confirmed records that the side has answered, not that it agreed; the agreement is in
    /// Answer.
    /// </summary>
    private static void SetAnswer(TransactionRecord t, bool initiator, bool answer)
    {
        if (initiator)
        {
            t.InitiatorAnswer = answer;
            t.InitiatorConfirmed = true;
        }
        else
        {
            t.OtherUserAnswer = answer;
            t.OtherUserConfirmed = true;
        }
    }

    /// <summary>Both confirmed: swap both offers if both are still owned, else nothing moves.</summary>
    private static void Settle(CallContext ctx, TransactionRecord t)
    {
        var a = ctx.Store.GetUser(t.Initiator);
        var b = ctx.Store.GetUser(t.OtherUser);
        if (a is null || b is null || !a.Owns(t.InitiatorTrade) || !b.Owns(t.OtherUserTrade))
        {
            // Returns instead of throwing, so that ConfirmTransaction still stores and publishes
            // the Failed status.
            t.Status = TransactionStatus.Failed;
            return;
        }
        // For 2 towers against 1 bridge, a ends with 2 towers fewer and 1 bridge more, and b the
        // reverse.
        Take(a, t.InitiatorTrade);
        Take(b, t.OtherUserTrade);
        Give(a, t.OtherUserTrade);
        Give(b, t.InitiatorTrade);
        Save(ctx, a);
        Save(ctx, b);
        t.Status = TransactionStatus.Finished;
    }

    /// <summary>
    /// Takes the store and change set separately because ExpireDue has no CallContext. The caller
    /// commits and publishes.
    /// </summary>
    private static void Expire(ICampaignRecords store, ChangeSet changes, TransactionRecord t)
    {
        t.Status = TransactionStatus.Expired;
        // Only share links hold buildings. If the owner's record is gone, just the status changes.
        if (t.IsShareLink && store.GetUser(t.Initiator) is { } owner)
        {
            Give(owner, t.InitiatorTrade);
            store.UpdateUser(owner);
            changes.User(owner.Id, owner);
        }
        store.UpdateTransaction(t);
        changes.Transaction(t);
    }

    /// <summary>Expires every PENDING transaction whose time is up; returns how many.</summary>
    public int ExpireDue()
    {
        var total = 0;
        lock (_gate)
        {
            // Each round is a storage transaction of its own, so rounds already committed stand if
            // a later one fails.
            while (true)
            {
                var changes = new ChangeSet();
                var expired = 0;
                using (var tx = _store.Begin())
                {
                    var due = tx.Records.DuePendingTransactions(Now.ToUnixTimeMilliseconds(), 200);
                    if (due.Count == 0) break;
                    // Every transaction row first, then the owners': the order every call locks in.
                    var records = due.Select(tx.Records.GetTransaction).OfType<TransactionRecord>().Where(t => t.IsPending).ToList();
                    // Exchanges change no user on expiry, so only share link owners are locked.
                    tx.Records.LockUsers(records.Where(t => t.IsShareLink).Select(t => t.Initiator).ToArray());
                    foreach (var t in records)
                    {
                        Expire(tx.Records, changes, t);
                        expired++;
                    }
                    tx.Commit();
                }
                // Goes through the pipeline, after the commit, to keep these changes in order with
                // those of calls.
                _pipeline.AfterCommitted(() => _publisher.Publish(changes));
                total += expired;
                // Rows were due but none was still pending when read again; without this the loop
                // could keep fetching them.
                if (expired == 0) break;
            }
        }
        if (total > 0) Log.Expired(total);
        return total;
    }

    /// <summary>
    /// Draws again while the id is already in the store.
    /// </summary>
    private static string NewTransactionId(CallContext ctx)
    {
        string id;
        do id = DdpId.New(); while (ctx.Store.TransactionExists(id));
        return id;
    }
    /// <summary>
    /// Shared by the missing and the not-a-party cases, so the answer does not tell them apart.
    /// </summary>
    private static MethodError TransactionNotFound() => new(404, "Transaction not found");
}
