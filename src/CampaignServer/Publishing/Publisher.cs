using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Publishing;

/// <summary>
/// Keeps every connection's view of the documents and sends the differences when documents change.
/// Callers publish in commit order (the method side publishes from one thread, batch by batch), so each view
/// receives the changes in that order.
/// </summary>
internal sealed class Publisher(CampaignCatalogue catalogue)
{
    private CampaignCatalogue _catalogue = catalogue;

    public const string Users = "users";
    public const string Transactions = "Transactions";
    public const string Buildings = "Buildings";
    public const string Configs = "Configs";
    public static readonly string[] Publications = [Users, Transactions, Buildings, Configs];

    private readonly object _lock = new();
    private readonly ConnectionStore _connections = new();

    public int Count { get { lock (_lock) return _connections.Count; } }

    public void Opened(DdpSession s)
    {
        lock (_lock) _connections.Add(s);
    }

    /// <summary>Forgets the connection; false when it was not open.</summary>
    public bool Closed(DdpSession s)
    {
        lock (_lock) return _connections.Remove(s);
    }

    public List<DdpSession> Snapshot()
    {
        lock (_lock) return _connections.All.Select(x => x.Session).ToList();
    }

    /// <summary>The catalogue and configuration every connected client holds.</summary>
    public void Connected(DdpSession s)
    {
        lock (_lock)
        {
            if (_connections.Get(s) is not { } sub) return;
            SendCatalogue(sub);
        }
    }

    private void SendCatalogue(Subscriber sub)
    {
        var c = _catalogue;
        foreach (var (id, fields) in c.Buildings) sub.SendIfAny(sub.View.Set(Buildings, id, fields));
        sub.SendIfAny(sub.View.Set(Configs, c.ConfigId, c.ConfigFields));
    }

    /// <summary>A new seed: every connected client's catalogue and configuration become the new ones.</summary>
    public void CatalogueChanged(CampaignCatalogue next)
    {
        lock (_lock)
        {
            _catalogue = next;
            var ids = next.Seed.Buildings.Select(b => b.Id).ToHashSet(StringComparer.Ordinal);
            foreach (var sub in _connections.All)
            {
                if (!sub.Session.Connected) continue;
                foreach (var gone in sub.View.Ids(Buildings).Where(id => !ids.Contains(id)).ToList()) sub.SendIfAny(sub.View.Remove(Buildings, gone));
                foreach (var gone in sub.View.Ids(Configs).Where(id => id != next.ConfigId).ToList()) sub.SendIfAny(sub.View.Remove(Configs, gone));
                SendCatalogue(sub);
            }
        }
    }

    /// <summary>True when a connection here shows this user's documents.</summary>
    public bool Watches(string userId)
    {
        lock (_lock) return _connections.OfUser(userId).Count > 0;
    }

    /// <summary>The users whose documents connections here show.</summary>
    public List<string> WatchedUsers()
    {
        lock (_lock) return _connections.All.Select(x => x.UserId).OfType<string>().Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The connection now shows this user's documents (another user's go first).</summary>
    public void LoggedIn(DdpSession s, UserRecord user, IEnumerable<TransactionRecord> transactions)
    {
        lock (_lock)
        {
            if (_connections.Get(s) is not { } sub) return;
            if (sub.UserId is not null && sub.UserId != user.Id) RemoveUserData(sub);
            _connections.SetUser(sub, user.Id);
            sub.SendIfAny(sub.View.Set(Users, user.Id, DocumentFields.FromUtf8Json(user.ToUtf8Json())));
            foreach (var t in transactions) sub.SendIfAny(sub.View.Set(Transactions, t.Id, DocumentFields.From(t.ToDocument())));
        }
    }

    public void LoggedOut(DdpSession s)
    {
        lock (_lock)
        {
            if (_connections.Get(s) is not { } sub) return;
            RemoveUserData(sub);
            _connections.SetUser(sub, null);
        }
    }

    public void Publish(ChangeSet changes)
    {
        if (changes.IsEmpty) return;
        lock (_lock)
        {
            changes.ForEachUser(PublishUser);
            foreach (var t in changes.Transactions) PublishTransaction(t);
        }
    }

    private void PublishUser(string userId, UserRecord user)
    {
        var subs = _connections.OfUser(userId);
        if (subs.Count == 0) return;
        var fields = DocumentFields.FromUtf8Json(user.WriteUtf8Json(), subs[0].View.Get(Users, userId));
        for (var i = 0; i < subs.Count; i++) subs[i].SendIfAny(subs[i].View.Set(Users, userId, fields));
    }

    private void PublishTransaction(TransactionRecord t)
    {
        var fields = DocumentFields.From(t.ToDocument());
        foreach (var sub in _connections.OfUser(t.Initiator)) sub.SendIfAny(sub.View.Set(Transactions, t.Id, fields));
        if (t.OtherUser != t.Initiator)
            foreach (var sub in _connections.OfUser(t.OtherUser)) sub.SendIfAny(sub.View.Set(Transactions, t.Id, fields));
    }

    /// <summary>Takes the logged-in user's documents out of the connection's view.</summary>
    private static void RemoveUserData(Subscriber sub)
    {
        foreach (var m in sub.View.RemoveCollection(Users)) sub.Session.Send(m);
        foreach (var m in sub.View.RemoveCollection(Transactions)) sub.Session.Send(m);
    }
}
