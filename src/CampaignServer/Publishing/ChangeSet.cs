using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Publishing;

/// <summary>
/// The documents one storage transaction wrote, published once it has committed (the last write
/// wins). Users are kept as the records saved, which nobody changes after saving.
/// </summary>
internal sealed class ChangeSet
{
    // Most calls write one user: that one is kept without a dictionary.
    private string? _firstId;
    private UserRecord? _firstDocument;
    private Dictionary<string, UserRecord>? _users;
    private Dictionary<string, TransactionRecord>? _transactions;

    public void User(string userId, UserRecord document)
    {
        if (_users is null && (_firstId is null || _firstId == userId))
        {
            (_firstId, _firstDocument) = (userId, document);
            return;
        }
        if (_users is null)
        {
            _users = new(StringComparer.Ordinal) { [_firstId!] = _firstDocument! };
            (_firstId, _firstDocument) = (null, null);
        }
        _users[userId] = document;
    }

    public void Transaction(TransactionRecord t) => (_transactions ??= new(StringComparer.Ordinal))[t.Id] = t;

    public bool IsEmpty => _firstId is null && _users is null && _transactions is null;

    public IEnumerable<KeyValuePair<string, UserRecord>> Users =>
        (IEnumerable<KeyValuePair<string, UserRecord>>?)_users
        ?? (_firstId is null ? [] : [new KeyValuePair<string, UserRecord>(_firstId, _firstDocument!)]);

    public void ForEachUser(Action<string, UserRecord> action)
    {
        if (_firstId is not null) action(_firstId, _firstDocument!);
        else if (_users is not null)
            foreach (var (id, doc) in _users) action(id, doc);
    }

    public IEnumerable<TransactionRecord> Transactions => (IEnumerable<TransactionRecord>?)_transactions?.Values ?? [];
}
