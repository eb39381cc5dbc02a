using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// One method call in progress: its session, arguments, its storage transaction and what it wrote.
/// Written records are published, and after-commit actions run, only once the transaction has committed.
/// </summary>
internal sealed class CallContext(DdpSession session, MethodArgs args, DateTimeOffset now, ICampaignRecords store)
{
    private List<Action>? _afterCommit;

    public DdpSession Session => session;
    public MethodArgs Args => args;
    public DateTimeOffset Now => now;
    public long NowMs => now.ToUnixTimeMilliseconds();
    public ICampaignRecords Store => store;
    public ChangeSet Changes { get; } = new();
    public JsonNode? Result { get; set; }

    public string UserId => session.UserId ?? throw MethodError.NotLoggedIn();

    /// <summary>A user document as stored by this call (the last write wins).</summary>
    public void Written(UserRecord u) => Changes.User(u.Id, u);
    public void Written(TransactionRecord t) => Changes.Transaction(t);
    public void AfterCommit(Action action) => (_afterCommit ??= []).Add(action);

    public IReadOnlyList<Action> AfterCommitActions => (IReadOnlyList<Action>?)_afterCommit ?? Array.Empty<Action>();
}
