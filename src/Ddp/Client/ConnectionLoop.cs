/*
 * Keeps a DDP session open over a WebSocket. RunAsync is the outer loop: each turn RunSessionAsync
 * opens a new socket, sends connect and reads frames until the session ends, and its Outcome
 * decides between an immediate retry with another protocol version and a growing delay. Beside the
 * reader, WriteLoopAsync drains the session's outgoing queue and HeartbeatLoopAsync watches the
 * time of the last frame; one linked token source ends them together. What the reader learns is
 * queued in the inbox and then signalled. Start comes first, and Stop ends both a session and a
 * delay.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// The socket task of one URL: connects, reads and writes frames, answers and sends heartbeats and
/// reconnects with growing delays until it is stopped. It never touches client state: everything
/// goes to the main thread through the inbox.
/// </summary>
internal sealed class ConnectionLoop
{
    private readonly Uri _uri;
    private readonly DdpClientOptions _options;
    private readonly ConcurrentQueue<InboxItem> _inbox;
    private readonly Action _signal;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _nudgeLock = new();
    /// <summary>
    /// Once cancelled, it stands for a request to skip a delay; WaitAsync swaps in a new one when
    /// it uses the request up. A RetryNow made while no delay is running therefore skips the next
    /// one.
    /// </summary>
    private CancellationTokenSource _nudge = new();
    private int _sessions;
    /// <summary>
    /// A timestamp of the options' clock, written by the reader and read by the heartbeat task,
    /// hence the Interlocked access.
    /// </summary>
    private long _lastReceived;
    private Task? _task;

    public ConnectionLoop(Uri uri, DdpClientOptions options, ConcurrentQueue<InboxItem> inbox, Action signal)
    {
        _uri = uri;
        _options = options;
        _inbox = inbox;
        _signal = signal;
    }

    public Uri Uri => _uri;

    /// <summary>
    /// Call it once: a second loop would share _buffer and the delay state with the first.
    /// </summary>
    public void Start() => _task = Task.Run(RunAsync);

    /// <summary>Skips the current reconnect delay.</summary>
    public void RetryNow()
    {
        // The lock keeps this from cancelling a source that WaitAsync is just disposing.
        lock (_nudgeLock) _nudge.Cancel();
    }

    public void Stop()
    {
        // Cancelled first, so whichever wait wakes up finds the stop already requested.
        _stop.Cancel();
        RetryNow();
    }

    /// <summary>Waits (bounded) for the socket task to end; for orderly shutdown and tests.</summary>
    public Task WhenStopped => _task ?? Task.CompletedTask;

    private void Post(in InboxItem item)
    {
        // Queued before the signal, so whoever the signal wakes finds the item there.
        _inbox.Enqueue(item);
        _signal();
    }

    private void Log(DdpLogLevel level, string text) => Post(new InboxItem(InboxKind.Log, null, null, text, level));

    private async Task RunAsync()
    {
        var delay = _options.InitialReconnectDelay;
        // Kept across sessions: after a server has asked for another version, later reconnects
        // offer that one straight away.
        var version = DdpProtocol.PreferredVersion;
        while (!_stop.IsCancellationRequested)
        {
            var outcome = await RunSessionAsync(version).ConfigureAwait(false);
            if (_stop.IsCancellationRequested) break;
            // A session that did open starts the delays over, so a drop after long service is
            // retried quickly.
            if (outcome.Established) delay = _options.InitialReconnectDelay;
            if (outcome.RetryVersion is { } v)
            {
                version = v;
                // The server is reachable and has named a version, so the retry skips the delay
                // and does not lengthen it.
                continue;
            }
            await WaitAsync(WithJitter(delay)).ConfigureAwait(false);
            // Grows from the delay without jitter. Starting at 1 s with a backoff of 2 and a
            // maximum of 10 s, the delays run 1, 2, 4, 8, 10, 10. NextDelay treats a backoff below
            // 1 as 1, so delays do not shrink, and a zero delay as one tick, so it can still grow.
            delay = NextDelay(delay, _options);
        }
    }

    /// <summary>The delay after a failed attempt that waited <paramref name="delay"/>.</summary>
    internal static TimeSpan NextDelay(TimeSpan delay, DdpClientOptions options) =>
        TimeSpan.FromTicks(Math.Min(options.MaxReconnectDelay.Ticks,
            (long)(Math.Max(delay.Ticks, 1) * Math.Max(1.0, options.ReconnectBackoff))));

    // Heartbeat counters, read by tests.
    internal int PingsAnswered;
    internal int PongsReceived;
    internal int Attempts;

    /// <summary>
    /// Jitter only lengthens: 4 s with a jitter of 0.5 becomes something from 4 s up to just under
    /// 6 s. This keeps many clients from reconnecting in step.
    /// </summary>
    private TimeSpan WithJitter(TimeSpan delay) =>
        _options.ReconnectJitter <= 0 ? delay
        : delay + TimeSpan.FromTicks((long)(delay.Ticks * _options.ReconnectJitter * Random.Shared.NextDouble()));

    private async Task WaitAsync(TimeSpan delay)
    {
        CancellationTokenSource nudge;
        lock (_nudgeLock)
        {
            // RetryNow came before this delay began: use the request up and do not wait at all.
            if (_nudge.IsCancellationRequested)
            {
                _nudge.Dispose();
                _nudge = new CancellationTokenSource();
                return;
            }
            // Taken under the lock, so the delay watches the very source the next RetryNow
            // cancels.
            nudge = _nudge;
        }
        using var both = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, nudge.Token);
        try
        {
            await Task.Delay(delay, _options.TimeProvider, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Either Stop or RetryNow ended the delay. Only a used nudge is replaced; left
            // cancelled, it would skip the next delay as well.
            lock (_nudgeLock)
            {
                if (_nudge.IsCancellationRequested)
                {
                    _nudge.Dispose();
                    _nudge = new CancellationTokenSource();
                }
            }
        }
    }

    private readonly record struct Outcome(bool Established, string? RetryVersion);

    private async Task<Outcome> RunSessionAsync(string version)
    {
        var session = new SocketSession(this, Interlocked.Increment(ref _sessions));
        Interlocked.Increment(ref Attempts);
        using var ws = new ClientWebSocket();
        // Linked one way: the heartbeat can end this session through cts without stopping the
        // outer loop.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var established = false;
        string? retryVersion = null;
        Task? writer = null, heartbeat = null;
        try
        {
            if (!await PassesConnectCheckAsync(cts.Token).ConfigureAwait(false))
            {
                Log(DdpLogLevel.Debug, $"DDP: not connecting to {_uri}: refused by the connect check");
                // Returning inside the try still runs the finally block but skips the Post and Log
                // at the end of the method, hence the log entry above.
                return new Outcome(false, null);
            }
            // Has to come before ConnectAsync, since a ClientWebSocket's options cannot be changed
            // once it has started.
            _options.ConfigureSocket?.Invoke(ws.Options);
            using (var connectCts = new CancellationTokenSource(_options.ConnectTimeout, _options.TimeProvider))
            using (var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, connectCts.Token))
                await ws.ConnectAsync(_uri, linked.Token).ConfigureAwait(false);

            // Gives the heartbeat a fresh starting point; otherwise it would measure from the
            // previous session's last frame.
            Touch();
            writer = WriteLoopAsync(ws, session, cts.Token);
            session.Send(new ConnectMessage(version, DdpProtocol.SupportedVersions).SerializeToUtf8Bytes());
            heartbeat = HeartbeatLoopAsync(session, cts);

            while (true)
            {
                var (length, type) = await ReceiveFrameAsync(ws, cts.Token).ConfigureAwait(false);
                if (type == WebSocketMessageType.Close)
                {
                    session.CloseReason = ws.CloseStatus is { } s ? $"closed by the server ({(int)s} {ws.CloseStatusDescription})" : "closed by the server";
                    break;
                }
                // Any frame proves the server alive, even a binary one that is then ignored.
                Touch();
                if (type == WebSocketMessageType.Binary)
                {
                    Log(DdpLogLevel.Error, "DDP: ignored a binary frame from the server");
                    continue;
                }
                var message = ParseFrame(_buffer.AsSpan(0, length));
                if (message is null) continue;
                // Cases that deal with a message fully go on to the next frame. Whatever matches
                // none, including a second connected message on an open session, falls through to
                // the checks below.
                switch (message)
                {
                    case ServerIdMessage:
                        continue;
                    case PingMessage ping:
                        session.Send(new PongMessage(ping.Id).SerializeToUtf8Bytes());
                        Interlocked.Increment(ref PingsAnswered);
                        continue;
                    case PongMessage pong:
                        Interlocked.Increment(ref PongsReceived);
                        // Heartbeat pongs carry other ids and are only counted; the pong to the
                        // sync ping alone marks the sync point.
                        if (established && pong.Id == session.SyncPingId) Post(new InboxItem(InboxKind.SyncPoint, session));
                        continue;
                    case ConnectedMessage connected when !established:
                        established = true;
                        session.SessionId = connected.Session;
                        // The pong comes back after the data the server sends on connect: a sync point.
                        session.Send(new PingMessage(session.SyncPingId).SerializeToUtf8Bytes());
                        // Wakes the heartbeat loop, which then changes from the connect timeout to
                        // its ping schedule.
                        session.Opened.TrySetResult();
                        Post(new InboxItem(InboxKind.Connected, session));
                        continue;
                    case FailedMessage failed when !established:
                        // Retrying makes sense only with a version that differs from the one just
                        // refused and that this client speaks.
                        if (failed.Version != version && DdpProtocol.IsSupported(failed.Version))
                        {
                            retryVersion = failed.Version;
                            session.CloseReason = $"server asked for DDP version {failed.Version}";
                        }
                        else
                        {
                            Log(DdpLogLevel.Error, $"DDP: server wants version {failed.Version}, which this client does not speak");
                            session.CloseReason = "no common DDP version";
                        }
                        return new Outcome(false, retryVersion);
                }
                if (!established)
                {
                    Log(DdpLogLevel.Error, $"DDP: ignored '{message.Msg}' before the session was open");
                    continue;
                }
                Post(new InboxItem(InboxKind.Message, session, message));
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            session.CloseReason = "client closed";
        }
        catch (OperationCanceledException)
        {
            // A more exact reason, such as the heartbeat's "no answer to connect", is kept.
            if (!established && session.CloseReason == "connection closed") session.CloseReason = "connect timed out";
        }
        catch (Exception e)
        {
            session.CloseReason = e.Message;
        }
        finally
        {
            // Tells the writer and the heartbeat to end; without it the waits for them below might
            // not finish.
            await cts.CancelAsync().ConfigureAwait(false);
            session.Complete();
            if (_stop.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                try
                {
                    // The session's own token is cancelled by now, so the goodbye needs a separate
                    // limit, and shutdown is held up by a second at most.
                    using var closeCts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", closeCts.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
                {
                }
            }
            ws.Abort();
            // Both tasks use ws and cts, which are disposed on leaving the method, so they have to
            // be over first.
            await Quietly(writer).ConfigureAwait(false);
            await Quietly(heartbeat).ConfigureAwait(false);
        }
        // Posted only if Connected was, so the two come in pairs, and after the session's other
        // items.
        if (established) Post(new InboxItem(InboxKind.Disconnected, session, text: session.CloseReason));
        else if (!_stop.IsCancellationRequested) Log(DdpLogLevel.Debug, $"DDP: could not connect to {_uri}: {session.CloseReason}");
        return new Outcome(established, retryVersion);
    }

    private async Task<bool> PassesConnectCheckAsync(CancellationToken ct)
    {
        if (_options.ConnectCheck is not { } check) return true;
        try
        {
            return await check(_uri, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException || !_stop.IsCancellationRequested)
        {
            // A check that throws counts as a refusal, even when it gave up with a cancellation of
            // its own; only a cancellation during Stop passes through to the caller.
            Log(DdpLogLevel.Error, $"DDP: the connect check failed: {e.Message}");
            return false;
        }
    }

    private static async Task Quietly(Task? task)
    {
        if (task is null) return;
        try
        {
            await task.ConfigureAwait(false);
        }
        catch
        {
            // Ending with the connection is all these loops do on failure.
        }
    }

    private DdpMessage? ParseFrame(ReadOnlySpan<byte> utf8)
    {
        DdpParseResult result;
        try
        {
            result = DdpMessageParser.Parse(JsonNode.Parse(utf8, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }));
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // The cut is at 200 bytes and may split a character; GetString then shows a
            // replacement character and does not throw.
            var text = Encoding.UTF8.GetString(utf8.Length > 200 ? utf8[..200] : utf8);
            Log(DdpLogLevel.Error, $"DDP: unreadable frame from the server: {text}");
            return null;
        }
        if (result.Ok) return result.Message;
        var shown = result.OffendingMessage?.ToJsonString() ?? "null";
        if (shown.Length > 200) shown = shown[..200] + "...";
        Log(DdpLogLevel.Error, $"DDP: {result.ErrorReason} from the server: {shown}");
        return SalvageResult(result.OffendingMessage);
    }

    // A result that cannot be read still names its call: end that call with an error instead of
    // leaving it waiting.
    private static ResultMessage? SalvageResult(JsonNode? offending)
    {
        if (offending is not JsonObject o || o["msg"] is not JsonValue msg || !msg.TryGetValue(out string? kind) || kind != "result")
            return null;
        if (o["id"] is not JsonValue idValue || !idValue.TryGetValue(out string? id)) return null;
        // Handed back as if the server had sent it, so it takes the same path to the inbox as a
        // readable result.
        return ResultMessage.Failure(id, DdpClientErrors.Make(DdpClientErrors.BadResult, "Unreadable result from the server"));
    }

    /// <summary>
    /// Reused for every frame and session, and kept at its grown size. That works because one
    /// session runs at a time and each frame is parsed before the next receive overwrites it.
    /// </summary>
    private byte[] _buffer = new byte[16 * 1024];

    private sealed class FrameTooLargeException(string message) : Exception(message);

    private async ValueTask<(int Length, WebSocketMessageType Type)> ReceiveFrameAsync(ClientWebSocket ws, CancellationToken ct)
    {
        var count = 0;
        while (true)
        {
            // A message may arrive in several pieces, each placed after the last; a full buffer
            // must grow first, as there is no room left to receive into.
            if (count == _buffer.Length)
            {
                if (_buffer.Length >= _options.MaxFrameBytes)
                    throw new FrameTooLargeException($"frame from the server over {_options.MaxFrameBytes} bytes");
                // Doubles up to the limit: with MaxFrameBytes at 40000 the sizes are 16384, 32768
                // and 40000. The long arithmetic keeps the doubling from overflowing an int.
                var bigger = new byte[Math.Min((long)_buffer.Length * 2, _options.MaxFrameBytes)];
                _buffer.AsSpan(0, count).CopyTo(bigger);
                _buffer = bigger;
            }
            var r = await ws.ReceiveAsync(_buffer.AsMemory(count), ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return (0, WebSocketMessageType.Close);
            count += r.Count;
            if (r.EndOfMessage) return (count, r.MessageType);
        }
    }

    private static async Task WriteLoopAsync(ClientWebSocket ws, SocketSession session, CancellationToken ct)
    {
        // This loop alone sends data frames, one at a time and in queue order, since a WebSocket
        // allows a single send in progress.
        await foreach (var frame in session.Outgoing.ReadAllAsync(ct).ConfigureAwait(false))
            await ws.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
    }

    private void Touch() => Interlocked.Exchange(ref _lastReceived, _options.TimeProvider.GetTimestamp());

    // Pings a quiet server and drops the connection when the ping gets nothing back, also before
    // the session is open (a server that accepts the socket but never answers `connect`).
    private async Task HeartbeatLoopAsync(SocketSession session, CancellationTokenSource cts)
    {
        var clock = _options.TimeProvider;
        // The wait for connected is counted from here, after the socket opened under its own
        // ConnectTimeout. With 10 s, a server may take up to 10 s for each.
        var started = clock.GetTimestamp();
        // Zero means that no ping is waiting for an answer.
        var pingSentAt = 0L;
        var pingsSent = 0;
        var ct = cts.Token;
        while (!ct.IsCancellationRequested)
        {
            var now = clock.GetTimestamp();
            var last = Interlocked.Read(ref _lastReceived);
            TimeSpan wait;
            if (!session.Opened.Task.IsCompleted)
            {
                var waited = clock.GetElapsedTime(started, now);
                if (waited >= _options.ConnectTimeout)
                {
                    session.CloseReason = "no answer to connect";
                    await cts.CancelAsync().ConfigureAwait(false);
                    return;
                }
                wait = _options.ConnectTimeout - waited;
            }
            else if (pingSentAt != 0 && last < pingSentAt)
            {
                // Reached only while nothing at all has arrived since the ping; any later frame,
                // not just its pong, counts as the answer.
                var waited = clock.GetElapsedTime(pingSentAt, now);
                if (waited >= _options.HeartbeatTimeout)
                {
                    session.CloseReason = "no answer to ping";
                    await cts.CancelAsync().ConfigureAwait(false);
                    return;
                }
                wait = _options.HeartbeatTimeout - waited;
            }
            else
            {
                pingSentAt = 0;
                var idle = clock.GetElapsedTime(last, now);
                // With interval and timeout both 15 s and the last frame at 0, a ping goes out at
                // 15 and the session is dropped at 30. If a frame came at 20, the check at 30
                // finds 10 s of quiet, waits 5 more and pings at 35.
                if (idle >= _options.HeartbeatInterval)
                {
                    pingSentAt = now;
                    session.Send(new PingMessage("hb-" + ++pingsSent).SerializeToUtf8Bytes());
                    wait = _options.HeartbeatTimeout;
                }
                else wait = _options.HeartbeatInterval - idle;
            }
            // Task.Delay drops fractions of a millisecond, so a tiny remainder would return at
            // once and spin the loop.
            if (wait < TimeSpan.FromMilliseconds(1)) wait = TimeSpan.FromMilliseconds(1);
            var delay = Task.Delay(wait, clock, ct);
            // Opening the session cuts the wait short, so the first ping is timed by the heartbeat
            // interval and not by what was left of the connect timeout.
            if (!session.Opened.Task.IsCompleted) await Task.WhenAny(delay, session.Opened.Task).ConfigureAwait(false);
            else await delay.ConfigureAwait(false);
        }
    }
}
