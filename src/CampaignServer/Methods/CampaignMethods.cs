using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Ddp;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// The campaign's methods and rules. Calls run in batches, one storage transaction per batch, under
/// the method gate (see <see cref="CallPipeline"/>); what they wrote is published after the commit,
/// in commit order, so every view receives the changes in that order.
/// </summary>
internal sealed partial class CampaignMethods : Storage.Postgres.IChangeSink
{
    private CampaignCatalogue _catalogue;
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<CallContext, JsonNode?>> _methods;
    private readonly ICampaignStore _store;
    private readonly Publisher _publisher;
    private readonly TimeProvider _time;
    private readonly CallPipeline _pipeline;
    private long _callsAnswered;
    private long _batches;

    public CampaignMethods(ICampaignStore store, CampaignCatalogue catalogue, Publisher publisher, TimeProvider time, CampaignLog log)
    {
        _store = store;
        _publisher = publisher;
        _time = time;
        Log = log;
        _catalogue = catalogue;
        _methods = new(StringComparer.Ordinal)
        {
            ["login"] = Login,
            ["logout"] = Logout,
            ["createUserApp"] = CreateUserApp,
            ["redeemCode2"] = RedeemCode,
            ["updateUserBuilding"] = UpdateUserBuilding,
            ["updatedPlacedBuilding"] = UpdatedPlacedBuilding,
            ["removePlacedBuilding"] = RemovePlacedBuilding,
            ["targetReached"] = TargetReached,
            ["updateUserScore"] = UpdateUserScore,
            ["thresholdReached"] = ThresholdReached,
            ["sendBuilding"] = SendBuilding,
            ["shareBuilding"] = ShareBuilding,
            ["transferBuilding"] = TransferBuilding,
            ["confirmTransaction"] = ConfirmTransaction,
        };
        _pipeline = new CallPipeline(ExecuteBatch, Release, (e, what) => Log.Failure(e, what));
    }

    private CampaignLog Log { get; }
    private CampaignSeed Seed => _catalogue.Seed;
    private CampaignSettings Settings => _catalogue.Settings;
    private IReadOnlyDictionary<string, BuildingInfo> BuildingsById => _catalogue.BuildingsById;
    private IReadOnlyList<BuildingInfo> Awarded => _catalogue.Awarded;

    public CampaignCatalogue Catalogue { get { lock (_gate) return _catalogue; } }

    /// <summary>Makes the (re-read) seed the one the rules use and the clients see.</summary>
    public void Recatalogue(Func<CampaignCatalogue, CampaignCatalogue> next)
    {
        lock (_gate)
        {
            _catalogue = next(_catalogue);
            _publisher.CatalogueChanged(_catalogue);
        }
    }
    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>
    /// Queues one method call for the next batch. Its result, then "updated", go out once its batch
    /// has committed (the documents it changed go out before); the task completes then, so a
    /// connection's next call starts after this one's effects, as when calls ran one at a time.
    /// </summary>
    public Task Call(DdpSession s, MethodMessage m)
    {
        var call = new QueuedCall(s, m, Stopwatch.GetTimestamp());
        if (_pipeline.Enqueue(call)) return call.Done;
        call.Result = ResultMessage.Failure(m.Id, DdpError.Of(503, "Server is stopping"));
        call.Outcome = "error 503";
        Release(call);
        return Task.CompletedTask;
    }

    // On the writer thread, under the gate. A call that fails is undone alone (its savepoint); when the
    // store fails the batch itself (busy, a deadlock on a shared store, a full disk), everything is
    // rolled back and each call runs again in a transaction of its own.
    private void ExecuteBatch(List<QueuedCall> batch)
    {
        Interlocked.Increment(ref _batches);
        lock (_gate)
        {
            if (batch.Count > 1 && ExecuteTogether(batch)) return;
            foreach (var call in batch) ExecuteAlone(call);
        }
    }

    private bool ExecuteTogether(List<QueuedCall> batch)
    {
        IStoreTransaction? tx = null;
        try
        {
            tx = _store.Begin();
            foreach (var call in batch)
            {
                tx.Savepoint();
                if (Run(call, tx.Records)) tx.ReleaseSavepoint();
                else tx.RollbackToSavepoint();
            }
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Failure(e, $"batch of {batch.Count}, retried call by call");
            try { tx?.Dispose(); }
            catch (Exception again) when (again is not OutOfMemoryException) { Log.Failure(again, "batch rollback"); }
            foreach (var call in batch) call.Clear();
            return false;
        }
    }

    private const int ConflictRetries = 5;

