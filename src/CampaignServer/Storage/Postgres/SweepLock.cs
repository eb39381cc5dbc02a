using Microsoft.Extensions.Logging;
using Npgsql;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// Lets one node at a time sweep expired transactions: the node that holds a session advisory lock
/// on a connection of its own. When that node dies its connection goes, the lock with it, and the
/// next node to ask takes it.
/// </summary>
internal sealed class SweepLock(PostgresCampaignStore store, ILogger log) : IDisposable
{
    private readonly object _gate = new();
    private NpgsqlConnection? _conn;
    private bool _disposed;

    public string ApplicationName { get; } = "mellowpop-sweep-" + store.NodeId;

    public bool IsHeld { get { lock (_gate) return _conn is not null; } }

    /// <summary>True when this node holds the lock (checking that its connection still lives), taking it if it is free.</summary>
    public bool TryHold()
    {
        lock (_gate)
        {
            if (_disposed) return false;
            try
            {
                if (_conn is not null)
                {
                    using var ping = new NpgsqlCommand("SELECT 1", _conn);
                    ping.ExecuteScalar();
                    return true;
                }
                var b = new NpgsqlConnectionStringBuilder(store.ConnectionString) { ApplicationName = ApplicationName, Pooling = false, MaxAutoPrepare = 0 };
                var conn = new NpgsqlConnection(b.ConnectionString);
                conn.Open();
                using var cmd = new NpgsqlCommand($"SELECT pg_try_advisory_lock({PostgresCampaignStore.SweepLockKey})", conn);
                if (cmd.ExecuteScalar() is true)
                {
                    _conn = conn;
                    log.LogInformation("this node sweeps expired transactions now");
                    return true;
                }
                conn.Dispose();
                return false;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
            {
                if (_conn is not null) log.LogWarning("sweep lock lost: {Error}", e.Message);
                _conn?.Dispose();
                _conn = null;
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _conn?.Dispose();
            _conn = null;
        }
    }
}
