/*
 * Runs a seeded stream of frames against a test server and collects broken rules in a FuzzReport
 * instead of throwing. The static RunAsync owns the server and clients; the instance RunAsync sets
 * up users and slots, loops over FuzzOneAsync and ends with CheckInvariantsAsync. Each step
 * builds, mutates and classifies a frame, sends it with a ping behind it, and passes the replies
 * up to the pong to Judge. Accepted calls go on to Learn, which updates the slot's user, the ids
 * for later messages and the count of granted copies. Expectations rest on this tracked state, so
 * it must follow each answer.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>
/// Sends generated and mutated frames to a real server on logged-in, anonymous and unconnected
/// connections and checks the contract after every frame: not DDP gets one <c>error</c> and the
/// connection stays; a call is answered with its result and <c>updated</c>, refused only with the
/// codes its contract names; only an oversized frame closes. A bystander must keep being served, and
/// at the end the store and every client's view must agree, with the copies of every building conserved.
/// </summary>
internal sealed class ServerFuzzer
{
    public sealed record Options(int Seed, int MaxSteps, TimeSpan Duration, Action<string>? Progress = null);

    /// <summary>
    /// A place in the run that outlives its connection: Client is replaced on reconnect. Connected
    /// and UserId are what the fuzzer expects the server to hold, with null for no login, and Judge
    /// and the final checks rely on them.
    /// </summary>
    private sealed class Slot(string role, bool handshake)
    {
        public string Role { get; } = role;
        public bool Handshake { get; } = handshake;
        public TestDdpClient Client { get; set; } = null!;
        public bool Connected { get; set; }
        public string? UserId { get; set; }
    }

    private readonly Options _options;
    private readonly Random _rng;
    private readonly FuzzState _state = new();
    private readonly MessageGrammar _grammar;
    private readonly Mutator _mutator;
    private readonly FuzzReport _report;
    /// <summary>
    /// Copies given out by accepted calls, by building id. The final check compares them with what
    /// the server stored.
    /// </summary>
    private readonly Dictionary<string, long> _granted = new();
    private readonly List<Slot> _slots = [];
    private readonly FaultLog _faults = new();
    private TestServer _server = null!;
    private TestDdpClient _bystander = null!;
    /// <summary>
    /// Maps the building numbers in answers to building ids.
    /// </summary>
    private Dictionary<int, string> _byIndex = new();
    private int _step;

    /// <summary>
    /// Grammar, mutator and slot choice share one Random, so adding or moving a single draw changes
    /// everything a seed produces after it.
    /// </summary>
    private ServerFuzzer(Options options)
    {
        _options = options;
        _rng = new Random(options.Seed);
        _grammar = new MessageGrammar(_rng, _state);
        _mutator = new Mutator(_rng);
        _report = new FuzzReport(options.Seed);
    }

    public static async Task<FuzzReport> RunAsync(Options options)
    {
        // The fuzzer comes before the server because the logging setup captures its fault log.
        var fuzzer = new ServerFuzzer(options);
        await using var server = await TestServer.StartAsync(configure: o => o.ConfigureLogging = logging =>
        {
            logging.ClearProviders();
            logging.AddProvider(fuzzer._faults);
        });
        fuzzer._server = server;
        try
        {
            await fuzzer.RunAsync();
        }
        finally
        {
            foreach (var s in fuzzer._slots) await s.Client.DisposeAsync();
            // Setup may fail before the bystander exists. The clients are closed here, while the
            // server is still up; it is disposed when the method ends.
            if (fuzzer._bystander is not null) await fuzzer._bystander.DisposeAsync();
        }
        return fuzzer._report;
    }

    private async Task RunAsync()
    {
        await SetUpAsync();
        var clock = Stopwatch.StartNew();
        var lastProgress = clock.Elapsed;
        // Whichever limit comes first ends the run. The time is checked only between frames, so a
        // slow step can overrun it.
        for (_step = 0; _step < _options.MaxSteps && clock.Elapsed < _options.Duration; _step++)
        {
            var slot = _slots[_rng.Next(_slots.Count)];
            await FuzzOneAsync(slot);
            // Fires after the 25th, 50th and later frames, since _step counts from 0.
            if (_step % 25 == 24) await CheckBystanderAsync();
            // A fuzzed connect can succeed on this slot, after which it no longer tests the state
            // before connect. Recycling restores that state.
            if (_step % 300 == 299) await RecycleAsync(_slots.First(s => !s.Handshake));
            if (clock.Elapsed - lastProgress > TimeSpan.FromSeconds(10))
            {
                lastProgress = clock.Elapsed;
                _options.Progress?.Invoke($"{clock.Elapsed:mm\\:ss} {_step} frames, {_report.Findings.Count()} finding(s)");
            }
        }
        _report.Steps = _step;
        await CheckInvariantsAsync();
    }

    private async Task SetUpAsync()
    {
        var seed = _server.Core.Seed;
        _byIndex = seed.Buildings.ToDictionary(b => b.Index, b => b.Id);
        foreach (var b in seed.Buildings) _state.BuildingIds.Add(b.Id);
        for (var i = 0; i < 12; i++)
        {
            var code = CodeFormat.New();
            // Codes grant one, two or three buildings in turn, wrapping round the awarded list:
            // code 4 gives positions 4 and 5. The copies count as granted only when a code is
            // redeemed.
            var grants = Enumerable.Range(0, 1 + i % 3).Select(n => _server.AwardedId((i + n) % _server.Core.Awarded.Count)).ToArray();
            _server.AddCode(code, grants);
            _state.Codes.Add(code);
        }
        // Five users a connection a minute: the setup users come from two connections.
        var users = new List<string>();
        for (var c = 0; c < 2; c++)
        {
            await using var maker = await _server.ConnectAsync();
            for (var i = 0; i < 4; i++)
            {
                var r = (await maker.CallOkAsync("createUserApp"))!.AsObject();
                users.Add((string)r["userId"]!);
                // The numbers in this answer are one above the building's index, hence the
                // subtraction.
                Grant(r["buildings"]!.AsArray().Select(n => (int)n! - 1));
            }
        }
        foreach (var u in users) _state.UserIds.Add(u);
        // The first three of the eight users log in here and the last goes to the bystander. The
        // others serve as targets and as names for fuzzed logins.
        for (var i = 0; i < 3; i++) _slots.Add(new Slot("user", true) { UserId = users[i] });
        _slots.Add(new Slot("anonymous", true));
        _slots.Add(new Slot("anonymous", true));
        _slots.Add(new Slot("unconnected", false));
        foreach (var s in _slots) await OpenAsync(s);
        _bystander = await _server.ConnectAsync();
        await _bystander.LoginAsync(users[^1]);
    }

    /// <summary>
    /// Used for the first opening and for reconnects. A UserId already on the slot is logged in
    /// again and cleared if the server refuses, so the expectation matches the new connection.
    /// Without a handshake no login is possible.
    /// </summary>
    private async Task OpenAsync(Slot s)
    {
        s.Client = await _server.ConnectAsync(s.Handshake);
        s.Connected = s.Handshake;
        if (!s.Handshake) s.UserId = null;
        if (s.UserId is { } user)
        {
            var r = await s.Client.CallAsync("login", new JsonObject { ["appUser"] = user });
            if (r.Error is not null) s.UserId = null;
        }
    }

    /// <summary>
    /// Unlike ReconnectAsync, forgets the user and does not count as a reconnect.
    /// </summary>
    private async Task RecycleAsync(Slot s)
    {
        await s.Client.DisposeAsync();
        s.UserId = null;
        await OpenAsync(s);
    }

    /// <summary>
    /// Numbers that match no seed building are skipped.
    /// </summary>
    private void Grant(IEnumerable<int> indexes)
    {
        foreach (var i in indexes)
            if (_byIndex.TryGetValue(i, out var id)) Grant(id);
    }

    private void Grant(string id) => _granted[id] = _granted.GetValueOrDefault(id) + 1;

    private void Find(string rule, string detail, FuzzFrame? frame) =>
        _report.Add(new FuzzFinding(_step, rule, detail, frame?.Describe() ?? "-"));

    // ---- one frame

    private async Task FuzzOneAsync(Slot slot)
    {
        // Must precede Message, which reads Self to name the caller in a share.
        _grammar.Self = slot.UserId;
        var frame = _mutator.Next(_grammar.Message());
        var expected = FrameClassifier.Classify(frame);
        _report.Kinds[expected.Kind] = _report.Kinds.GetValueOrDefault(expected.Kind) + 1;
        var c = slot.Client;
        // Taken before sending, so messages already received are not mistaken for replies.
        var from = c.MessageCount;
        var syncId = "sync-" + _step;
        // The ping marks the end of the replies: what arrives before its pong is taken as the
        // answer to the frame, and silence can be told from slowness. If the first send fails, the
        // ping is skipped and the step is judged as a close.
        var sent = await c.SendFramesAsync(frame.Bytes, frame.Type, frame.Fragments)
                   && await c.SendFramesAsync(Encoding.UTF8.GetBytes(new PingMessage(syncId).Serialize()), WebSocketMessageType.Text);
        DdpMessage? sync = null;
        if (sent)
        {
            try { sync = await c.WaitForAsync(m => m is PongMessage p && p.Id == syncId, from); }
            catch (InvalidOperationException) { /* closed; judged below */ }
            catch (TimeoutException)
            {
                Find("every frame is answered", $"{expected.Kind}: nothing within {TestDdpClient.Timeout.TotalSeconds} s", frame);
                // A late answer could be taken for the next frame's, so the connection is dropped.
                await ReconnectAsync(slot);
                return;
            }
        }
        // Data messages and the server's own pings can arrive at any time, for instance after
        // another slot's call, so they are not replies. Without a pong, everything received since
        // the send is kept.
        var replies = c.Messages.Skip(from).TakeWhile(m => !ReferenceEquals(m, sync))
            .Where(m => m is not (ServerIdMessage or AddedMessage or ChangedMessage or RemovedMessage) && m is not PingMessage { Id: null }).ToList();

        while (_faults.TryTake(out var fault)) Find("the server logs no fault", fault, frame);
        if (c.ReadFailure is { } failure)
        {
            Find("the server writes only readable DDP", failure.Message.Split('\n')[0], frame);
            await ReconnectAsync(slot);
            return;
        }
        if (sync is null)
        {
            // Waits for the close to finish, so that CloseStatus is settled before it is judged.
            await c.WaitClosedAsync();
            var closedOk = expected.Kind switch
            {
                // A text frame that is not UTF-8 fails the WebSocket itself (RFC 6455, 8.1) before DDP sees it; its
                // close frame may be lost when the client is still sending the rest.
                FrameKind.TooBig => c.CloseStatus == WebSocketCloseStatus.MessageTooBig || !FrameClassifier.IsTextUtf8(frame),
                FrameKind.InvalidUtf8Text => c.CloseStatus is WebSocketCloseStatus.InvalidPayloadData or null,
                FrameKind.Connect => !slot.Connected && replies.Any(m => m is FailedMessage),
                _ => false,
            };
            if (!closedOk) Find("only an oversized frame closes", $"{expected.Kind} closed ({c.CloseStatus?.ToString() ?? "no close status"}) after [{Summary(replies)}]", frame);
            await ReconnectAsync(slot);
            return;
        }
        // Reached only with the pong in hand, so the connection has survived the frame.
        Judge(slot, expected, replies, frame);
        while (_faults.TryTake(out var fault)) Find("the server logs no fault", fault, frame);
        // Transactions the server has published to this client feed later confirmTransaction
        // calls.
        foreach (var t in c.Ids("Transactions")) _state.Remember(_state.TransactionIds, t);
    }

    private async Task ReconnectAsync(Slot slot)
    {
        _report.Reconnects++;
        await slot.Client.DisposeAsync();
        await OpenAsync(slot);
    }

    /// <summary>
    /// Compares the replies with the frame's kind. The order of the checks matters: kinds with the
    /// same rule in either state come first, along with connect, then the refusal of everything
    /// else before connect, and only then sub, unsub and calls.
    /// </summary>
    private void Judge(Slot slot, FrameClass expected, List<DdpMessage> replies, FuzzFrame frame)
    {
        string? Broken(string rule, string what)
        {
            Find(rule, what, frame);
            return null;
        }

        switch (expected.Kind)
        {
            // An oversized frame should have closed the connection, so getting here is already a
            // finding, whatever the replies.
            case FrameKind.TooBig:
                Broken("an oversized frame closes", "connection still open");
                return;
            case FrameKind.Invalid or FrameKind.InvalidUtf8Text:
                if (replies is not [ErrorMessage { Reason.Length: > 0 }])
                    Broken("a frame that is not DDP gets one error", $"got [{Summary(replies)}]");
                return;
            case FrameKind.Ping:
                if (replies is not [PongMessage p] || p.Id != expected.Id) Broken("ping gets its pong", $"got [{Summary(replies)}]");
                return;
            case FrameKind.Pong:
                if (replies.Count != 0) Broken("pong gets no answer", $"got [{Summary(replies)}]");
                return;
            case FrameKind.Connect:
                if (slot.Connected)
                {
                    if (replies is not [ErrorMessage]) Broken("a second connect gets an error", $"got [{Summary(replies)}]");
                }
                else if (DdpProtocol.IsSupported(expected.Name))
                {
                    if (replies is not [ConnectedMessage]) Broken("connect gets connected", $"got [{Summary(replies)}]");
                    // Set even after a wrong reply, so that later frames on this slot are judged
                    // as connected.
                    slot.Connected = true;
                }
                else Broken("an unsupported version gets failed and a close", $"got [{Summary(replies)}]");
                return;
        }
        // From here on, the remaining kinds need a finished handshake.
        if (!slot.Connected)
        {
            if (replies is not [ErrorMessage]) Broken("nothing but connect, ping and pong before connect", $"{expected.Kind} got [{Summary(replies)}]");
            return;
        }
        switch (expected.Kind)
        {
            case FrameKind.Sub:
                if (replies is not ([ReadyMessage] or [NosubMessage])) Broken("sub gets ready or nosub", $"got [{Summary(replies)}]");
                return;
            case FrameKind.Unsub:
                if (replies is not [NosubMessage]) Broken("unsub gets nosub", $"got [{Summary(replies)}]");
                return;
        }
        // A method: its result, then updated naming it.
        if (replies is not [ResultMessage r, UpdatedMessage u] || r.Id != expected.Id || !u.Methods.Contains(expected.Id!))
        {
            Broken("a call gets its result, then updated", $"{Short(expected.Name)} got [{Summary(replies)}]");
            return;
        }
        var method = expected.Name!;
        var answer = r.Error is null ? "ok" : r.Error.Code?.ToString() ?? "?";
        _report.Answers[answer] = _report.Answers.GetValueOrDefault(answer) + 1;
        if (r.Error is { } error)
        {
            // A missing code is as much a finding as one outside the set; an unknown method may
            // only answer 404.
            var allowed = MessageGrammar.AllowedErrors(method);
            if (error.Code is not { } code || !allowed.Contains(code))
                Broken("a refused call gets a code its contract names", $"{Short(method)} answered {error.Code?.ToString() ?? "no code"} {error.Reason}");
            return;
        }
        Learn(slot, method, r.Result);
    }

    /// <summary>
    /// Runs only for calls that succeeded. A result of another shape matches no arm and changes
    /// nothing. createUserApp adds a user but leaves the slot's login as it was.
    /// </summary>
    private void Learn(Slot slot, string method, JsonNode? result)
    {
        switch (method)
        {
            case "login" when result is JsonObject o:
                slot.UserId = (string)o["id"]!;
                _state.Remember(_state.Tokens, (string)o["token"]!);
                break;
            case "logout":
                slot.UserId = null;
                break;
            case "createUserApp" when result is JsonObject o:
                _state.Remember(_state.UserIds, (string)o["userId"]!);
                // These numbers are one above the index while those of redeemCode2 are the index
                // itself: a 1 means index 0 here and index 1 there.
                Grant(o["buildings"]!.AsArray().Select(n => (int)n! - 1));
                break;
            case "redeemCode2" when result is JsonArray a:
                Grant(a.Select(n => (int)n!));
                break;
            case "thresholdReached" when result is JsonObject o:
                Grant((string)o["_id"]!);
                break;
            case "shareBuilding" when result is JsonValue v:
                _state.Remember(_state.TransactionIds, (string)v!);
                break;
        }
    }

    private async Task CheckBystanderAsync()
    {
        try
        {
            // Sends a score of 0 to 999. A refusal is recorded but keeps the connection; only a
            // timeout or a close replaces it below.
            var r = await _bystander.CallAsync("updateUserScore", _step % 1000);
            if (r.Error is not null) Find("another client keeps being served", $"bystander's call refused: {r.Error.Code} {r.Error.Reason}", null);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Find("another client keeps being served", "bystander: " + e.Message.Split('\n')[0], null);
            await _bystander.DisposeAsync();
            _bystander = await _server.ConnectAsync();
            // Logs in the newest known user, who may differ from the one chosen at setup, because
            // Learn appends to the list.
            await _bystander.LoginAsync(_state.UserIds[^1]);
        }
    }

    // ---- at the end

    private async Task CheckInvariantsAsync()
    {
        foreach (var s in _slots)
        {
            var c = s.Client;
            // The same id can serve each slot, because each wait looks only at messages after its
            // own starting point.
            var syncId = "final";
            var from = c.MessageCount;
            await c.SendAsync(new PingMessage(syncId));
            // The pong also shows that messages sent before it have arrived, so the client's view
            // can be compared with the store.
            try { await c.WaitForAsync(m => m is PongMessage p && p.Id == syncId, from); }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                Find("connections stay usable", $"{s.Role} did not answer the last ping", null);
                continue;
            }
            var users = c.Ids("users");
            if (s.UserId is { } me)
            {
                if (users is not [var only] || only != me) Find("a client sees only its own user", $"{s.Role} sees [{string.Join(", ", users.Select(CampaignLog.Short))}]", null);
                var stored = _server.Core.Read(st => st.GetUser(me))!.ToDocument();
                // The client keeps the id as the document's key, so it is taken out of the stored
                // copy before comparing.
                stored.Remove("_id");
                if (!JsonNode.DeepEquals(stored, c.Doc("users", me)))
                    Find("a client's view equals the store", $"user document differs: client {c.Doc("users", me)?.ToJsonString()} store {stored.ToJsonString()}", null);
            }
            else if (users.Count > 0) Find("a client sees only its own user", $"{s.Role} without a login sees {users.Count} user(s)", null);
            foreach (var t in c.Ids("Transactions"))
            {
                var stored = _server.Core.Read(st => st.GetTransaction(t));
                // A transaction may be seen only by a logged-in client whose user is a party to
                // it; one missing from the store is a finding too.
                if (stored is null || s.UserId is null || !stored.IsParty(s.UserId))
                {
                    Find("a client sees only its own transactions", $"{s.Role} sees {t}", null);
                    continue;
                }
                var doc = stored.ToDocument();
                doc.Remove("_id");
                if (!JsonNode.DeepEquals(doc, c.Doc("Transactions", t)))
                    Find("a client's view equals the store", $"transaction differs: client {c.Doc("Transactions", t)?.ToJsonString()} store {doc.ToJsonString()}", null);
            }
        }

        var free = _server.Core.Seed.Buildings.Where(b => b.Free).Select(b => b.Id).ToHashSet();
        // Zero counts are dropped and both lists sorted by id, so SequenceEqual compares id and
        // count pairwise. A building stored as 0 then equals one that was never granted.
        var ledger = _server.Ledger(free).Where(p => p.Value != 0).OrderBy(p => p.Key).ToList();
        var granted = _granted.Where(p => p.Value != 0).OrderBy(p => p.Key).ToList();
        if (!ledger.SequenceEqual(granted))
            Find("copies are conserved", $"stored {Format(ledger)} granted {Format(granted)}", null);
        // The inner query counts tokens per user and the outer one takes the largest count;
        // COALESCE turns the NULL of an empty table into 0.
        var maxTokens = Support.Ledger.Scalar(_server.DatabasePath, "SELECT COALESCE(MAX(n), 0) FROM (SELECT COUNT(*) AS n FROM tokens GROUP BY user_id)");
        if (maxTokens > CampaignCore.MaxTokensPerUser) Find("at most the newest tokens are kept", $"a user has {maxTokens} tokens", null);
    }

    /// <summary>
    /// Shows only the first four characters of each id, so ids must be at least that long.
    /// </summary>
    private static string Format(List<KeyValuePair<string, long>> counts) => string.Join(" ", counts.Select(p => $"{p.Key[..4]}={p.Value}"));

    /// <summary>
    /// Keeps reports readable when a method name is long: anything over 40 characters is cut to 40
    /// plus an ellipsis, and null shows as "-".
    /// </summary>
    private static string Short(string? text) => text is null ? "-" : text.Length > 40 ? text[..40] + "…" : text;

    /// <summary>
    /// Errors show their code and reason, other messages only their msg name, so a successful call
    /// reads "result, updated".
    /// </summary>
    private static string Summary(List<DdpMessage> messages) =>
        string.Join(", ", messages.Select(m => m switch
        {
            ErrorMessage e => $"error \"{e.Reason}\"",
            ResultMessage { Error: { } e } => $"result error {e.Code?.ToString() ?? "?"} {e.Reason}",
            _ => m.Msg,
        }));
}
