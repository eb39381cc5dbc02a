using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Methods;
using Mellowpop.CampaignServer.Sessions;

namespace Mellowpop.CampaignServer;

/// <summary>
/// One method call in progress: its session, arguments, and what it wrote. Written records are
/// published, and after-commit actions run, only once the storage transaction has committed.
/// </summary>
internal sealed class CallContext(DdpSession session, MethodArgs args, DateTimeOffset now)
{
    private Dictionary<string, byte[]>? _users;
    private Dictionary<string, TransactionRecord>? _transactions;
    private List<Action>? _afterCommit;

    public DdpSession Session => session;
    public MethodArgs Args => args;
    public DateTimeOffset Now => now;
    public long NowMs => now.ToUnixTimeMilliseconds();

    public string UserId => session.UserId ?? throw MethodError.NotLoggedIn();

    /// <summary>A user document as stored by this call (the last write wins).</summary>
    public void Written(string userId, byte[] document) => (_users ??= new())[userId] = document;
    public void Written(TransactionRecord t) => (_transactions ??= new())[t.Id] = t;
    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    public IEnumerable<KeyValuePair<string, byte[]>> WrittenUsers => _users ?? [];
    public IEnumerable<TransactionRecord> WrittenTransactions => (IEnumerable<TransactionRecord>?)_transactions?.Values ?? [];
    public IEnumerable<Action> AfterCommitActions => _afterCommit ?? [];
}
