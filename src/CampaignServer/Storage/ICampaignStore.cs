using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// Where a campaign is kept. Every change runs inside one transaction from <see cref="Begin"/>;
/// its records are read and written through <see cref="IStoreTransaction.Records"/>.
/// </summary>
internal interface ICampaignStore : IDisposable
{
    /// <summary>Random id made when the database is created; tells one campaign from another.</summary>
    string CampaignId { get; }

    /// <summary>Where the data is, for messages (a file path, a database name).</summary>
    string Location { get; }

    bool IsSeeded { get; }

    /// <summary>Replaces the catalogue, configuration, starting gift and settings in one transaction.</summary>
    void ApplySeed(CampaignSeed seed);

    /// <summary>Applies the seed only to a database that has none; false when one was there (whoever else tries at once).</summary>
    bool ApplySeedIfNone(CampaignSeed seed)
    {
        if (IsSeeded) return false;
        ApplySeed(seed);
        return true;
    }

    /// <summary>The seed as stored (the catalogue the server publishes).</summary>
    CampaignSeed LoadSeed();

    /// <summary>Opens a transaction; dispose it without <see cref="IStoreTransaction.Commit"/> to roll back.</summary>
    IStoreTransaction Begin();

    /// <summary>Opens a transaction that only reads: it locks nothing and is never committed.</summary>
    IStoreTransaction BeginRead() => Begin();

    /// <summary>
    /// True when the failure is one the database resolves by aborting one of two colliding writers
    /// (a deadlock or serialization failure), so the whole call may simply run again.
    /// </summary>
    bool IsConflict(Exception e) => false;
}

/// <summary>An open storage transaction: commit it, or dispose it to roll everything back.</summary>
internal interface IStoreTransaction : IDisposable
{
    ICampaignRecords Records { get; }

    /// <summary>Marks where one call of a batch starts: its writes can be undone alone.</summary>
    void Savepoint();

    /// <summary>Keeps what came after the savepoint, as part of the transaction.</summary>
    void ReleaseSavepoint();

    /// <summary>Undoes what came after the savepoint; the transaction stays open.</summary>
    void RollbackToSavepoint();

    void Commit();
}

/// <summary>
/// The records of a campaign, read and written inside one transaction. A store that runs writing
/// transactions side by side locks the user and transaction rows that <see cref="GetUser"/>,
/// <see cref="GetTransaction"/> and <see cref="LockUsers"/> read, until the transaction ends.
/// Callers lock a transaction before its users, and lock several users at once with
/// <see cref="LockUsers"/> before reading any of them, so that two writers never wait on each other
/// in a circle.
/// </summary>
internal interface ICampaignRecords
{
    /// <summary>Locks these users' rows until the transaction ends (in id order, whatever the order given).</summary>
    void LockUsers(params string[] ids);

    UserRecord? GetUser(string id);
    bool UserExists(string id);
    void InsertUser(UserRecord u, long now);
    /// <summary>Stores the user. The record is the store's from then on: callers do not change it after.</summary>
    void UpdateUser(UserRecord u);
    void SetLastFill(string id, double percent);

    TransactionRecord? GetTransaction(string id);
    List<TransactionRecord> TransactionsOf(string userId);
    List<string> DuePendingTransactions(long now, int limit);
    bool TransactionExists(string id);
    void InsertTransaction(TransactionRecord t);
    void UpdateTransaction(TransactionRecord t);

    /// <summary>The buildings an unused code grants, or null when the code is unknown or used.</summary>
    List<string>? GetUnusedCode(string code);
    /// <summary>Marks a code used; false when someone else already did.</summary>
    bool MarkCodeUsed(string code, string userId, long now);
    bool InsertCode(string code, IReadOnlyList<string> grants, long now);
    List<(string Code, string Grants, string? UsedBy, long? UsedAt)> ListCodes();

    void InsertToken(string hash, string userId, long expiresAt);
    (string UserId, long ExpiresAt)? FindToken(string hash, long now);
    /// <summary>Drops the user's expired tokens and all but the newest <paramref name="keep"/>.</summary>
    void DropOldTokens(string userId, int keep, long now);
    void DeleteToken(string hash);
}
