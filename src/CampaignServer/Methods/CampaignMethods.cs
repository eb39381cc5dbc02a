using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// The campaign's methods and rules. Calls run in batches, one storage transaction per batch, under
/// the method gate (see <see cref="CallPipeline"/>); what they wrote is published after the commit,
/// in commit order, so every view receives the changes in that order.
/// </summary>
internal sealed partial class CampaignMethods
{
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
        Seed = catalogue.Seed;
        Settings = catalogue.Settings;
        BuildingsById = catalogue.BuildingsById;
        Awarded = catalogue.Awarded;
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
    private CampaignSeed Seed { get; }
    private CampaignSettings Settings { get; }
    private IReadOnlyDictionary<string, BuildingInfo> BuildingsById { get; }
    private IReadOnlyList<BuildingInfo> Awarded { get; }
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

    private void ExecuteAlone(QueuedCall call)
    {
        try
        {
            using var tx = _store.Begin();
            if (Run(call, tx.Records)) tx.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(call, e);
        }
    }

    /// <summary>Runs the call's method; false (with the outcome set) when it failed and its writes must go.</summary>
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
        catch (Exception e) when (e is not OutOfMemoryException)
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
            foreach (var action in ctx.AfterCommitActions) action();
            call.Result = new ResultMessage(call.Message.Id, ctx.Result);
        }
        s.Send(call.Result ?? ResultMessage.Failure(call.Message.Id, DdpError.Of(500, "Internal server error")));
        s.Send(new UpdatedMessage([call.Message.Id]));
        Interlocked.Increment(ref _callsAnswered);
        Log.Method(s, call.Message.Method, Stopwatch.GetElapsedTime(call.Started).TotalMilliseconds, call.Outcome);
    }

    /// <summary>Calls answered since the start.</summary>
    public long CallsAnswered => Interlocked.Read(ref _callsAnswered);

    /// <summary>Transactions the calls ran in (batches) since the start.</summary>
    public long Batches => Interlocked.Read(ref _batches);

    private static UserRecord LoadUser(CallContext ctx) =>
        ctx.Store.GetUser(ctx.UserId) ?? throw MethodError.NotLoggedIn();

    private static void Save(CallContext ctx, UserRecord u) => ctx.Written(u.Id, ctx.Store.UpdateUser(u));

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
            using var tx = _store.Begin();
            return read(tx.Records);
        }
    }

    /// <summary>Closes the store once no call is using it; later calls fail cleanly.</summary>
    public void CloseStore()
    {
        lock (_gate) _store.Dispose();
        _pipeline.Dispose();
    }
}
