/*
 * Carries out the campaign's record reads and writes as parameterised SQL on one connection, which
 * the object owns from its constructor until Commit or Dispose gives it up. Updating a user, or
 * inserting or updating a transaction, also notes its id in memory, and Commit turns those notes
 * into notifications for the other nodes. Codes, tokens, new users and last_fill are written
 * without a note. Call Commit once at the end; Dispose without it rolls back, and Dispose after it
 * does nothing.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Npgsql;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// One transaction on its own pooled connection. In a writing transaction the user and transaction
/// rows it reads are locked (FOR UPDATE) until it ends; the ids of what it changed go out with the
/// commit as a notification, which PostgreSQL delivers only if the commit succeeds.
/// </summary>
internal sealed class PostgresTransaction : IStoreTransaction, ICampaignRecords
{
    private readonly PostgresCampaignStore _store;
    private readonly NpgsqlConnection _conn;
    private readonly NpgsqlTransaction _tx;
    private readonly bool _readOnly;
    /// <summary>
    /// Appended to the SELECT of GetUser and GetTransaction, so one query text serves both kinds of
    /// transaction.
    /// </summary>
    private readonly string _lock;
    /// <summary>
    /// Stays null until the first change, which is how Commit tells that there is nothing to
    /// announce.
    /// </summary>
    private HashSet<string>? _users;
    private Dictionary<string, (string Initiator, string Other)>? _transactions;
    /// <summary>
    /// Set before the work of ending begins, so a Commit that throws is not followed by a rollback
    /// on a connection already disposed.
    /// </summary>
    private bool _done;

    public PostgresTransaction(PostgresCampaignStore store, NpgsqlConnection conn, bool readOnly)
    {
        _store = store;
        _conn = conn;
        _readOnly = readOnly;
        _lock = readOnly ? "" : " FOR UPDATE";
        try
        {
            // Under READ COMMITTED a locking read that had to wait for another writer returns the
            // row as that writer committed it, so a read followed by an update builds on the
            // latest document.
            _tx = conn.BeginTransaction(System.Data.IsolationLevel.ReadCommitted);
        }
        catch
        {
            // The caller gets no object to dispose when the constructor throws, so the connection
            // must be released here.
            conn.Dispose();
            throw;
        }
    }

    public ICampaignRecords Records => this;

    public void Commit()
    {
        if (_done) throw new InvalidOperationException("The transaction has ended.");
        _done = true;
        try
        {
            if (!_readOnly && (_users is not null || _transactions is not null))
            {
                // The notifications and the COMMIT go in one round trip; PostgreSQL still sends
                // the notifications only if the commit succeeds.
                using var batch = new NpgsqlBatch(_conn, _tx);
                // The changes may fill several payloads; each becomes its own pg_notify command,
                // and $1 and $2 count afresh in each.
                foreach (var payload in ChangeFeedPayload.Changes(_store.NodeId, _users ?? [], _transactions ?? []))
                    batch.BatchCommands.Add(new NpgsqlBatchCommand("SELECT pg_notify($1, $2)")
                        { Parameters = { new() { Value = PostgresCampaignStore.ChangeChannel }, new() { Value = payload } } });
                // Must stay last in the batch: the notifications have to be issued inside the
                // transaction that the COMMIT ends.
                batch.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
                // Every failed statement so far has thrown, so the transaction is not aborted and
                // this COMMIT commits (or throws).
                batch.ExecuteNonQuery();
            }
            else _tx.Commit();
        }
        finally
        {
            _tx.Dispose();
            _conn.Dispose();
        }
    }

    // A batch of calls in one transaction undoes one call alone. What the undone call marked as
    // changed still goes out in the notification: a refresh of an unchanged document costs nothing.
    public void Savepoint() => Exec("SAVEPOINT call");
    public void ReleaseSavepoint() => Exec("RELEASE SAVEPOINT call");
    /// <summary>
    /// After a failed statement PostgreSQL refuses further work in the transaction until this runs.
    /// The savepoint survives it, and row locks taken since the savepoint are released.
    /// </summary>
    public void RollbackToSavepoint() => Exec("ROLLBACK TO SAVEPOINT call");

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        // A rollback that fails because the connection broke is ignored, so Dispose does not hide
        // the exception that led here.
        try { _tx.Rollback(); }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException) { /* the connection is gone; so is the transaction */ }
        finally
        {
            _tx.Dispose();
            _conn.Dispose();
        }
    }

    private NpgsqlCommand Cmd(string sql, params object?[] args) => PostgresCampaignStore.Command(_conn, _tx, sql, args);
    private int Exec(string sql, params object?[] args) => PostgresCampaignStore.Exec(_conn, _tx, sql, args);
    private object? Scalar(string sql, params object?[] args) => PostgresCampaignStore.Scalar(_conn, _tx, sql, args);

    private void Changed(string userId) => (_users ??= new(StringComparer.Ordinal)).Add(userId);
    /// <summary>
    /// Keyed by id, so a transaction changed twice is announced once, with the parties of its last
    /// change.
    /// </summary>
    private void Changed(TransactionRecord t) => (_transactions ??= new(StringComparer.Ordinal))[t.Id] = (t.Initiator, t.OtherUser);

    // ---- users

    public void LockUsers(params string[] ids)
    {
        // With one locking order, two transactions that both need users a and b each ask for a
        // first, so neither holds b while waiting for a. Ids without a row lock nothing. The cast
        // to object below keeps the array one parameter; without it, each id would become an
        // argument of its own.
        if (_readOnly || ids.Length == 0) return;
        // Rows are locked as the sorted result is read: always in id order.
        using var cmd = Cmd("SELECT id FROM users WHERE id = ANY($1) ORDER BY id FOR UPDATE", (object)ids.Distinct().ToArray());
        using var r = cmd.ExecuteReader();
        // The ids are not needed, but reading to the end makes sure the last row is locked too.
        while (r.Read()) { }
    }

    /// <summary>
    /// Null when there is no such row. In a writing transaction the row stays locked, so a later
    /// UpdateUser cannot overwrite another node's change.
    /// </summary>
    public UserRecord? GetUser(string id) =>
        Scalar("SELECT doc FROM users WHERE id = $1" + _lock, id) is string text ? UserRecord.FromJson(Encoding.UTF8.GetBytes(text)) : null;

    /// <summary>
    /// Takes no lock, so another transaction may change the answer before this one ends.
    /// </summary>
    public bool UserExists(string id) => Scalar("SELECT 1 FROM users WHERE id = $1", id) is not null;

    public void InsertUser(UserRecord u, long now) =>
        Exec("INSERT INTO users(id, doc, created_at) VALUES($1, $2, $3)", u.Id, Encoding.UTF8.GetString(u.ToUtf8Json()), now);

    public void UpdateUser(UserRecord u)
    {
        // Exec returns the number of rows hit; 0 means the id is unknown, and throwing keeps the
        // write from being lost silently.
        if (Exec("UPDATE users SET doc = $2 WHERE id = $1", u.Id, Encoding.UTF8.GetString(u.WriteUtf8Json())) != 1)
            throw new InvalidOperationException("User row missing.");
        Changed(u.Id);
    }

    /// <summary>
    /// last_fill lives beside the document, so this leaves doc untouched; an unknown id changes
    /// nothing and raises no error.
    /// </summary>
    public void SetLastFill(string id, double percent) => Exec("UPDATE users SET last_fill = $2 WHERE id = $1", id, percent);

    // ---- transactions

    private const string TxColumns = "doc, share_link, created_at, expires_at";

    /// <summary>
    /// Reads by position, so it depends on the order in TxColumns: 0 is doc, 1 share_link, 2
    /// created_at, 3 expires_at.
    /// </summary>
    private static TransactionRecord ReadTx(NpgsqlDataReader r) =>
        TransactionRecord.FromDocument(JsonNode.Parse(r.GetString(0))!.AsObject(), r.GetInt32(1) != 0, r.GetInt64(2), r.GetInt64(3));

    public TransactionRecord? GetTransaction(string id)
    {
        using var cmd = Cmd($"SELECT {TxColumns} FROM transactions WHERE id = $1" + _lock, id);
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadTx(r) : null;
    }

    public List<TransactionRecord> TransactionsOf(string userId)
    {
        var list = new List<TransactionRecord>();
        // Finds the user on either side of a transaction. These rows are not locked, even in a
        // writing transaction.
        using var cmd = Cmd($"SELECT {TxColumns} FROM transactions WHERE initiator = $1 OR other_user = $1 ORDER BY created_at, id", userId);
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(ReadTx(r));
        return list;
    }

    public List<string> DuePendingTransactions(long now, int limit)
    {
        var list = new List<string>();
        // The limit is inclusive: with now at 1000, a row expiring at 1000 is due and one at 1001
        // is not. Rows are not locked, so a caller must read each again with GetTransaction before
        // acting on its status.
        using var cmd = Cmd("SELECT id FROM transactions WHERE status = 'PENDING' AND expires_at <= $1 ORDER BY expires_at, id LIMIT $2", now, limit);
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public bool TransactionExists(string id) => Scalar("SELECT 1 FROM transactions WHERE id = $1", id) is not null;

    public void InsertTransaction(TransactionRecord t)
    {
        Exec("INSERT INTO transactions(id, doc, status, initiator, other_user, share_link, created_at, expires_at) VALUES($1, $2, $3, $4, $5, $6, $7, $8)",
            t.Id, t.ToDocument().ToJsonString(), t.Status, t.Initiator, t.OtherUser, t.IsShareLink ? 1 : 0, t.CreatedAt, t.ExpiresAt);
        Changed(t);
    }

    public void UpdateTransaction(TransactionRecord t)
    {
        // Initiator, share_link and both times keep the values they were inserted with; ReadTx
        // takes the last three from their columns.
        if (Exec("UPDATE transactions SET doc = $2, status = $3, other_user = $4 WHERE id = $1", t.Id, t.ToDocument().ToJsonString(), t.Status, t.OtherUser) != 1)
            throw new InvalidOperationException("Transaction row missing.");
        Changed(t);
    }

    // ---- codes

    public List<string>? GetUnusedCode(string code) =>
        Scalar("SELECT grants FROM codes WHERE code = $1 AND used_by IS NULL", code) is string g ? JsonSerializer.Deserialize<List<string>>(g) : null;

    // A second writer waits for the first and then finds used_by set: the code goes once.
    public bool MarkCodeUsed(string code, string userId, long now) =>
        Exec("UPDATE codes SET used_by = $2, used_at = $3 WHERE code = $1 AND used_by IS NULL", code, userId, now) == 1;

    /// <summary>
    /// False when the code already exists; the stored grants are then kept.
    /// </summary>
    public bool InsertCode(string code, IReadOnlyList<string> grants, long now) =>
        Exec("INSERT INTO codes(code, grants, created_at) VALUES($1, $2, $3) ON CONFLICT(code) DO NOTHING", code, JsonSerializer.Serialize(grants), now) == 1;

    public List<(string Code, string Grants, string? UsedBy, long? UsedAt)> ListCodes()
    {
        var list = new List<(string, string, string?, long?)>();
        using var cmd = Cmd("SELECT code, grants, used_by, used_at FROM codes ORDER BY created_at, code");
        using var r = cmd.ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3)));
        return list;
    }

    // ---- resume tokens (only their hashes are stored)

    public void InsertToken(string hash, string userId, long expiresAt) =>
        Exec("INSERT INTO tokens(hash, user_id, expires_at) VALUES($1, $2, $3)", hash, userId, expiresAt);

    public (string UserId, long ExpiresAt)? FindToken(string hash, long now)
    {
        // A token expiring exactly at now no longer counts, matching the <= in DropOldTokens.
        using var cmd = Cmd("SELECT user_id, expires_at FROM tokens WHERE hash = $1 AND expires_at > $2", hash, now);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// Removes expired tokens and those beyond the newest. With keep at 2 and seq 5, 7 and 9, row 5
    /// goes; if 9 has expired it goes too, yet still counts as one of the two newest, so only 7
    /// stays.
    /// </summary>
    public void DropOldTokens(string userId, int keep, long now) =>
        Exec("""
            DELETE FROM tokens WHERE user_id = $1 AND (expires_at <= $2 OR seq NOT IN
                (SELECT seq FROM tokens WHERE user_id = $1 ORDER BY seq DESC LIMIT $3))
            """, userId, now, keep);

    public void DeleteToken(string hash) => Exec("DELETE FROM tokens WHERE hash = $1", hash);
}
