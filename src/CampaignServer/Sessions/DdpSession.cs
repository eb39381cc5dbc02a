using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Sessions;

/// <summary>
/// One WebSocket connection: reads frames one by one, hands the messages to the server, and writes
/// the queued outgoing messages in order. Its login state belongs to its calls, which run one at a
/// time; the documents its client holds are kept by the publisher.
/// </summary>
internal sealed class DdpSession
{
    public const int MaxFrameBytes = 256 * 1024;
    private const int MaxQueuedMessages = 20_000;
    private static long _nextNumber;

    private readonly WebSocket _socket;
    private readonly ConnectionHandler _handler;
    // Frames in arrays rented from the shared pool, returned once sent; an empty segment means "close".
    private readonly Channel<ArraySegment<byte>> _outgoing =
        Channel.CreateBounded<ArraySegment<byte>>(new BoundedChannelOptions(MaxQueuedMessages) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource _stop = new();

    public DdpSession(WebSocket socket, ConnectionHandler handler, string remote)
    {
        _socket = socket;
        _handler = handler;
        Remote = remote;
        Number = Interlocked.Increment(ref _nextNumber);
    }

    /// <summary>Connection number for the log.</summary>
    public long Number { get; }
    public string Remote { get; }
    public string SessionId { get; } = DdpId.New();

    /// <summary>Set once the handshake succeeded (by the connection's own read loop).</summary>
    public bool Connected { get; set; }

    // ---- state of the connection's calls (one in progress at a time, so never touched at once)
    public string? UserId { get; set; }
    public string? TokenHash { get; set; }
    public SlidingWindow FailedLogins { get; } = new(TimeSpan.FromMinutes(1));
    public SlidingWindow CreatedUsers { get; } = new(TimeSpan.FromMinutes(1));

    // ---- heartbeat state
    private long _lastReceivedTicks;
    public DateTimeOffset LastReceived => new(Interlocked.Read(ref _lastReceivedTicks), TimeSpan.Zero);
    private int _unansweredPings;
    public DateTimeOffset LastPingSent { get; set; }
    public int UnansweredPings => Volatile.Read(ref _unansweredPings);
    public void PingSent() => Interlocked.Increment(ref _unansweredPings);
    public void PingAnswered() => Interlocked.Exchange(ref _unansweredPings, 0);

    public bool IsClosed => _stop.IsCancellationRequested;

    /// <summary>Queues a message; a client that lets this many pile up is cut off.</summary>
    public void Send(DdpMessage message)
    {
        var frame = message.SerializeToPooledUtf8();
        if (_outgoing.Writer.TryWrite(frame)) return;
        ArrayPool<byte>.Shared.Return(frame.Array!);
        Abort();
    }

    /// <summary>Sends what is queued, then closes.</summary>
    public void CloseAfterSend() => _outgoing.Writer.TryWrite(default);

    public void Abort()
    {
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        // Wakes the writer, which waits without a token (a wait that can be cancelled costs an allocation each time).
        _outgoing.Writer.TryComplete();
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var link = serverStopping.Register(Abort);
        Touch();
        var writer = Task.Run(WriteLoopAsync);
        Send(new ServerIdMessage("0"));
        try
        {
            await ReadLoopAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            // A fault of ours ends this connection only.
            _handler.Log.Failure(e, $"conn {Number}");
        }
        finally
        {
            _handler.Disconnect(this);
            _outgoing.Writer.TryComplete();
            // Let the writer flush what is queued (a "failed", say) before the socket goes.
            if (await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(2))) != writer) Abort();
            try { await writer; } catch { /* the socket is going away */ }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
                }
                catch { /* best effort */ }
            }
            Abort();
            _socket.Abort();
            _stop.Dispose();
        }
    }

    // Answered pings are counted by the connection handler.
    private void Touch() => Interlocked.Exchange(ref _lastReceivedTicks, _handler.Now.UtcTicks);

    private async Task ReadLoopAsync()
    {
        var token = _stop.Token;
        // After our close (a "failed", say) reading goes on until the client's close arrives: a socket
        // dropped with frames unread is reset, and the reset can take the "failed" with it.
        while (!token.IsCancellationRequested && _socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            // Wait for the next frame without holding a buffer: idle connections cost less.
            var peek = await _socket.ReceiveAsync(Memory<byte>.Empty, token);
            if (peek.MessageType == WebSocketMessageType.Close) return;
            var text = peek.MessageType == WebSocketMessageType.Text;
            if (peek.EndOfMessage)
            {
                // An empty message ends with the peek itself; reading on would join it to the next one.
                Touch();
                if (_socket.State == WebSocketState.Open) await _handler.Handle(this, [], text);
                continue;
            }
            byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
            int total = 0;
            var handled = Task.CompletedTask;
            try
            {
                while (true)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > MaxFrameBytes)
                        {
                            await CloseTooBigAsync();
                            return;
                        }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxFrameBytes + 1));
                        buffer.AsSpan(0, total).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    var r = await _socket.ReceiveAsync(buffer.AsMemory(total), token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    total += r.Count;
                    if (total > MaxFrameBytes)
                    {
                        await CloseTooBigAsync();
                        return;
                    }
                    if (r.EndOfMessage) break;
                }
                Touch();
                if (_socket.State == WebSocketState.Open) handled = _handler.Handle(this, buffer.AsSpan(0, total), text);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            // The next message waits for this one's answer: a connection's calls run in order.
            await handled;
        }
    }

    private async Task CloseTooBigAsync()
    {
        _handler.Log.FrameTooBig(this);
        await CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "Frame too large");
        // Read on (discarding) until the client answers the close, or the deadline passes.
        var scratch = new byte[4096];
        while (_socket.State == WebSocketState.CloseSent)
        {
            var r = await _socket.ReceiveAsync(scratch, _stop.Token);
            if (r.MessageType == WebSocketMessageType.Close) return;
        }
    }

    /// <summary>Starts the closing handshake; the session ends when the client answers or after 2 s.</summary>
    private async Task CloseOutputAsync(WebSocketCloseStatus status, string? text)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _socket.CloseOutputAsync(status, text, cts.Token);
        }
        catch { /* closing anyway */ }
        try { _stop.CancelAfter(TimeSpan.FromSeconds(2)); } catch (ObjectDisposedException) { }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _outgoing.Reader;
        var token = _stop.Token;
        while (!token.IsCancellationRequested && await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out var frame))
            {
                if (frame.Array is null)
                {
                    await CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null);
                    return;
                }
                try { await _socket.SendAsync(frame, WebSocketMessageType.Text, true, token); }
                finally { ArrayPool<byte>.Shared.Return(frame.Array); }
            }
        }
    }
}
