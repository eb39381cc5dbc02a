using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// The campaign's methods and rules. Each call runs in one storage transaction under the method gate;
/// what it wrote is published after the commit, still under the gate, so every view receives the
/// changes in commit order.
/// </summary>
internal sealed partial class CampaignMethods
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<CallContext, JsonNode?>> _methods;
    private readonly ICampaignStore _store;
    private readonly Publisher _publisher;
    private readonly TimeProvider _time;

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
    }

    private CampaignLog Log { get; }
    private CampaignSeed Seed { get; }
    private CampaignSettings Settings { get; }
    private IReadOnlyDictionary<string, BuildingInfo> BuildingsById { get; }
    private IReadOnlyList<BuildingInfo> Awarded { get; }
    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>Runs one method call and sends its result, then "updated" (the documents it changed went out before).</summary>
    public void Call(DdpSession s, MethodMessage m)
    {
        var started = Stopwatch.GetTimestamp();
        string outcome;
        lock (_gate)
        {
            ResultMessage result;
            try
            {
                if (!_methods.TryGetValue(m.Method, out var handler))
                    throw new MethodError(404, $"Method '{Text.Truncate(m.Method)}' not found");
                var ctx = Execute(s, new MethodArgs(m.Params), handler);
                _publisher.Publish(ctx.Changes);
                foreach (var action in ctx.AfterCommitActions) action();
                result = new ResultMessage(m.Id, ctx.Result);
                outcome = "ok";
            }
            catch (MethodError e)
            {
                result = ResultMessage.Failure(m.Id, e.ToDdpError());
                outcome = $"error {e.Code}";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Failure(e, $"method {Text.Truncate(m.Method)}");
                result = ResultMessage.Failure(m.Id, DdpError.Of(500, "Internal server error"));
                outcome = "error 500";
            }
            s.Send(result);
            s.Send(new UpdatedMessage([m.Id]));
        }
        Log.Method(s, m.Method, Stopwatch.GetElapsedTime(started).TotalMilliseconds, outcome);
    }

    /// <summary>One call in one storage transaction; throws (with everything rolled back) when the call fails.</summary>
    private CallContext Execute(DdpSession s, MethodArgs args, Func<CallContext, JsonNode?> handler)
    {
        using var tx = _store.Begin();
        var ctx = new CallContext(s, args, Now, tx.Records);
        ctx.Result = handler(ctx);
        tx.Commit();
        return ctx;
    }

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
    }
}
