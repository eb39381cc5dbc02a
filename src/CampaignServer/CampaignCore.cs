using System.Diagnostics;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Domain;
using Mellowpop.CampaignServer.Methods;
using Mellowpop.CampaignServer.Sessions;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer;

/// <summary>
/// The campaign server's state and rules. Every message that reads or changes state runs under one
/// gate, so each method sees and leaves a consistent store, and every connection's view receives
/// the changes in commit order.
/// </summary>
internal sealed partial class CampaignCore : IDisposable
{
    public const string Users = "users";
    public const string Transactions = "Transactions";
    public const string Buildings = "Buildings";
    public const string Configs = "Configs";
    private static readonly string[] Publications = [Users, Transactions, Buildings, Configs];

    private readonly object _gate = new();
    private readonly Dictionary<string, List<DdpSession>> _byUser = new(StringComparer.Ordinal);
    private readonly HashSet<DdpSession> _sessions = [];
    private readonly Dictionary<string, Func<CallContext, JsonNode?>> _methods;
    private readonly TimeProvider _time;
    private readonly ITimer _heartbeatTimer;
    private readonly ITimer _expiryTimer;
    private readonly TimeSpan _heartbeatInterval;

    public CampaignCore(CampaignStore store, CampaignSeed seed, CampaignSettings settings, TimeProvider time,
        CampaignLog log, TimeSpan heartbeatInterval, TimeSpan expirySweepInterval)
    {
        Store = store;
        Seed = seed;
        Settings = settings;
        _time = time;
        Log = log;
        _heartbeatInterval = heartbeatInterval;
        BuildingsById = seed.Buildings.ToDictionary(b => b.Id, StringComparer.Ordinal);
        Awarded = seed.Buildings.Where(b => !b.Free).ToList();
        ConfigId = (string)seed.Config["_id"]!;
        ConfigFields = DocumentFields.From(seed.Config);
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
        ExpireDue();
        // Timers take at most about 49 days; anything longer means "practically never".
        expirySweepInterval = Clamp(expirySweepInterval);
        var tick = Clamp(heartbeatInterval < TimeSpan.FromSeconds(5) ? heartbeatInterval : TimeSpan.FromSeconds(5));
        _heartbeatTimer = time.CreateTimer(_ => Guard(HeartbeatTick, "heartbeat"), null, tick, tick);
        _expiryTimer = time.CreateTimer(_ => Guard(() => ExpireDue(), "expiry"), null, expirySweepInterval, expirySweepInterval);
    }

    public CampaignStore Store { get; }
    public CampaignSeed Seed { get; }
    public CampaignSettings Settings { get; }
    public CampaignLog Log { get; }
    public IReadOnlyDictionary<string, BuildingInfo> BuildingsById { get; }
    public IReadOnlyList<BuildingInfo> Awarded { get; }
    private string ConfigId { get; }
    private DocumentFields ConfigFields { get; }

    public DateTimeOffset Now => _time.GetUtcNow();

    public int SessionCount { get { lock (_gate) return _sessions.Count; } }

