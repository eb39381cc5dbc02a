using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// Keeps the users' documents in memory as the working copy over the SQLite file, which stays the
/// durable record: reads come from memory (loaded from the file on first use, so a restart rebuilds
/// it). A transaction's writes of users' rows are held and written to the file once each, just
/// before its commit, so a batch costs one row write per user it changed, and a call that writes
/// nothing else needs no savepoint in the file. Sound only while this process is the file's single
/// writer; never for a store shared by several nodes (hence SQLite only).
/// </summary>
internal sealed class MemoryWorkingCopy(CampaignStore inner) : ICampaignStore
{
    private readonly CampaignStore _file = inner;
    private readonly Dictionary<string, UserRecord> _users = new(StringComparer.Ordinal);
    // The users' rows to write before the commit.
    private readonly Dictionary<string, PendingRow> _pending = new(StringComparer.Ordinal);
    // What each change replaced, to put back when its transaction or savepoint is rolled back.
    private readonly List<Change> _undo = [];
    private IStoreTransaction? _tx;
    private int _savepointAt = -1;
    // The file's own savepoint is taken only when the call writes something besides users' rows.
    private bool _fileSavepoint;

    public string CampaignId => inner.CampaignId;
    public string Location => inner.Location;
    public bool IsSeeded => inner.IsSeeded;
    public void ApplySeed(CampaignSeed seed) => inner.ApplySeed(seed);
    public CampaignSeed LoadSeed() => inner.LoadSeed();
    public void Dispose() => inner.Dispose();

    public IStoreTransaction Begin() => Open(inner.Begin());
    public IStoreTransaction BeginRead() => Open(inner.BeginRead());

    private Transaction Open(IStoreTransaction tx)
    {
        _tx = tx;
        return new Transaction(this, tx);
    }

    // The document is the record itself (never changed once saved), written out at the commit.
    private record struct PendingRow(UserRecord? Document, double? LastFill);

    private record struct Change(string Id, UserRecord? User, PendingRow? Row);

    private void Undo(int downTo)
    {
        for (var i = _undo.Count - 1; i >= downTo; i--)
        {
            var (id, user, row) = _undo[i];
            if (user is null) _users.Remove(id);
            else _users[id] = user;
            if (row is { } r) _pending[id] = r;
            else _pending.Remove(id);
        }
        _undo.RemoveRange(downTo, _undo.Count - downTo);
    }

    private void Remember(string id) =>
        _undo.Add(new Change(id, _users.GetValueOrDefault(id), _pending.TryGetValue(id, out var r) ? r : null));

    // Before a write that goes straight to the file inside a call of a batch.
    private void BeforeFileWrite()
    {
        if (_savepointAt < 0 || _fileSavepoint) return;
        _tx!.Savepoint();
        _fileSavepoint = true;
    }

    private void EndSavepoint()
    {
        _savepointAt = -1;
        _fileSavepoint = false;
    }

    private void End()
    {
        _pending.Clear();
        _undo.Clear();
        _tx = null;
        EndSavepoint();
    }

    private sealed class Transaction(MemoryWorkingCopy copy, IStoreTransaction tx) : IStoreTransaction
    {
        private bool _done;

        public ICampaignRecords Records { get; } = new Records(copy, tx.Records);

        public void Savepoint()
        {
            copy.EndSavepoint();
            copy._savepointAt = copy._undo.Count;
        }

        public void ReleaseSavepoint()
        {
            if (copy._fileSavepoint) tx.ReleaseSavepoint();
            copy.EndSavepoint();
        }

        public void RollbackToSavepoint()
        {
            if (copy._savepointAt >= 0) copy.Undo(copy._savepointAt);
            if (copy._fileSavepoint) tx.RollbackToSavepoint();
            copy.EndSavepoint();
        }

        public void Commit()
        {
            _done = true;
            try
            {
                foreach (var (id, row) in copy._pending) copy._file.WriteUserRow(id, row.Document, row.LastFill);
                tx.Commit();
            }
            catch
            {
                copy.Undo(0);
                copy.End();
                tx.Dispose();
                throw;
            }
            copy.End();
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            copy.Undo(0);
            copy.End();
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
            copy.Remember(id);
            copy._users[id] = loaded;
            return loaded.Clone();
        }

        public bool UserExists(string id) => copy._users.ContainsKey(id) || store.UserExists(id);

        public void InsertUser(UserRecord u, long now)
        {
            copy.BeforeFileWrite();
            store.InsertUser(u, now);
            copy.Remember(u.Id);
            copy._users[u.Id] = u.Clone();
        }

        // The record passed in becomes the working copy's (callers do not change it after saving).
        public void UpdateUser(UserRecord u)
        {
            if (!copy._users.ContainsKey(u.Id) && !store.UserExists(u.Id)) throw new InvalidOperationException("User row missing.");
            copy.Remember(u.Id);
            copy._users[u.Id] = u;
            copy._pending[u.Id] = copy._pending.GetValueOrDefault(u.Id) with { Document = u };
        }

        public void SetLastFill(string id, double percent)
        {
            copy.Remember(id);
            copy._pending[id] = copy._pending.GetValueOrDefault(id) with { LastFill = percent };
        }

        public TransactionRecord? GetTransaction(string id) => store.GetTransaction(id);
        public List<TransactionRecord> TransactionsOf(string userId) => store.TransactionsOf(userId);
        public List<string> DuePendingTransactions(long now, int limit) => store.DuePendingTransactions(now, limit);
        public bool TransactionExists(string id) => store.TransactionExists(id);
        public List<string>? GetUnusedCode(string code) => store.GetUnusedCode(code);
        public List<(string Code, string Grants, string? UsedBy, long? UsedAt)> ListCodes() => store.ListCodes();
        public (string UserId, long ExpiresAt)? FindToken(string hash, long now) => store.FindToken(hash, now);

        public void InsertTransaction(TransactionRecord t)
        {
            copy.BeforeFileWrite();
            store.InsertTransaction(t);
        }

        public void UpdateTransaction(TransactionRecord t)
        {
            copy.BeforeFileWrite();
            store.UpdateTransaction(t);
        }

        public bool MarkCodeUsed(string code, string userId, long now)
        {
            copy.BeforeFileWrite();
            return store.MarkCodeUsed(code, userId, now);
        }

        public bool InsertCode(string code, IReadOnlyList<string> grants, long now)
        {
            copy.BeforeFileWrite();
            return store.InsertCode(code, grants, now);
        }

        public void InsertToken(string hash, string userId, long expiresAt)
        {
            copy.BeforeFileWrite();
            store.InsertToken(hash, userId, expiresAt);
        }

        public void DropOldTokens(string userId, int keep, long now)
        {
            copy.BeforeFileWrite();
            store.DropOldTokens(userId, keep, now);
        }

        public void DeleteToken(string hash)
        {
            copy.BeforeFileWrite();
            store.DeleteToken(hash);
        }
    }
}
