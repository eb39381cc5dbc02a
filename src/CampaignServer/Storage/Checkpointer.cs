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
    private readonly object _lock = new();
    private bool _disposed;

    public Checkpointer(string path, TimeSpan interval)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA busy_timeout=100;";
            cmd.ExecuteNonQuery();
        }
        _timer = new Timer(_ => Run(), null, interval, interval);
    }

    private void Run()
    {
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                cmd.ExecuteNonQuery();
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
