using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Publishing;

/// <summary>The documents one storage transaction wrote, published once it has committed (the last write wins).</summary>
internal sealed class ChangeSet
{
    private Dictionary<string, byte[]>? _users;
    private Dictionary<string, TransactionRecord>? _transactions;

    public void User(string userId, byte[] document) => (_users ??= new(StringComparer.Ordinal))[userId] = document;
    public void Transaction(TransactionRecord t) => (_transactions ??= new(StringComparer.Ordinal))[t.Id] = t;

    public bool IsEmpty => _users is null && _transactions is null;
    public IEnumerable<KeyValuePair<string, byte[]>> Users => _users ?? [];
    public IEnumerable<TransactionRecord> Transactions => (IEnumerable<TransactionRecord>?)_transactions?.Values ?? [];
}
