using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// What makes a server one node of several on a shared database: the change feed that brings the
/// other nodes' changes to this node's connections, and the lock that lets one node sweep.
/// </summary>
internal sealed class PostgresNode : IDisposable
{
    public PostgresNode(PostgresCampaignStore store, IChangeSink sink, ILogger log, TimeSpan? retryDelay = null)
    {
        Store = store;
        Feed = new PostgresChangeFeed(store, sink, log, retryDelay ?? TimeSpan.FromSeconds(1));
        Sweep = new SweepLock(store, log);
    }

    public PostgresCampaignStore Store { get; }
    public PostgresChangeFeed Feed { get; }
    public SweepLock Sweep { get; }

    public void Dispose()
    {
        Sweep.Dispose();
        Feed.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
