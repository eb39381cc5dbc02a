using Microsoft.Data.Sqlite;

namespace Mellowpop.CampaignServer.Storage;

/// <summary>
/// Copies the WAL back into the database file from its own connection, so that no method call waits
/// for a checkpoint (and its flush to disk) while holding the server's gate.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    private readonly SqliteConnection _db;
    private readonly Timer _timer;
    private readonly TimeSpan _interval;
    private readonly object _lock = new();
    private bool _disposed;
    private long _lastCompletedStart;

    public Checkpointer(string path, TimeSpan interval)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA busy_timeout=100;";
            cmd.ExecuteNonQuery();
        }
        _interval = interval;
        _timer = new Timer(_ => Run(), null, interval, interval);
    }

    /// <summary>When (<see cref="System.Diagnostics.Stopwatch"/> ticks) the last pass that got to the end started.</summary>
    public long LastCompletedStart => Interlocked.Read(ref _lastCompletedStart);

    /// <summary>Starts a pass now instead of at the next interval.</summary>
    public void RunSoon()
    {
        try { _timer.Change(TimeSpan.Zero, _interval); } catch (ObjectDisposedException) { }
    }

    private void Run()
    {
        lock (_lock)
        {
            if (_disposed) return;
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
                Interlocked.Exchange(ref _lastCompletedStart, started);
            }
            catch (SqliteException)
            {
                // Busy: the next round catches up.
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        lock (_lock)
        {
            _disposed = true;
            _db.Dispose();
        }
    }
}