    private static TimeSpan Clamp(TimeSpan t) =>
        t < TimeSpan.FromMilliseconds(10) ? TimeSpan.FromMilliseconds(10) : t > TimeSpan.FromDays(40) ? TimeSpan.FromDays(40) : t;

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Failure(e, what); }
    }

    // ---- connections

    public void Opened(DdpSession s)
    {
        lock (_gate) _sessions.Add(s);
        Log.Opened(s);
    }

    public void Disconnect(DdpSession s)
    {
        lock (_gate)
        {
            if (!_sessions.Remove(s)) return;
            Log.Closed(s);
            Unregister(s);
        }
    }

    /// <summary>Handles one received message (UTF-8); a binary one is refused, DDP travels in text frames.</summary>
    public void Handle(DdpSession s, ReadOnlySpan<byte> frame, bool text = true)
    {
        var parsed = text ? DdpMessage.Parse(frame) : DdpParseResult.Failure(DdpMessageParser.BadRequest, JsonValue.Create("(binary frame)"));
        if (!parsed.Ok)
        {
            s.Send(new ErrorMessage(parsed.ErrorReason!, parsed.OffendingMessage));
            lock (_gate) s.UnansweredPings = 0;
            return;
        }
        switch (parsed.Message)
        {
            case PingMessage ping:
                s.Send(new PongMessage(ping.Id));
                lock (_gate) s.UnansweredPings = 0;
                return;
            case PongMessage:
                lock (_gate) s.UnansweredPings = 0;
                return;
            case ConnectMessage connect:
                Connect(s, connect);
                return;
            case MethodMessage method when s.Connected:
                Call(s, method);
                return;
            case SubMessage sub when s.Connected:
                s.Send(Publications.Contains(sub.Name)
                    ? new ReadyMessage([sub.Id])
                    : new NosubMessage(sub.Id, DdpError.Of(404, $"Subscription '{Truncate(sub.Name)}' not found")));
                return;
            case UnsubMessage unsub when s.Connected:
                s.Send(new NosubMessage(unsub.Id));
                return;
            case MethodMessage or SubMessage or UnsubMessage:
                s.Send(new ErrorMessage("Must connect first", parsed.Message.ToJson()));
                return;
            default:
                s.Send(new ErrorMessage(DdpMessageParser.BadRequest, parsed.Message!.ToJson()));
                return;
        }
    }

    // Never cuts a surrogate pair in two: half a pair cannot be written as JSON.
    private static string Truncate(string text) => text.Length <= 64 ? text : text[..(char.IsHighSurrogate(text[63]) ? 63 : 64)];

    private void Connect(DdpSession s, ConnectMessage connect)
    {
        lock (_gate)
        {
            s.UnansweredPings = 0;
            // A session already open stays open, whatever version a second connect asks for.
            if (s.Connected)
            {
                s.Send(new ErrorMessage("Already connected", connect.ToJson()));
                return;
            }
            if (!DdpProtocol.IsSupported(connect.Version))
            {
                s.Send(new FailedMessage(DdpProtocol.PreferredVersion));
                s.CloseAfterSend();
                return;
            }
            s.Connected = true;
            s.Send(new ConnectedMessage(s.SessionId));
            foreach (var b in Seed.Buildings) SendIfAny(s, s.View.Set(Buildings, b.Id, b.Fields));
            SendIfAny(s, s.View.Set(Configs, ConfigId, ConfigFields));
        }
    }

    private static void SendIfAny(DdpSession s, DdpMessage? m)
    {
        if (m is not null) s.Send(m);
    }

    // ---- methods

    private void Call(DdpSession s, MethodMessage m)
    {
        var started = Stopwatch.GetTimestamp();
        string outcome;
        lock (_gate)
        {
            s.UnansweredPings = 0;
            ResultMessage result;
            try
            {
                if (!_methods.TryGetValue(m.Method, out var handler))
                    throw new MethodError(404, $"Method '{Truncate(m.Method)}' not found");
                var ctx = new CallContext(s, new MethodArgs(m.Params), Now);
                JsonNode? value;
                using (var tx = Store.Begin())
                {
                    value = handler(ctx);
                    tx.Commit();
                }
                foreach (var (id, doc) in ctx.WrittenUsers) PublishUser(id, doc);
                foreach (var t in ctx.WrittenTransactions) PublishTransaction(t);
                foreach (var action in ctx.AfterCommitActions) action();
                result = new ResultMessage(m.Id, value);
                outcome = "ok";
            }
            catch (MethodError e)
            {
                result = ResultMessage.Failure(m.Id, e.ToDdpError());
                outcome = $"error {e.Code}";
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Failure(e, $"method {Truncate(m.Method)}");
                result = ResultMessage.Failure(m.Id, DdpError.Of(500, "Internal server error"));
                outcome = "error 500";
            }
            s.Send(result);
            s.Send(new UpdatedMessage([m.Id]));
        }
        Log.Method(s, m.Method, Stopwatch.GetElapsedTime(started).TotalMilliseconds, outcome);
    }

    private UserRecord LoadUser(CallContext ctx) =>
        Store.GetUser(ctx.UserId) ?? throw MethodError.NotLoggedIn();

    private void Save(CallContext ctx, UserRecord u) => ctx.Written(u.Id, Store.UpdateUser(u));

    // ---- publishing

    private IEnumerable<DdpSession> SessionsOf(string userId) =>
        userId.Length > 0 && _byUser.TryGetValue(userId, out var list) ? list : [];

    private void PublishUser(string userId, byte[] document)
    {
        var sessions = SessionsOf(userId).ToList();
        if (sessions.Count == 0) return;
        var fields = DocumentFields.FromUtf8Json(document, sessions[0].View.Get(Users, userId));
        foreach (var s in sessions) SendIfAny(s, s.View.Set(Users, userId, fields));
    }

    private void PublishTransaction(TransactionRecord t)
    {
        var fields = DocumentFields.From(t.ToDocument());
        foreach (var s in SessionsOf(t.Initiator)) SendIfAny(s, s.View.Set(Transactions, t.Id, fields));
        if (t.OtherUser != t.Initiator)
            foreach (var s in SessionsOf(t.OtherUser)) SendIfAny(s, s.View.Set(Transactions, t.Id, fields));
    }

    private void Register(DdpSession s, string userId)
    {
        if (!_byUser.TryGetValue(userId, out var list)) _byUser[userId] = list = [];
        if (!list.Contains(s)) list.Add(s);
        s.UserId = userId;
    }

    private void Unregister(DdpSession s)
    {
        if (s.UserId is not { } id) return;
        if (_byUser.TryGetValue(id, out var list))
        {
            list.Remove(s);
            if (list.Count == 0) _byUser.Remove(id);
        }
        s.UserId = null;
    }

    /// <summary>Takes the logged-in user's documents out of the session's view.</summary>
    private void RemoveUserData(DdpSession s)
    {
        foreach (var m in s.View.RemoveCollection(Users)) s.Send(m);
        foreach (var m in s.View.RemoveCollection(Transactions)) s.Send(m);
    }

    // ---- heartbeat

    private void HeartbeatTick()
    {
        var now = Now;
        lock (_gate)
        {
            PruneCodeFailures(now);
            foreach (var s in _sessions)
            {
                if (now - s.LastReceived < _heartbeatInterval || now - s.LastPingSent < _heartbeatInterval) continue;
                if (s.UnansweredPings >= 2)
                {
                    s.Abort();
                    continue;
                }
                s.Send(new PingMessage());
                s.LastPingSent = now;
                s.UnansweredPings++;
            }
        }
    }

    /// <summary>Runs an administrative write (tools and tests) under the gate in one storage transaction.</summary>
    internal void Write(Action<CampaignStore> action)
    {
        lock (_gate)
        {
            using var tx = Store.Begin();
            action(Store);
            tx.Commit();
        }
    }

    /// <summary>Runs a read under the gate.</summary>
    internal T Read<T>(Func<CampaignStore, T> read)
    {
        lock (_gate) return read(Store);
    }

    public void Dispose()
    {
        _heartbeatTimer.Dispose();
        _expiryTimer.Dispose();
        lock (_gate)
        {
            foreach (var s in _sessions) s.Abort();
        }
    }

    /// <summary>Closes the store once no call is using it; later calls fail cleanly.</summary>
    public void CloseStore()
    {
        lock (_gate) Store.Dispose();
    }
}
