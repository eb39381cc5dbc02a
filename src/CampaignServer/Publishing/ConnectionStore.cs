using Mellowpop.CampaignServer.Sessions;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Publishing;

/// <summary>What the publisher keeps per open connection: the documents the client holds, and whose they are.</summary>
internal sealed class Subscriber(DdpSession session)
{
    public DdpSession Session => session;
    public DocumentView View { get; } = new();
    public string? UserId { get; set; }

    public void SendIfAny(DdpMessage? m)
    {
        if (m is not null) session.Send(m);
    }
}

/// <summary>The open connections, found by connection and by logged-in user. Not thread-safe: the publisher guards it.</summary>
internal sealed class ConnectionStore
{
    private readonly Dictionary<DdpSession, Subscriber> _all = [];
    private readonly Dictionary<string, List<Subscriber>> _byUser = new(StringComparer.Ordinal);

    public int Count => _all.Count;
    public IEnumerable<Subscriber> All => _all.Values;

    public Subscriber Add(DdpSession s)
    {
        if (!_all.TryGetValue(s, out var sub)) _all[s] = sub = new Subscriber(s);
        return sub;
    }

    public Subscriber? Get(DdpSession s) => _all.GetValueOrDefault(s);

    public bool Remove(DdpSession s)
    {
        if (!_all.Remove(s, out var sub)) return false;
        SetUser(sub, null);
        return true;
    }

    public IReadOnlyList<Subscriber> OfUser(string userId) =>
        userId.Length > 0 && _byUser.TryGetValue(userId, out var list) ? list : [];

    /// <summary>Files the connection under its user (null: nobody's).</summary>
    public void SetUser(Subscriber sub, string? userId)
    {
        if (sub.UserId == userId) return;
        if (sub.UserId is { } old && _byUser.TryGetValue(old, out var list))
        {
            list.Remove(sub);
            if (list.Count == 0) _byUser.Remove(old);
        }
        sub.UserId = userId;
        if (userId is null) return;
        if (!_byUser.TryGetValue(userId, out var now)) _byUser[userId] = now = [];
        now.Add(sub);
    }
}
