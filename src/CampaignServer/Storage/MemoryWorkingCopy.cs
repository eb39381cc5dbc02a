using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// Keeps the users' documents in memory as the working copy over a store that stays the durable
/// record: reads come from memory (loaded from the store on first use, so a restart rebuilds it),
/// every write still goes to the store in the same transaction. Sound only while this process is
/// the store's single writer, as with one node on its SQLite file; never for a store shared by
/// several nodes.
/// </summary>
internal sealed class MemoryWorkingCopy(ICampaignStore inner) : ICampaignStore
{
    private readonly Dictionary<string, UserRecord> _users = new(StringComparer.Ordinal);
    // What each write replaced (null: not in memory before), to put back when its transaction or
    // savepoint is rolled back.
    private readonly List<(string Id, UserRecord? Before)> _undo = [];
    private int _savepointAt = -1;

    public string CampaignId => inner.CampaignId;
    public string Location => inner.Location;
    public bool IsSeeded => inner.IsSeeded;
    public void ApplySeed(CampaignSeed seed) => inner.ApplySeed(seed);
    public CampaignSeed LoadSeed() => inner.LoadSeed();
    public void Dispose() => inner.Dispose();

    public IStoreTransaction Begin() => new Transaction(this, inner.Begin());
    public IStoreTransaction BeginRead() => new Transaction(this, inner.BeginRead());

    private void Undo(int downTo)
    {
        for (var i = _undo.Count - 1; i >= downTo; i--)
        {
            var (id, before) = _undo[i];
            if (before is null) _users.Remove(id);
            else _users[id].CopyFrom(before);
        }
        _undo.RemoveRange(downTo, _undo.Count - downTo);
    }

    private sealed class Transaction(MemoryWorkingCopy copy, IStoreTransaction tx) : IStoreTransaction
    {
        private bool _done;

        public ICampaignRecords Records { get; } = new Records(copy, tx.Records);

        public void Savepoint()
        {
            tx.Savepoint();
            copy._savepointAt = copy._undo.Count;
        }

        public void ReleaseSavepoint()
        {
            tx.ReleaseSavepoint();
            copy._savepointAt = -1;
        }

        public void RollbackToSavepoint()
        {
            if (copy._savepointAt >= 0) copy.Undo(copy._savepointAt);
            copy._savepointAt = -1;
            tx.RollbackToSavepoint();
        }

        public void Commit()
        {
            _done = true;
            try
            {
                tx.Commit();
            }
            catch
            {
                copy.Undo(0);
                throw;
            }
            copy._undo.Clear();
        }

        public void Dispose()
        {
            if (!_done) copy.Undo(0);
            _done = true;
            copy._savepointAt = -1;
            tx.Dispose();
        }
    }

    private sealed class Records(MemoryWorkingCopy copy, ICampaignRecords store) : ICampaignRecords
    {
        public void LockUsers(params string[] ids) => store.LockUsers(ids);

        // Callers change what they get: they get a copy, the working copy changes at UpdateUser.
        public UserRecord? GetUser(string id)
        {
            if (copy._users.TryGetValue(id, out var u)) return u.Clone();
            if (store.GetUser(id) is not { } loaded) return null;
            copy._users[id] = loaded;
            copy._undo.Add((id, null));
            return loaded.Clone();
        }

        public bool UserExists(string id) => copy._users.ContainsKey(id) || store.UserExists(id);

        public void InsertUser(UserRecord u, long now)
        {
            store.InsertUser(u, now);
            Remember(u);
        }

        public byte[] UpdateUser(UserRecord u)
        {
            var json = store.UpdateUser(u);
            Remember(u);
            return json;
        }

        // The kept record is changed in place and lives on; only the undo copy is new, and it is
        // dropped at the commit, so the collector has little to move.
        private void Remember(UserRecord u)
        {
            if (copy._users.TryGetValue(u.Id, out var kept))
            {
                copy._undo.Add((u.Id, kept.Clone()));
                kept.CopyFrom(u);
                return;
            }
            copy._undo.Add((u.Id, null));
            copy._users[u.Id] = u.Clone();
        }

        public void SetLastFill(string id, double percent) => store.SetLastFill(id, percent);
        public TransactionRecord? GetTransaction(string id) => store.GetTransaction(id);
        public List<TransactionRecord> TransactionsOf(string userId) => store.TransactionsOf(userId);
        public List<string> DuePendingTransactions(long now, int limit) => store.DuePendingTransactions(now, limit);
        public bool TransactionExists(string id) => store.TransactionExists(id);
        public void InsertTransaction(TransactionRecord t) => store.InsertTransaction(t);
        public void UpdateTransaction(TransactionRecord t) => store.UpdateTransaction(t);
        public List<string>? GetUnusedCode(string code) => store.GetUnusedCode(code);
        public bool MarkCodeUsed(string code, string userId, long now) => store.MarkCodeUsed(code, userId, now);
        public bool InsertCode(string code, IReadOnlyList<string> grants, long now) => store.InsertCode(code, grants, now);
        public List<(string Code, string Grants, string? UsedBy, long? UsedAt)> ListCodes() => store.ListCodes();
        public void InsertToken(string hash, string userId, long expiresAt) => store.InsertToken(hash, userId, expiresAt);
        public (string UserId, long ExpiresAt)? FindToken(string hash, long now) => store.FindToken(hash, now);
        public void DropOldTokens(string userId, int keep, long now) => store.DropOldTokens(userId, keep, now);
        public void DeleteToken(string hash) => store.DeleteToken(hash);
    }
}
