using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>What a node does with the changes other nodes made.</summary>
internal interface IChangeSink
{
    /// <summary>These documents changed elsewhere: refresh them where this node's connections see them.</summary>
    void Changed(IReadOnlyCollection<string> users, IReadOnlyCollection<(string Id, string Initiator, string Other)> transactions);

    /// <summary>Changes may have been missed: re-read everything this node's connections see.</summary>
    void Resync();

    void SeedChanged();
}

/// <summary>
/// LISTENs for the other nodes' notifications on a connection of its own. When that connection is
/// lost it connects again, LISTENs, and only then re-reads what the node's connections see, so a
/// change made while nobody listened is not missed.
/// </summary>
internal sealed class PostgresChangeFeed : IAsyncDisposable
{
    private readonly PostgresCampaignStore _store;
    private readonly IChangeSink _sink;
    private readonly ILogger _log;
    private readonly TimeSpan _retryDelay;
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<ChangeFeedPayload.Parsed?> _queue = Channel.CreateUnbounded<ChangeFeedPayload.Parsed?>(new() { SingleReader = true });
    private readonly Task _listening;
    private readonly Task _applying;
    private readonly TaskCompletionSource _firstListen = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile NpgsqlConnection? _conn;

    public PostgresChangeFeed(PostgresCampaignStore store, IChangeSink sink, ILogger log, TimeSpan retryDelay)
    {
        _store = store;
        _sink = sink;
        _log = log;
        _retryDelay = retryDelay;
        ApplicationName = "mellowpop-listen-" + store.NodeId;
        _listening = Task.Run(ListenAsync);
        _applying = Task.Run(ApplyAsync);
    }

    /// <summary>The listening connection's application_name, so an operator (or a test) can find it.</summary>
    public string ApplicationName { get; }

    /// <summary>Completes once the first LISTEN is in place.</summary>
    public Task Listening => _firstListen.Task;

    /// <summary>How many times the feed connected and listened; more than one means it came back after a loss.</summary>
    public int Connects => Volatile.Read(ref _connects);
    private int _connects;

    private async Task ListenAsync()
    {
        var token = _stop.Token;
        var first = true;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var b = new NpgsqlConnectionStringBuilder(_store.ConnectionString)
                {
                    ApplicationName = ApplicationName, Pooling = false, KeepAlive = 10, MaxAutoPrepare = 0,
                };
                await using var conn = new NpgsqlConnection(b.ConnectionString);
                await conn.OpenAsync(token);
                conn.Notification += (_, e) =>
                {
                    if (ChangeFeedPayload.Parse(e.Payload) is { } p && p.Node != _store.NodeId) _queue.Writer.TryWrite(p);
                };
                await using (var cmd = new NpgsqlCommand($"LISTEN {PostgresCampaignStore.ChangeChannel}", conn))
                    await cmd.ExecuteNonQueryAsync(token);
                _conn = conn;
                Interlocked.Increment(ref _connects);
                // A null entry asks for a full re-read, queued behind anything that came in before.
                if (!first) _queue.Writer.TryWrite(null);
                first = false;
                _firstListen.TrySetResult();
                while (!token.IsCancellationRequested) await conn.WaitAsync(token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                _conn = null;
                _log.LogWarning("change feed: {Error}; listening again in {Delay} ms", e.Message, _retryDelay.TotalMilliseconds);
                try { await Task.Delay(_retryDelay, token); } catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task ApplyAsync()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_stop.Token))
            {
                // Whatever has piled up goes in one refresh.
                var users = new HashSet<string>(StringComparer.Ordinal);
                var transactions = new Dictionary<string, (string, string, string)>(StringComparer.Ordinal);
                bool resync = false, seed = false;
                while (reader.TryRead(out var p))
                {
                    if (p is null) { resync = true; continue; }
                    users.UnionWith(p.Users);
                    foreach (var t in p.Transactions) transactions[t.Id] = t;
                    seed |= p.Seed;
                }
                try
                {
                    // A re-read covers the seed too: its notification may be among the missed ones.
                    if (seed || resync) _sink.SeedChanged();
                    if (resync) _sink.Resync();
                    else if (users.Count > 0 || transactions.Count > 0) _sink.Changed(users, transactions.Values);
                }
                catch (Exception e) when (!_stop.IsCancellationRequested)
                {
                    // The database may be away: read everything again once it answers.
                    _log.LogWarning("change feed: refresh failed ({Error}); re-reading", e.Message);
                    await Task.Delay(_retryDelay, _stop.Token);
                    _queue.Writer.TryWrite(null);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try { await Task.WhenAll(_listening, _applying); } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
