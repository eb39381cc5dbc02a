using Microsoft.Extensions.Logging;
using Npgsql;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// Lets one node at a time sweep expired transactions: the node that holds a session advisory lock
/// on a connection of its own. When that node dies its connection goes, the lock with it, and the
/// next node to ask takes it. Every node keeps its one connection open and asks on it.
/// </summary>
internal sealed class SweepLock(PostgresCampaignStore store, ILogger log) : IDisposable
{
    private readonly object _gate = new();
    private NpgsqlConnection? _conn;
    private bool _held;
    private bool _disposed;

    public string ApplicationName { get; } = "mellowpop-sweep-" + store.NodeId;

    public bool IsHeld { get { lock (_gate) return _held; } }

    /// <summary>True when this node holds the lock (checking that its connection still lives), taking it if it is free.</summary>
    public bool TryHold()
    {
        lock (_gate)
        {
            if (_disposed) return false;
            try
            {
                if (_conn is null)
                {
                    var b = new NpgsqlConnectionStringBuilder(store.ConnectionString) { ApplicationName = ApplicationName, Pooling = false, MaxAutoPrepare = 0 };
                    var conn = new NpgsqlConnection(b.ConnectionString);
                    try { conn.Open(); }
                    catch { conn.Dispose(); throw; }
                    _conn = conn;
                }
                if (_held)
                {
                    using var ping = new NpgsqlCommand("SELECT 1", _conn);
                    ping.ExecuteScalar();
                    return true;
                }
                using var cmd = new NpgsqlCommand($"SELECT pg_try_advisory_lock({PostgresCampaignStore.SweepLockKey})", _conn);
                _held = cmd.ExecuteScalar() is true;
                if (_held) log.LogInformation("this node sweeps expired transactions now");
                return _held;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or System.IO.IOException)
            {
                if (_held) log.LogWarning("sweep lock lost: {Error}", e.Message);
                _conn?.Dispose();
                _conn = null;
                _held = false;
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _held = false;
            _conn?.Dispose();
            _conn = null;
        }
    }
}
