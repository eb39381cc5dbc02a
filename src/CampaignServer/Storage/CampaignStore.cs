using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Microsoft.Data.Sqlite;

namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// The campaign's SQLite file (WAL). One connection, used by one caller at a time (the server's gate):
/// every method runs between <see cref="Begin"/> and <see cref="StoreTransaction.Commit"/>.
/// </summary>
internal sealed partial class CampaignStore : ICampaignStore, ICampaignRecords
{
    private readonly SqliteConnection _db;
    private readonly Dictionary<string, SqliteCommand> _commands = new();
    private bool _inTransaction;
    private Checkpointer? _checkpointer;

    private CampaignStore(SqliteConnection db) => _db = db;

    public string Path { get; private init; } = "";

    public string Location => Path;

    /// <summary>Random id made when the database is created; tells one campaign from another.</summary>
    public string CampaignId { get; private set; } = "";

    /// <summary>The campaign id of a database file, read without writing; null when there is none (yet).</summary>
    public static string? ReadCampaignId(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = System.IO.Path.GetFullPath(path), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
            }.ToString());
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA busy_timeout=2000";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT value FROM meta WHERE key = 'campaign_id'";
            return cmd.ExecuteScalar() as string;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    private string EnsureCampaignId()
    {
        Run("INSERT OR IGNORE INTO meta(key, value) VALUES('campaign_id', $id)", ("$id", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))));
        return (string)Scalar("SELECT value FROM meta WHERE key = 'campaign_id'")!;
    }

    /// <param name="flushEveryCommit">
    /// Flush the log to disk at every commit (SQLite synchronous=FULL): a power cut then loses nothing
    /// either, at the price of one disk flush per method call. Without it a commit survives a killed
    /// process; a power cut may lose the last second of commits (the log is flushed at each
    /// checkpoint), never part of one.
    /// </param>
    /// <param name="walRestartBytes">
    /// The size past which the writer finishes the log's checkpoint itself so the log starts over;
    /// the log file is cut back to this size then.
    /// </param>
    public static CampaignStore Open(string path, bool flushEveryCommit = false, long walRestartBytes = DefaultWalRestartBytes)
    {
        var full = System.IO.Path.GetFullPath(path);
        OwnerOnly.Prepare(full);
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        db.Open();
        var store = new CampaignStore(db) { Path = full };
        store.Exec("PRAGMA journal_mode=WAL; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=ON;");
        store.Exec(flushEveryCommit ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        store.Exec(Schema);
        store.CampaignId = store.EnsureCampaignId();
        // Checkpoints run beside the writer (see Checkpointer), not inside a commit.
        store.Exec("PRAGMA wal_autocheckpoint=0;");
        store._walRestartBytes = Math.Max(64 * 1024, walRestartBytes);
        store.Exec($"PRAGMA journal_size_limit={store._walRestartBytes};");
        // Often, so that the log to flush and copy stays short when the writer restarts it.
        store._checkpointer = new Checkpointer(full, TimeSpan.FromMilliseconds(100));
        return store;
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS buildings(id TEXT PRIMARY KEY, idx INTEGER NOT NULL UNIQUE, name TEXT NOT NULL, free INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS configs(id TEXT PRIMARY KEY, doc TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS users(id TEXT PRIMARY KEY, doc TEXT NOT NULL, last_fill REAL NOT NULL DEFAULT 0, created_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS transactions(
            id TEXT PRIMARY KEY, doc TEXT NOT NULL, status TEXT NOT NULL, initiator TEXT NOT NULL, other_user TEXT NOT NULL,
            share_link INTEGER NOT NULL, created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS transactions_pending ON transactions(expires_at) WHERE status = 'PENDING';
        CREATE INDEX IF NOT EXISTS transactions_initiator ON transactions(initiator);
        CREATE INDEX IF NOT EXISTS transactions_other ON transactions(other_user);
        CREATE TABLE IF NOT EXISTS codes(code TEXT PRIMARY KEY, grants TEXT NOT NULL, created_at INTEGER NOT NULL, used_by TEXT, used_at INTEGER);
        CREATE TABLE IF NOT EXISTS tokens(hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, expires_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_user ON tokens(user_id);
        """;

    IStoreTransaction ICampaignStore.Begin() => Begin();

    public IStoreTransaction BeginRead() => Begin("BEGIN");

    public StoreTransaction Begin() => Begin("BEGIN IMMEDIATE");

    private StoreTransaction Begin(string begin)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_inTransaction) throw new InvalidOperationException("A storage transaction is already open.");
        Control(begin);
        _inTransaction = true;
        return new StoreTransaction(this);
    }

    public const long DefaultWalRestartBytes = 16 * 1024 * 1024;
    private long _walRestartBytes = DefaultWalRestartBytes;
    private long _nextWalCheck;
    private long _restartAskedAt;

    // The background checkpoint copies the log while the writer goes on appending, so under steady
    // load it never reaches the log's end and the log never starts over. Past the limit the writer
    // asks for a background pass at once and, as soon as one that started after the request is
    // done, finishes the checkpoint itself between two transactions: what is left to flush and copy
    // is then only what came in meanwhile. Its next transaction writes the log from the start again
    // (and the file is cut back to the limit).
    // A pass that is slow to come (busy disk) is not waited for past twice the limit, nor long.
    private void KeepWalBounded()
    {
        var waiting = _restartAskedAt != 0;
        if (waiting && _checkpointer!.LastCompletedStart >= _restartAskedAt)
        {
            if (RestartWal("PASSIVE")) _restartAskedAt = 0;
            return;
        }
        var now = Environment.TickCount64;
        if (now < _nextWalCheck) return;
        _nextWalCheck = now + 5;
        long size;
        try { size = new FileInfo(Path + "-wal").Length; }
        catch (IOException) { return; }
        if (waiting)
        {
            // Past twice the limit the writer waits for the background pass to let go (RESTART
            // waits where PASSIVE gives up), so the log cannot run away on a slow disk.
            var overdue = size > 2 * _walRestartBytes;
            if ((overdue || System.Diagnostics.Stopwatch.GetElapsedTime(_restartAskedAt) > TimeSpan.FromMilliseconds(250))
                && RestartWal(overdue ? "RESTART" : "PASSIVE"))
                _restartAskedAt = 0;
            return;
        }
        if (size <= _walRestartBytes) return;
        _restartAskedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _checkpointer!.RunSoon();
    }

    private bool RestartWal(string mode)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            // Busy, frames in the log, frames copied: done only when every frame was copied.
            using var r = Cmd($"PRAGMA wal_checkpoint({mode})").ExecuteReader();
            if (!r.Read() || r.GetInt64(0) != 0 || r.GetInt64(2) < r.GetInt64(1)) return false;
        }
        catch (SqliteException) { return false; /* a background pass holds it: after the next transaction */ }
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        Interlocked.Increment(ref _walRestarts);
        lock (WalLock)
        {
            _walRestartMs = Math.Max(_walRestartMs, ms);
            _walRestartTotalMs += ms;
        }
        return true;
    }

    private static long _walRestarts;
    private static double _walRestartMs, _walRestartTotalMs;
    private static readonly object WalLock = new();

    /// <summary>Restarts of the log by the writer in this process, the longest one and all together (ms), for the server's stats.</summary>
    public static (long Count, double LongestMs, double TotalMs) WalRestarts()
    {
        lock (WalLock) return (Interlocked.Read(ref _walRestarts), _walRestartMs, _walRestartTotalMs);
    }

    internal void Savepoint() => Control("SAVEPOINT call");
    internal void ReleaseSavepoint() => Control("RELEASE call");
    internal void RollbackToSavepoint()
    {
        Control("ROLLBACK TO call");
        Control("RELEASE call");
    }

    internal void EndTransaction(bool commit)
    {
        if (!_inTransaction) return;
        _inTransaction = false;
        if (!commit)
        {
            // An I/O or full-disk error can have rolled the transaction back already.
            if (!_db.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(_db.Handle) == 0) Cmd("ROLLBACK").ExecuteNonQuery();
            return;
        }
        try
        {
            Control("COMMIT");
        }
        catch
        {
            // A failed commit can leave the transaction open: end it, then report the failure.
            try { Cmd("ROLLBACK").ExecuteNonQuery(); } catch (SqliteException) { }
            throw;
        }
        KeepWalBounded();
    }

    // Statements without parameters or rows (BEGIN, COMMIT, savepoints) run several times per batch:
    // stepped directly, they allocate nothing.
    private readonly Dictionary<string, SQLitePCL.sqlite3_stmt> _controls = new();

    private SQLitePCL.sqlite3_stmt Prepared(string sql)
    {
        if (!_controls.TryGetValue(sql, out var stmt))
        {
            var db = _db.Handle!;
            var prepared = SQLitePCL.raw.sqlite3_prepare_v2(db, sql, out stmt);
            if (prepared != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(prepared, db);
            _controls[sql] = stmt;
        }
        return stmt;
    }

    private static void Check(int rc, SQLitePCL.sqlite3 db)
    {
        if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private void Control(string sql)
    {
        var db = _db.Handle!;
        var stmt = Prepared(sql);
        var rc = SQLitePCL.raw.sqlite3_step(stmt);
        SQLitePCL.raw.sqlite3_reset(stmt);
        if (rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // One prepared command per statement text; its parameters are created once and refilled.
    private SqliteCommand Cmd(string sql, params (string Name, object? Value)[] args)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = _db.CreateCommand();
            cmd.CommandText = sql;
            _commands[sql] = cmd;
        }
        var ps = cmd.Parameters;
        var same = ps.Count == args.Length;
        for (var i = 0; same && i < args.Length; i++) same = ps[i].ParameterName == args[i].Name;
        if (!same)
        {
            ps.Clear();
            foreach (var (name, value) in args) ps.AddWithValue(name, value ?? DBNull.Value);
        }
        else
            for (var i = 0; i < args.Length; i++) ps[i].Value = args[i].Value ?? DBNull.Value;
        return cmd;
    }

    private int Run(string sql, params (string, object?)[] args) => Cmd(sql, args).ExecuteNonQuery();

    private object? Scalar(string sql, params (string, object?)[] args) => Cmd(sql, args).ExecuteScalar();

    private static string Text(JsonNode node) => node.ToJsonString();

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _checkpointer?.Dispose();
        EndTransaction(false);
        foreach (var c in _commands.Values) c.Dispose();
        foreach (var c in _controls.Values) c.Dispose();
        _db.Dispose();
    }
}