    // A call the database aborted for colliding with another node's runs again from the start.
    private void ExecuteAlone(QueuedCall call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var tx = _store.Begin();
                if (Run(call, tx.Records)) tx.Commit();
                return;
            }
            catch (Exception e) when (attempt < ConflictRetries && _store.IsConflict(e))
            {
                Log.Logger.LogInformation("call collided with another writer ({Error}); running it again", e.Message);
                call.Clear();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(call, e);
                return;
            }
        }
    }

    /// <summary>
    /// Runs the call's method; false (with the outcome set) when it failed and its writes must go. A
    /// collision with another writer goes up: the whole transaction has to run again.
    /// </summary>
    private bool Run(QueuedCall call, ICampaignRecords records)
    {
        var m = call.Message;
        try
        {
            if (!_methods.TryGetValue(m.Method, out var handler))
                throw new MethodError(404, $"Method '{Text.Truncate(m.Method)}' not found");
            var ctx = new CallContext(call.Session, new MethodArgs(m.Params), Now, records);
            ctx.Result = handler(ctx);
            call.Context = ctx;
            call.Outcome = "ok";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException && !_store.IsConflict(e))
        {
            Fail(call, e);
            return false;
        }
    }

    private void Fail(QueuedCall call, Exception e)
    {
        call.Context = null;
        if (e is MethodError me)
        {
            call.Result = ResultMessage.Failure(call.Message.Id, me.ToDdpError());
            call.Outcome = $"error {me.Code}";
            return;
        }
        Log.Failure(e, $"method {Text.Truncate(call.Message.Method)}");
        call.Result = ResultMessage.Failure(call.Message.Id, DdpError.Of(500, "Internal server error"));
        call.Outcome = "error 500";
    }

    // On the releaser thread, in commit order.
    private void Release(QueuedCall call)
    {
        var s = call.Session;
        if (call.Context is { } ctx)
        {
            _publisher.Publish(ctx.Changes);
            var actions = ctx.AfterCommitActions;
            for (var i = 0; i < actions.Count; i++) actions[i]();
            call.Result = new ResultMessage(call.Message.Id, ctx.Result);
        }
        s.Send(call.Result ?? ResultMessage.Failure(call.Message.Id, DdpError.Of(500, "Internal server error")));
        s.Send(new UpdatedMessage([call.Message.Id]));
        Interlocked.Increment(ref _callsAnswered);
        Log.Method(s, call.Message.Method, Stopwatch.GetElapsedTime(call.Started).TotalMilliseconds, call.Outcome);
    }

    /// <summary>Calls answered since the start.</summary>
    public long CallsAnswered => Interlocked.Read(ref _callsAnswered);

    /// <summary>Where the calls' time went since the start (see <see cref="CallPipeline.Times"/>).</summary>
    public PipelineTimes PipelineTimes => _pipeline.Times;

    /// <summary>The longest batch and release since the last call (ns), see <see cref="CallPipeline.TakeLongest"/>.</summary>
    public (long Batch, long Release) TakeLongest() => _pipeline.TakeLongest();

    /// <summary>Transactions the calls ran in (batches) since the start.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    private static UserRecord LoadUser(CallContext ctx) =>
        ctx.Store.GetUser(ctx.UserId) ?? throw MethodError.NotLoggedIn();

    private static void Save(CallContext ctx, UserRecord u)
    {
        ctx.Store.UpdateUser(u);
        ctx.Written(u);
    }

    /// <summary>Runs an administrative write (tools and tests) under the gate in one storage transaction; publishes nothing.</summary>
    public void Write(Action<ICampaignRecords> action)
    {
        lock (_gate)
        {
            using var tx = _store.Begin();
            action(tx.Records);
            tx.Commit();
        }
    }

    /// <summary>Runs a read under the gate.</summary>
    public T Read<T>(Func<ICampaignRecords, T> read)
    {
        lock (_gate)
        {
            using var tx = _store.BeginRead();
            return read(tx.Records);
        }
    }

    // ---- changes made by other nodes. Re-read under the gate and published in the releaser's order,
    // so that a document re-read here never overtakes a newer one that a call on this node publishes.

    // Users whose login has committed but not yet gone out: a change from another node meanwhile
    // has to reach them too, or their connection would keep the document as read at login.
    private readonly Dictionary<string, int> _loggingIn = new(StringComparer.Ordinal);

    private void LoggingIn(string userId, int delta)
    {
        lock (_loggingIn)
        {
            var n = _loggingIn.GetValueOrDefault(userId) + delta;
            if (n > 0) _loggingIn[userId] = n;
            else _loggingIn.Remove(userId);
        }
    }

    private List<string> LoggingInUsers()
    {
        lock (_loggingIn) return [.. _loggingIn.Keys];
    }

    private bool Watched(string userId)
    {
        if (_publisher.Watches(userId)) return true;
        lock (_loggingIn) return _loggingIn.ContainsKey(userId);
    }

    public void Changed(IReadOnlyCollection<string> users, IReadOnlyCollection<(string Id, string Initiator, string Other)> transactions)
    {
        lock (_gate)
        {
            var changes = new ChangeSet();
            using (var tx = _store.BeginRead())
            {
                foreach (var id in users)
                    if (Watched(id) && tx.Records.GetUser(id) is { } u) changes.User(id, u);
                foreach (var (id, initiator, other) in transactions)
                    if ((Watched(initiator) || Watched(other)) && tx.Records.GetTransaction(id) is { } t) changes.Transaction(t);
            }
            _pipeline.AfterCommitted(() => _publisher.Publish(changes));
        }
    }

    public void Resync()
    {
        lock (_gate)
        {
            var changes = new ChangeSet();
            using (var tx = _store.BeginRead())
                foreach (var id in _publisher.WatchedUsers().Union(LoggingInUsers(), StringComparer.Ordinal))
                {
                    if (tx.Records.GetUser(id) is { } u) changes.User(id, u);
                    foreach (var t in tx.Records.TransactionsOf(id)) changes.Transaction(t);
                }
            _pipeline.AfterCommitted(() => _publisher.Publish(changes));
        }
    }

    public void SeedChanged() => Recatalogue(c => new CampaignCatalogue(_store.LoadSeed(), c.Settings));

    /// <summary>Closes the store once no call is using it; later calls fail cleanly.</summary>
    public void CloseStore()
    {
        lock (_gate) _store.Dispose();
        _pipeline.Dispose();
    }
}
