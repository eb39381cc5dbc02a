/*
 * Speaks DDP over one WebSocket for the load scenarios. ConnectAsync opens the socket, starts the
 * read loop and waits for the connected message; after that CallAsync registers a pending call,
 * sends it and waits. The read loop stores a result when it arrives and completes the call at the
 * updated message that names its id. Callers and read loop share the table of pending calls.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.ServerBench;

/// <summary>A lean DDP client: one socket, calls completed at their <c>updated</c>, a hook for data messages.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws = new();
    private readonly ConcurrentDictionary<string, (long Started, TaskCompletionSource<ResultMessage?> Done, ResultMessage? Result)> _calls = new();
    /// <summary>
    /// The socket allows one outstanding send at a time, while calls and pongs can overlap, so
    /// sends queue here.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    private int _next;

    public string UserId { get; private set; } = "";
    public Action<BenchClient, DdpMessage>? OnData { get; set; }

    public static async Task<BenchClient> ConnectAsync(string url)
    {
        var c = new BenchClient();
        // Zero turns off the socket's own keep-alive traffic.
        c._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await c._ws.ConnectAsync(new Uri(url), CancellationToken.None);
        var connected = new TaskCompletionSource();
        // The hook has to be set before the read loop starts, or a quick connected message would
        // find none and the await below would not end.
        c.OnData = (_, m) => { if (m is ConnectedMessage) connected.TrySetResult(); };
        _ = Task.Run(c.ReadLoop);
        await c.SendAsync(ConnectMessage.Default());
        await connected.Task;
        c.OnData = null;
        return c;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[16 * 1024];
        var ms = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                // Keeps the stream's buffer for reuse; the next message fills it from the start.
                ms.SetLength(0);
                ValueWebSocketReceiveResult r;
                // A message can arrive in several pieces. They are joined before decoding, so a
                // character split between two pieces is still read correctly.
                do
                {
                    r = await _ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                var parsed = DdpMessage.Parse(Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length));
                switch (parsed.Message)
                {
                    case ResultMessage res when _calls.TryGetValue(res.Id, out var call):
                        _calls[res.Id] = call with { Result = res };
                        break;
                    case UpdatedMessage u:
                        foreach (var id in u.Methods)
                            if (_calls.TryRemove(id, out var done)) done.Done.TrySetResult(done.Result);
                        break;
                    case PingMessage p:
                        // Not awaited, so a pong that queues for the send lock does not hold up
                        // reading.
                        _ = SendAsync(new PongMessage(p.Id));
                        break;
                    case { } m:
                        OnData?.Invoke(this, m);
                        break;
                }
            }
        }
        catch (WebSocketException) { }
        finally
        {
            // Calls still pending when the loop ends get a null result, so their callers stop
            // waiting.
            foreach (var c in _calls.Values) c.Done.TrySetResult(null);
        }
    }

    public async Task SendAsync(DdpMessage m)
    {
        var bytes = m.SerializeToUtf8Bytes();
        await _send.WaitAsync();
        try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _send.Release(); }
    }

    /// <summary>Calls a method; completes at its <c>updated</c> with the result and the latency.</summary>
    public async Task<(ResultMessage? Result, TimeSpan Latency)> CallAsync(string method, params JsonNode?[] args)
    {
        var id = Interlocked.Increment(ref _next).ToString();
        // Without this flag a caller's continuation could run inline on the read loop and delay
        // the messages behind it.
        var tcs = new TaskCompletionSource<ResultMessage?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = Stopwatch.GetTimestamp();
        // Registered before the send, because the answer can arrive before SendAsync returns. The
        // latency therefore includes any wait for the send lock.
        _calls[id] = (started, tcs, null);
        await SendAsync(new MethodMessage(id, method, new JsonArray(args)));
        var result = await tcs.Task;
        return (result, Stopwatch.GetElapsedTime(started));
    }

    public async Task LoginNewUserAsync()
    {
        var created = (await CallAsync("createUserApp")).Result?.Result ?? throw new InvalidOperationException("createUserApp failed");
        UserId = (string)created["userId"]!;
        var login = await CallAsync("login", new JsonObject { ["appUser"] = UserId });
        if (login.Result?.Error is not null) throw new InvalidOperationException("login failed");
    }

    /// <summary>
    /// Tries for at most one second to send the close frame; a failure there does not keep the
    /// socket from being disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(1000);
            await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
        }
        catch { }
        _ws.Dispose();
    }
}
