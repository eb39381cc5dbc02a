/*
 * Generates paced call load from one process over many WebSocket connections, under the control of
 * text lines on standard input. Run opens and logs in the connections, prints "ready", then
 * spreads each requested run over them in turn and gives every call a scheduled due time. A
 * connection notes the call in its pending table and queues the frame; one loop sends queued
 * frames and another reads replies and matches them to that table. The connections add their
 * latencies to one shared histogram, which Run clears before each run and prints after it.
 * ConnectAsync must finish before Call is used.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Mellowpop.ServerBench;

/// <summary>
/// One lean DDP connection for the ramp: frames built as text, replies scanned with a reader, several
/// calls in flight, each timed from the moment it was due to its <c>updated</c>.
/// </summary>
internal sealed class RampConnection
{
    private readonly ClientWebSocket _ws = new();
    /// <summary>
    /// Call, SetupCall and the pong reply all queue here and only WriteLoop sends, because a
    /// ClientWebSocket allows one outstanding send at a time.
    /// </summary>
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Unanswered load calls by id, with Due as a Stopwatch timestamp. The pacing thread and
    /// ReadLoop both touch it, so it is used only under its own lock.
    /// </summary>
    private readonly Dictionary<int, (long Due, bool Error)> _pending = new();
    private TaskCompletionSource<JsonDocument>? _setupReply;
    private int _setupId;
    private int _next;
    private int _placed;

    public LatencyHistogram? Latencies { get; set; }
    /// <summary>
    /// A field rather than a property, because Interlocked needs a reference to it.
    /// </summary>
    public int Errors;
    public int InFlight { get { lock (_pending) return _pending.Count; } }

    public async Task ConnectAsync(string url, bool login)
    {
        _ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await _ws.ConnectAsync(new Uri(url), CancellationToken.None);
        // Both loops must run before the first SetupCall, whose frame leaves through WriteLoop and
        // whose answer arrives through ReadLoop.
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
        await SetupCall("""{"msg":"connect","version":"1","support":["1"]}""", -1);
        if (!login) return;
        using var created = await SetupCall("""{"msg":"method","method":"createUserApp","params":[],"id":"s1"}""", 1);
        var userId = created.RootElement.GetProperty("result").GetProperty("userId").GetString();
        using var loggedIn = await SetupCall($$"""{"msg":"method","method":"login","params":[{"appUser":"{{userId}}"}],"id":"s2"}""", 2);
    }

    // Waits for "connected" (id -1) or the result of setup call sN.
    private async Task<JsonDocument> SetupCall(string frame, int id)
    {
        // The id and completion source are set before the frame is queued, so that even an
        // immediate reply finds its waiter. There is one slot, so setup calls must run one after
        // another.
        _setupId = id;
        _setupReply = new TaskCompletionSource<JsonDocument>(TaskCreationOptions.RunContinuationsAsynchronously);
        _outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(frame));
        JsonDocument reply;
        try { reply = await _setupReply.Task.WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (TimeoutException) { throw new TimeoutException($"no answer to {frame}"); }
        if (reply.RootElement.TryGetProperty("error", out _)) throw new InvalidOperationException("setup call failed: " + reply.RootElement);
        return reply;
    }

    /// <summary>Queues the next call of the mix: scores, fills, and placing then removing a free building.</summary>
    public void Call(long due, string freeBuilding, int seed)
    {
        var id = ++_next;
        // Of every four ids, two update the score, one reports a target and one changes buildings:
        // ids 1, 4 and 5 give scores, 2 a target, 3 a building.
        string frame = (id % 4) switch
        {
            0 or 1 => $$"""{"msg":"method","method":"updateUserScore","params":[{{seed % 100_000}}],"id":"{{id}}"}""",
            2 => $$"""{"msg":"method","method":"targetReached","params":[{{seed % 101}}],"id":"{{id}}"}""",
            _ when _placed < 5 => $$"""{"msg":"method","method":"updateUserBuilding","params":["{{freeBuilding}}",{"x":1.5,"y":0,"z":2.5},{"x":0,"y":0.7071,"z":0,"w":0.7071}],"id":"{{id}}"}""",
            _ => $$"""{"msg":"method","method":"removePlacedBuilding","params":[0],"id":"{{id}}"}""",
        };
        // Counts at issue time, without waiting for the reply. Ids 3, 7, 11, 15 and 19 place
        // buildings up to 5; id 23 then removes one, id 27 places again, and so on between 4 and
        // 5.
        if (id % 4 == 3) _placed = _placed < 5 ? _placed + 1 : _placed - 1;
        // Registered before the frame is queued, otherwise a fast "updated" could find no entry
        // and the call would look unanswered.
        lock (_pending) _pending[id] = (due, false);
        _outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(frame));
    }

    /// <summary>Calls still unanswered count as errors; they are forgotten.</summary>
    public int DropPending()
    {
        // Ids are not reused between runs, so a late "updated" for a dropped call finds no entry
        // and cannot reach the next run's figures.
        lock (_pending)
        {
            var n = _pending.Count;
            _pending.Clear();
            return n;
        }
    }

    private async Task WriteLoop()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync())
                await _ws.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var total = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Doubles only when a message fills the buffer: a 100 KiB message takes it
                    // from 64 to 128 KiB, and it keeps that size for later messages.
                    if (total == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _ws.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    total += r.Count;
                } while (!r.EndOfMessage);
                OnFrame(buffer.AsSpan(0, total), buffer.AsMemory(0, total));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Scans the top-level properties of one message, then acts on it. Both parameters cover the
    /// same bytes, valid only during this call because ReadLoop reuses the buffer; a setup reply is
    /// therefore copied before parsing.
    /// </summary>
    private void OnFrame(ReadOnlySpan<byte> frame, ReadOnlyMemory<byte> memory)
    {
        var reader = new Utf8JsonReader(frame);
        reader.Read();
        string? msg = null;
        int id = 0;
        var error = false;
        var done = new List<int>(1);
        // Each branch must leave the reader on the last token of its value, so that the next Read
        // gives a property name or the closing brace.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("msg"u8)) { reader.Read(); msg = reader.GetString(); }
            else if (reader.ValueTextEquals("id"u8)) { reader.Read(); id = ParseId(ref reader); }
            else if (reader.ValueTextEquals("error"u8)) { error = true; reader.Read(); reader.Skip(); }
            else if (reader.ValueTextEquals("methods"u8))
            {
                reader.Read();
                while (reader.Read() && reader.TokenType == JsonTokenType.String) done.Add(ParseId(ref reader));
            }
            else { reader.Read(); reader.Skip(); }
        }
        switch (msg)
        {
            case "connected" when _setupId == -1:
            // Load ids 1 and 2 equal the parsed setup ids s1 and s2. The IsCompleted test lets a
            // load result with such an id pass on to the error case once setup is over.
            case "result" when id == _setupId && _setupId > 0 && _setupReply is { Task.IsCompleted: false }:
                _setupReply!.TrySetResult(JsonDocument.Parse(memory.ToArray()));
                break;
            case "result" when error:
                // Only marks the call; it is counted and timed when its "updated" arrives.
                lock (_pending)
                    if (_pending.TryGetValue(id, out var p)) _pending[id] = p with { Error = true };
                break;
            case "updated":
                var now = Stopwatch.GetTimestamp();
                foreach (var m in done)
                {
                    (long Due, bool Error) p;
                    lock (_pending)
                        if (!_pending.Remove(m, out p)) continue;
                    if (p.Error) Interlocked.Increment(ref Errors);
                    Latencies?.Add(Stopwatch.GetElapsedTime(p.Due, now).TotalMilliseconds);
                }
                break;
            case "ping":
                _outgoing.Writer.TryWrite("""{"msg":"pong"}"""u8.ToArray());
                break;
        }
    }

    // Setup ids are "sN", load ids plain numbers.
    private static int ParseId(ref Utf8JsonReader reader)
    {
        // "s2" gives 2 and "17" gives 17. Anything unparsable gives 0, which no load call has,
        // since their ids start at 1.
        var s = reader.GetString() ?? "";
        var digits = s.StartsWith('s') ? s.AsSpan(1) : s.AsSpan();
        return int.TryParse(digits, out var n) ? n : 0;
    }

    public async Task CloseAsync()
    {
        _outgoing.Writer.TryComplete();
        try
        {
            using var cts = new CancellationTokenSource(1000);
            // Sends the close frame without waiting for the server's own, and gives up after a
            // second.
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
        }
        catch { }
        _ws.Dispose();
    }
}

/// <summary>
/// A ramp load process: opens its share of the connections, then on each "run RATE SECONDS" line of
/// its input paces that many calls per second over them and prints one "result" line.
/// </summary>
internal static class RampClientProcess
{
    public static async Task<int> Run(string url, int connections, bool login, string freeBuilding)
    {
        var conns = new RampConnection[connections];
        using (var gate = new SemaphoreSlim(32))
            await Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    conns[i] = new RampConnection();
                    await conns[i].ConnectAsync(url, login);
                }
                finally { gate.Release(); }
            }));
        Console.WriteLine("ready");
        var latencies = new LatencyHistogram();
        foreach (var c in conns) c.Latencies = latencies;
        var rnd = new Random(7);
        var next = 0;
        while (Console.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            if (parts[0] != "run") break;
            var rate = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            var duration = TimeSpan.FromSeconds(double.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
            latencies.Clear();
            foreach (var c in conns) Interlocked.Exchange(ref c.Errors, 0);
            var start = Stopwatch.GetTimestamp();
            var issued = 0L;
            var total = (long)(rate * duration.TotalSeconds);
            // Stopwatch ticks between calls. At 1000 calls per second and a frequency of
            // 1,000,000,000, a tick is 1,000,000, so call 5 is due 5,000,000 after start.
            var tick = Stopwatch.Frequency / rate;
            while (issued < total)
            {
                var elapsed = Stopwatch.GetElapsedTime(start);
                // Number of calls that should be out by now; the added 1 sends the first call at
                // once. At 1000 per second and 10.4 ms this is 11, calls 0 to 10.
                var due = Math.Min(total, (long)(elapsed.TotalSeconds * rate) + 1);
                // Each call carries its scheduled time, not the time it was really issued, so
                // delay from a late wake-up counts as latency.
                for (; issued < due; issued++)
                    conns[next++ % conns.Length].Call(start + (long)(issued * tick), freeBuilding, rnd.Next());
                Thread.Sleep(1);
            }
            var sent = Stopwatch.GetElapsedTime(start);
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(5) && conns.Any(c => c.InFlight > 0)) await Task.Delay(10);
            // Pending calls are removed rather than marked, so a call counts either here or in
            // Errors, not in both.
            var unanswered = conns.Sum(c => c.DropPending());
            var errors = conns.Sum(c => c.Errors) + unanswered;
            Console.WriteLine($"result {issued} {errors} {unanswered} {sent.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} {latencies.Encode()}");
        }
        await Task.WhenAll(conns.Select(c => c.CloseAsync()));
        return 0;
    }
}
