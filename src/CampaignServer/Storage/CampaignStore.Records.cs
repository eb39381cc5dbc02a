/*
 * Reads and writes the campaign's rows in SQLite: the seed, users, transactions, codes and resume
 * tokens. Queries go through Scalar, Run and Cmd, which reuse one cached command per statement
 * text on the single shared connection; the user update steps a prepared statement directly
 * instead. The two seeding methods open and commit their own transaction, while the other methods
 * leave that to the caller, who decides which changes are committed together. Records are stored
 * as whole JSON documents, with the values that queries filter or sort on repeated in columns, so
 * a write has to keep both in step.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;

namespace Mellowpop.CampaignServer.Storage;

internal sealed partial class CampaignStore
{
    // ---- seed: catalogue, configuration, starting gift, settings

    public bool IsSeeded => Scalar("SELECT value FROM settings WHERE key = 'seed'") is string;

    /// <summary>
    /// The seeded check runs inside the immediate transaction, which already holds the write lock,
    /// so no other process can seed between the check and the write. Returning false leaves the
    /// stored seed as it was.
    /// </summary>
    public bool ApplySeedIfNone(CampaignSeed seed)
    {
        using var tx = Begin();
        if (IsSeeded) return false;
        Seed(seed);
        tx.Commit();
        return true;
    }

    /// <summary>
    /// Replaces whatever seed is stored. It opens its own transaction, and Begin throws when one is
    /// already open, so it can't be called from inside another.
    /// </summary>
    public void ApplySeed(CampaignSeed seed)
    {
        using var tx = Begin();
        Seed(seed);
        tx.Commit();
    }

    /// <summary>
    /// Needs the caller's open transaction: it empties tables before refilling them, and only the
    /// commit makes the whole swap visible at once.
    /// </summary>
    private void Seed(CampaignSeed seed)
    {
        // Old rows go first because id and idx are both unique; a building that moved to another's
        // index would otherwise collide with the old row.
        Run("DELETE FROM buildings");
        foreach (var b in seed.Buildings)
            Run("INSERT INTO buildings(id, idx, name, free) VALUES($id, $idx, $name, $free)",
                ("$id", b.Id), ("$idx", b.Index), ("$name", b.Name), ("$free", b.Free ? 1 : 0));
        Run("DELETE FROM configs");
        Run("INSERT INTO configs(id, doc) VALUES($id, $doc)", ("$id", (string)seed.Config["_id"]!), ("$doc", Text(seed.Config)));
        SetSetting("gift", JsonSerializer.Serialize(seed.StartingGift));
        SetSetting("settings", Text(seed.RawSettings));
        // IsSeeded looks only for this key; being written in the same transaction, it can't exist
        // without the rows above.
        SetSetting("seed", "1");
    }

    private void SetSetting(string key, string value) =>
        Run("INSERT INTO settings(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value", ("$k", key), ("$v", value));

    private string? GetSetting(string key) => Scalar("SELECT value FROM settings WHERE key = $k", ("$k", key)) as string;

    /// <summary>The seed as stored (the catalogue the server publishes).</summary>
    public CampaignSeed LoadSeed()
    {
        var buildings = new List<JsonNode>();
        using (var r = Cmd("SELECT id, idx, name, free FROM buildings ORDER BY idx").ExecuteReader())
            while (r.Read())
                buildings.Add(new JsonObject { ["id"] = r.GetString(0), ["index"] = r.GetInt32(1), ["name"] = r.GetString(2), ["free"] = r.GetInt64(3) != 0 });
        // Requires a seeded store: without a configs row the scalar is null and the parse throws,
        // whereas a missing gift or settings value falls back to an empty one.
        var config = JsonNode.Parse((string)Scalar("SELECT doc FROM configs LIMIT 1")!)!;
        var root = new JsonObject
        {
            ["buildings"] = new JsonArray(buildings.ToArray()),
            ["config"] = config,
            ["startingGift"] = JsonNode.Parse(GetSetting("gift") ?? "[]"),
            ["settings"] = JsonNode.Parse(GetSetting("settings") ?? "{}"),
        };
        // The rows are put back into seed JSON so that the stored seed passes through
        // CampaignSeed.Parse rather than being assembled by hand.
        return CampaignSeed.Parse(root.ToJsonString(), Path);
    }

    // ---- users

    // BEGIN IMMEDIATE has taken the file's write lock already.
    public void LockUsers(params string[] ids) { }

    /// <summary>
    /// SQLite keeps a blob as a blob even in a TEXT column, so documents bound as bytes come back
    /// as byte[]; a row holding text is re-encoded to UTF-8 first. An unknown id gives null.
    /// </summary>
    public UserRecord? GetUser(string id) =>
        Scalar("SELECT doc FROM users WHERE id = $id", ("$id", id)) switch
        {
            byte[] utf8 => UserRecord.FromJson(utf8),
            string text => UserRecord.FromJson(Encoding.UTF8.GetBytes(text)),
            _ => null,
        };

    public bool UserExists(string id) => Scalar("SELECT 1 FROM users WHERE id = $id", ("$id", id)) is not null;

    public void InsertUser(UserRecord u, long now) =>
        Run("INSERT INTO users(id, doc, created_at) VALUES($id, $doc, $now)", ("$id", u.Id), ("$doc", u.ToUtf8Json()), ("$now", now));

    /// <summary>Stores the user (its JSON kept as UTF-8 bytes).</summary>
    public void UpdateUser(UserRecord u) => WriteUserRow(u.Id, u, null);

    /// <summary>
    /// An unknown id is passed over silently, since the row count is checked only when a document
    /// is written.
    /// </summary>
    public void SetLastFill(string id, double percent) => WriteUserRow(id, null, percent);

    /// <summary>
    /// Writes a user's document (as UTF-8 JSON), last fill, or both, in one statement. The statement is
    /// stepped directly: it runs for every call, and this way it allocates nothing.
    /// </summary>
    internal void WriteUserRow(string id, UserRecord? document, double? lastFill)
    {
        // The parameter numbers stay the same in all three texts, so the binding code below
        // needn't know which one was chosen.
        var sql = (document, lastFill) switch
        {
            (not null, null) => "UPDATE users SET doc = ?1 WHERE id = ?3",
            (null, not null) => "UPDATE users SET last_fill = ?2 WHERE id = ?3",
            (not null, not null) => "UPDATE users SET doc = ?1, last_fill = ?2 WHERE id = ?3",
            _ => null,
        };
        if (sql is null) return;
        // The statement stays in the cache and is reused, so it is reset below and not disposed
        // here.
        var stmt = Prepared(sql);
        var db = _db.Handle!;
        // Sized for the worst case, then cut to the real length: a 20-character ASCII id reserves
        // 63 bytes and binds 20.
        Span<byte> idUtf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(id.Length)];
        idUtf8 = idUtf8[..Encoding.UTF8.GetBytes(id, idUtf8)];
        try
        {
            // The blob is copied at binding, so the thread's buffer may be reused at once.
            Check(document is null ? SQLitePCL.raw.SQLITE_OK : SQLitePCL.raw.sqlite3_bind_blob(stmt, 1, document.WriteUtf8Json()), db);
            Check(lastFill is { } f ? SQLitePCL.raw.sqlite3_bind_double(stmt, 2, f) : SQLitePCL.raw.SQLITE_OK, db);
            Check(SQLitePCL.raw.sqlite3_bind_text(stmt, 3, idUtf8), db);
            var rc = SQLitePCL.raw.sqlite3_step(stmt);
            // An UPDATE yields no rows, so DONE is the only successful result of the step.
            if (rc != SQLitePCL.raw.SQLITE_DONE) Microsoft.Data.Sqlite.SqliteException.ThrowExceptionForRC(rc, db);
        }
        finally
        {
            // Runs after a failure too: SQLite refuses new bindings on a statement that was
            // stepped but not reset, which would break the next call.
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
        if (document is not null && SQLitePCL.raw.sqlite3_changes(db) != 1) throw new InvalidOperationException("User row missing.");
    }

    // ---- transactions

    private const string TxColumns = "doc, share_link, created_at, expires_at";

    /// <summary>
    /// The column positions follow TxColumns, so change both together. The share-link flag and both
    /// times come from the columns, not from the document.
    /// </summary>
    private TransactionRecord ReadTx(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        TransactionRecord.FromDocument(JsonNode.Parse(r.GetString(0))!.AsObject(), r.GetInt64(1) != 0, r.GetInt64(2), r.GetInt64(3));

    public TransactionRecord? GetTransaction(string id)
    {
        using var r = Cmd($"SELECT {TxColumns} FROM transactions WHERE id = $id", ("$id", id)).ExecuteReader();
        return r.Read() ? ReadTx(r) : null;
    }

    /// <summary>
    /// Oldest first. UNION, unlike UNION ALL, drops duplicates, so a transaction whose initiator is
    /// also its other user is listed once.
    /// </summary>
    public List<TransactionRecord> TransactionsOf(string userId)
    {
        var list = new List<TransactionRecord>();
        using var r = Cmd($"SELECT {TxColumns} FROM transactions WHERE initiator = $u UNION SELECT {TxColumns} FROM transactions WHERE other_user = $u ORDER BY created_at",
            ("$u", userId)).ExecuteReader();
        while (r.Read()) list.Add(ReadTx(r));
        return list;
    }

    /// <summary>
    /// Expiry is inclusive: at now = 1000 a transaction expiring at 1000 is due. The status
    /// condition matches the partial index on pending rows, and the longest overdue come first when
    /// the limit cuts the list.
    /// </summary>
    public List<string> DuePendingTransactions(long now, int limit)
    {
        var list = new List<string>();
        using var r = Cmd("SELECT id FROM transactions WHERE status = 'PENDING' AND expires_at <= $now ORDER BY expires_at LIMIT $n",
            ("$now", now), ("$n", limit)).ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public bool TransactionExists(string id) => Scalar("SELECT 1 FROM transactions WHERE id = $id", ("$id", id)) is not null;

    public void InsertTransaction(TransactionRecord t) =>
        Run("INSERT INTO transactions(id, doc, status, initiator, other_user, share_link, created_at, expires_at) VALUES($id, $doc, $s, $i, $o, $sl, $c, $e)",
            ("$id", t.Id), ("$doc", Text(t.ToDocument())), ("$s", t.Status), ("$i", t.Initiator), ("$o", t.OtherUser),
            ("$sl", t.IsShareLink ? 1 : 0), ("$c", t.CreatedAt), ("$e", t.ExpiresAt));

    /// <summary>
    /// The initiator, share-link flag, creation and expiry columns are left as inserted, so a
    /// change to those on the record doesn't reach the columns that ReadTx and the expiry query
    /// use.
    /// </summary>
    public void UpdateTransaction(TransactionRecord t)
    {
        if (Run("UPDATE transactions SET doc = $doc, status = $s, other_user = $o WHERE id = $id",
                ("$id", t.Id), ("$doc", Text(t.ToDocument())), ("$s", t.Status), ("$o", t.OtherUser)) != 1)
            throw new InvalidOperationException("Transaction row missing.");
    }

    // ---- codes

    /// <summary>The buildings an unused code grants, or null when the code is unknown or used.</summary>
    public List<string>? GetUnusedCode(string code) =>
        Scalar("SELECT grants FROM codes WHERE code = $c AND used_by IS NULL", ("$c", code)) is string g
            ? JsonSerializer.Deserialize<List<string>>(g)
            : null;

    /// <summary>Marks a code used; false when someone else already did.</summary>
    public bool MarkCodeUsed(string code, string userId, long now) =>
        Run("UPDATE codes SET used_by = $u, used_at = $t WHERE code = $c AND used_by IS NULL", ("$c", code), ("$u", userId), ("$t", now)) == 1;

    /// <summary>
    /// False when the code already exists; the stored row then keeps its own grants and its used
    /// state.
    /// </summary>
    public bool InsertCode(string code, IReadOnlyList<string> grants, long now) =>
        Run("INSERT OR IGNORE INTO codes(code, grants, created_at) VALUES($c, $g, $t)", ("$c", code), ("$g", JsonSerializer.Serialize(grants)), ("$t", now)) == 1;

    public List<(string Code, string Grants, string? UsedBy, long? UsedAt)> ListCodes()
    {
        var list = new List<(string, string, string?, long?)>();
        using var r = Cmd("SELECT code, grants, used_by, used_at FROM codes ORDER BY created_at, code").ExecuteReader();
        while (r.Read())
            list.Add((r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3)));
        return list;
    }

    // ---- resume tokens (only their hashes are stored)

    public void InsertToken(string hash, string userId, long expiresAt) =>
        Run("INSERT INTO tokens(hash, user_id, expires_at) VALUES($h, $u, $e)", ("$h", hash), ("$u", userId), ("$e", expiresAt));

    /// <summary>
    /// A token is valid strictly before its expiry: one expiring at 1000 is found at 999 but not at
    /// 1000, the same boundary at which DropOldTokens deletes it.
    /// </summary>
    public (string UserId, long ExpiresAt)? FindToken(string hash, long now)
    {
        using var r = Cmd("SELECT user_id, expires_at FROM tokens WHERE hash = $h AND expires_at > $now", ("$h", hash), ("$now", now)).ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1)) : null;
    }

    /// <summary>Drops the user's expired tokens and all but the newest <paramref name="keep"/> (rowids grow with each insert).</summary>
    public void DropOldTokens(string userId, int keep, long now) =>
        Run("""
            DELETE FROM tokens WHERE user_id = $u AND (expires_at <= $now OR rowid NOT IN
                (SELECT rowid FROM tokens WHERE user_id = $u ORDER BY rowid DESC LIMIT $keep))
            """, ("$u", userId), ("$now", now), ("$keep", keep));

    public void DeleteToken(string hash) => Run("DELETE FROM tokens WHERE hash = $h", ("$h", hash));
}
