using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Methods;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.CampaignServer.Storage.Postgres;

namespace Mellowpop.CampaignServer;

/// <summary>
/// One running campaign: its catalogue, its store, and the three parts that serve it — the
/// connection handler (DDP per connection), the methods (rules, one storage transaction per call)
/// and the publisher (every connection's view of the documents).
/// </summary>
internal sealed class CampaignCore : IDisposable
{
    public const int MaxTokensPerUser = CampaignMethods.MaxTokensPerUser;

    private readonly ITimer _heartbeatTimer;
    private readonly ITimer _expiryTimer;

    public CampaignCore(ICampaignStore store, CampaignSeed seed, CampaignSettings settings, TimeProvider time,
        CampaignLog log, TimeSpan heartbeatInterval, TimeSpan expirySweepInterval, Func<CampaignMethods, PostgresNode>? join = null)
    {
        Store = store;
        Log = log;
        var catalogue = new CampaignCatalogue(seed, settings);
        Publisher = new Publisher(catalogue);
        Methods = new CampaignMethods(store, catalogue, Publisher, time, log);
        Connections = new ConnectionHandler(Publisher, Methods, log, time, heartbeatInterval);
        Node = join?.Invoke(Methods);
        Sweep();
        // Timers take at most about 49 days; anything longer means "practically never".
        expirySweepInterval = Clamp(expirySweepInterval);
        var tick = Clamp(heartbeatInterval < TimeSpan.FromSeconds(5) ? heartbeatInterval : TimeSpan.FromSeconds(5));
        _heartbeatTimer = time.CreateTimer(_ => Once(ref _beating, Heartbeat, "heartbeat"), null, tick, tick);
        _expiryTimer = time.CreateTimer(_ => Once(ref _sweeping, () => Sweep(), "expiry"), null, expirySweepInterval, expirySweepInterval);
    }

    public ICampaignStore Store { get; }
    public CampaignLog Log { get; }
    /// <summary>Set when this server is one node of several on a shared database.</summary>
    public PostgresNode? Node { get; }
    public CampaignCatalogue Catalogue => Methods.Catalogue;
    public Publisher Publisher { get; }
    public CampaignMethods Methods { get; }
    public ConnectionHandler Connections { get; }

    public CampaignSeed Seed => Catalogue.Seed;
    public CampaignSettings Settings => Catalogue.Settings;
    public IReadOnlyDictionary<string, BuildingInfo> BuildingsById => Catalogue.BuildingsById;
    public IReadOnlyList<BuildingInfo> Awarded => Catalogue.Awarded;

    public int SessionCount => Publisher.Count;

    private static TimeSpan Clamp(TimeSpan t) =>
        t < TimeSpan.FromMilliseconds(10) ? TimeSpan.FromMilliseconds(10) : t > TimeSpan.FromDays(40) ? TimeSpan.FromDays(40) : t;

    private int _beating;
    private int _sweeping;

    // A tick that finds the previous one still running (waiting at the method gate behind slow
    // calls) is skipped: piled-up ticks would each hold a thread of the pool.
    private void Once(ref int running, Action action, string what)
    {
        if (Interlocked.Exchange(ref running, 1) == 1) return;
        try { Guard(action, what); }
        finally { Volatile.Write(ref running, 0); }
    }

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Failure(e, what); }
    }

    private void Heartbeat()
    {
        Methods.PruneCodeFailures();
        Connections.HeartbeatTick();
    }

    /// <summary>Expires every PENDING transaction whose time is up; returns how many.</summary>
    public int ExpireDue() => Methods.ExpireDue();

    // Of several nodes only the one holding the sweep lock expires; the others would only wait on its row locks.
    private int Sweep() => Node is { } n && !n.Sweep.TryHold() ? 0 : Methods.ExpireDue();

    /// <summary>Runs an administrative write (tools and tests) in one storage transaction.</summary>
    internal void Write(Action<ICampaignRecords> action) => Methods.Write(action);

    /// <summary>Runs a read in its own storage transaction.</summary>
    internal T Read<T>(Func<ICampaignRecords, T> read) => Methods.Read(read);

    public void Dispose()
    {
        _heartbeatTimer.Dispose();
        _expiryTimer.Dispose();
        Connections.AbortAll();
        Node?.Dispose();
    }

    /// <summary>Closes the store once no call is using it; later calls fail cleanly.</summary>
    public void CloseStore() => Methods.CloseStore();
}
