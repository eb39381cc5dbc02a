/*
 * Speaks DDP over a WebSocket and records what the server sends. After connecting, a background
 * loop reassembles frames, parses each message, appends it to a list and applies data messages to
 * local collections. Tests send or call methods and then wait on that list; each arrival wakes the
 * waiters, which scan it again. The message list doubles as the lock for the collections and the
 * wake-up signal. When the loop ends, for whatever reason, the client counts as closed and waits
 * that find no match fail.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>
/// A small DDP client for the tests: keeps every received message in order, applies data messages
/// to local copies of the collections, and waits for messages without sleeping.
/// </summary>
internal sealed class TestDdpClient : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket _ws = new();
    private readonly List<DdpMessage> _messages = [];
    private readonly Dictionary<string, Dictionary<string, JsonObject>> _collections = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completed and replaced at every message, under the lock on _messages, so a waiter must fetch
    /// the current one under that lock too.
    /// </summary>
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _nextId;

    public string? UserId { get; private set; }
    public Exception? ReadFailure { get; private set; }
    public string? Token { get; private set; }
    public WebSocketCloseStatus? CloseStatus => _ws.CloseStatus;

    public static async Task<TestDdpClient> ConnectAsync(string url, bool handshake = true)
    {
        var c = new TestDdpClient();
        await c._ws.ConnectAsync(new Uri(url), CancellationToken.None);
        // The loop must run before the handshake, since waiting for the connected message relies
        // on it. With handshake false the caller sends its own first message.
        _ = Task.Run(c.ReadLoop);
        if (handshake)
        {
            await c.SendAsync(ConnectMessage.Default());
            await c.WaitForAsync<ConnectedMessage>();
        }
        return c;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                using var ms = new MemoryStream();
                WebSocketReceiveResult r;
                // One message may take several reads. The bytes are decoded only when complete, so
                // a UTF-8 character split between two reads stays intact.
                do
                {
                    r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    ms.Write(buffer, 0, r.Count);
                } while (!r.EndOfMessage);
                var parsed = DdpMessage.Parse(Encoding.UTF8.GetString(ms.ToArray()));
                if (!parsed.Ok) throw new InvalidOperationException("server sent an unreadable frame: " + parsed.ErrorReason);
                Receive(parsed.Message!);
            }
        }
        catch (WebSocketException) { }
        catch (Exception e)
        {
            ReadFailure = e;
        }
        finally
        {
            // Marked closed before the waiters are woken, so that on their next scan they see the
            // closure instead of waiting for another message.
            _closed.TrySetResult();
            lock (_messages) _arrived.TrySetResult();
        }
    }

    private void Receive(DdpMessage m)
    {
        lock (_messages)
        {
            _messages.Add(m);
            switch (m)
            {
                case AddedMessage a:
                    // Cloned so that later changes to the document do not alter the recorded
                    // message. A second added for the same id replaces the document.
                    Collection(a.Collection)[a.Id] = a.Fields?.DeepClone().AsObject() ?? new JsonObject();
                    break;
                case ChangedMessage c when Collection(c.Collection).TryGetValue(c.Id, out var doc):
                    // A JsonNode can have only one parent, so the value must be cloned before it
                    // goes into another object. Fields not named in the message keep their values.
                    foreach (var (k, v) in c.Fields ?? []) doc[k] = v?.DeepClone();
                    foreach (var k in c.Cleared ?? []) doc.Remove(k);
                    break;
                // Reached only when the guard above found no document, which means the server's
                // messages contradict each other; the exception ends the read loop.
                case ChangedMessage c:
                    throw new InvalidOperationException($"changed for a document the client does not have: {c}");
                // The guard itself removes the document, and the case matches only if there was
                // nothing to remove.
                case RemovedMessage r when !Collection(r.Collection).Remove(r.Id):
                    throw new InvalidOperationException($"removed for a document the client does not have: {r}");
            }
            // The new signal is in place before the old one completes, so a woken waiter that
            // finds no match picks up a fresh one.
            var arrived = _arrived;
            _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            arrived.TrySetResult();
        }
    }

    /// <summary>
    /// Creates the collection on first use; the caller must hold the lock on _messages.
    /// </summary>
    private Dictionary<string, JsonObject> Collection(string name)
    {
        if (!_collections.TryGetValue(name, out var c)) _collections[name] = c = new();
        return c;
    }

    /// <summary>A copy of a document as the client now has it, or null.</summary>
    public JsonObject? Doc(string collection, string id)
    {
        lock (_messages) return _collections.TryGetValue(collection, out var c) && c.TryGetValue(id, out var d) ? d.DeepClone().AsObject() : null;
    }

    public List<string> Ids(string collection)
    {
        lock (_messages) return _collections.TryGetValue(collection, out var c) ? c.Keys.ToList() : [];
    }

    public JsonObject Me => Doc("users", UserId!) ?? throw new InvalidOperationException("no user document");

    /// <summary>
    /// Sums all wallet entries with this id and gives 0 when there is none. Needs a logged-in user
    /// whose document has arrived.
    /// </summary>
    public int CountOf(string buildingId) =>
        Me["inventory"]!.AsArray().Where(i => (string)i!["_id"]! == buildingId).Sum(i => (int)i!["count"]!);

    public List<DdpMessage> Messages
    {
        get { lock (_messages) return [.. _messages]; }
    }

    public int MessageCount
    {
        get { lock (_messages) return _messages.Count; }
    }

    public Task SendAsync(DdpMessage m) => SendRawAsync(m.Serialize());

    public async Task SendRawAsync(string text)
    {
        // A WebSocket allows only one outstanding send, so concurrent calls take turns.
        await _sendLock.WaitAsync();
        try { await _ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sendLock.Release(); }
    }

    /// <summary>
    /// Sends one message of raw bytes, split into WebSocket frames of the given sizes (the rest goes
    /// in the last frame). False when the socket failed while sending.
    /// </summary>
    public async Task<bool> SendFramesAsync(ReadOnlyMemory<byte> bytes, WebSocketMessageType type, IReadOnlyList<int>? fragments = null)
    {
        await _sendLock.WaitAsync();
        try
        {
            var at = 0;
            foreach (var size in fragments ?? [])
            {
                // Ten bytes with sizes 4 and 4 go out as frames of 4, 4 and a final 2. Sizes
                // beyond the end are cut short, down to empty frames.
                var n = Math.Min(size, bytes.Length - at);
                await _ws.SendAsync(bytes.Slice(at, n), type, false, CancellationToken.None);
                at += n;
            }
            await _ws.SendAsync(bytes[at..], type, true, CancellationToken.None);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            return false;
        }
        finally { _sendLock.Release(); }
    }

    /// <summary>The first message at or after position <paramref name="from"/> that matches.</summary>
    public async Task<DdpMessage> WaitForAsync(Func<DdpMessage, bool> match, int from = 0, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Timeout);
        while (true)
        {
            Task arrived;
            // The scan and the fetching of the signal share one lock, so a message cannot slip in
            // between them unnoticed.
            lock (_messages)
            {
                for (var i = from; i < _messages.Count; i++)
                    if (match(_messages[i])) return _messages[i];
                // Checked after the scan, so a message that came before the close is still found.
                if (_closed.Task.IsCompleted)
                    throw new InvalidOperationException("connection closed while waiting", ReadFailure);
                arrived = _arrived.Task;
            }
            var left = deadline - DateTime.UtcNow;
            // Any message wakes the wait, matching or not, so the time left is worked out anew
            // from the fixed deadline on each round.
            if (left <= TimeSpan.Zero || await Task.WhenAny(arrived, Task.Delay(left)) != arrived)
                throw new TimeoutException("message did not arrive; got: " + string.Join("\n", Messages.Skip(from).TakeLast(20)));
        }
    }

    public async Task<T> WaitForAsync<T>(Func<T, bool>? match = null, int from = 0) where T : DdpMessage =>
        (T)await WaitForAsync(m => m is T t && (match?.Invoke(t) ?? true), from);

    public async Task WaitClosedAsync()
    {
        if (await Task.WhenAny(_closed.Task, Task.Delay(Timeout)) != _closed.Task) throw new TimeoutException("still open");
    }

    public bool IsClosed => _closed.Task.IsCompleted;

    /// <summary>Calls a method and returns its result once its <c>updated</c> has arrived too.</summary>
    public async Task<ResultMessage> CallAsync(string method, params object?[] args)
    {
        var id = Interlocked.Increment(ref _nextId).ToString();
        // Taken before sending, so even an immediate reply lies at or after this position. Both
        // waits scan from here, which lets result and updated arrive in either order.
        var from = MessageCount;
        var ps = new JsonArray(args.Select(a => Ejson.FromValue(a)).ToArray());
        await SendAsync(new MethodMessage(id, method, ps));
        var result = await WaitForAsync<ResultMessage>(r => r.Id == id, from);
        await WaitForAsync<UpdatedMessage>(u => u.Methods.Contains(id), from);
        return result;
    }

    public async Task<JsonNode?> CallOkAsync(string method, params object?[] args)
    {
        var r = await CallAsync(method, args);
        Assert.True(r.Error is null, $"{method} failed: {r}");
        return r.Result;
    }

    public async Task<DdpError> CallErrorAsync(string method, params object?[] args)
    {
        var r = await CallAsync(method, args);
        Assert.True(r.Error is not null, $"{method} succeeded: {r}");
        return r.Error!;
    }

    public async Task<(string UserId, JsonArray Buildings)> CreateUserAsync()
    {
        var r = (await CallOkAsync("createUserApp"))!.AsObject();
        return ((string)r["userId"]!, r["buildings"]!.AsArray());
    }

    /// <summary>
    /// Sets UserId and Token from the reply; Me and CountOf depend on UserId.
    /// </summary>
    public async Task<JsonObject> LoginAsync(string userId)
    {
        var r = (await CallOkAsync("login", new JsonObject { ["appUser"] = userId }))!.AsObject();
        UserId = (string)r["id"]!;
        Token = (string)r["token"]!;
        return r;
    }

    /// <summary>Logs in with a resume token; returns the user id.</summary>
    public async Task<string> ResumeAsync(string token)
    {
        var r = (await CallOkAsync("login", new JsonObject { ["resume"] = token }))!.AsObject();
        UserId = (string)r["id"]!;
        Token = (string)r["token"]!;
        return UserId;
    }

    /// <summary>A new user, logged in on this connection.</summary>
    public async Task<string> NewUserAsync()
    {
        var (id, _) = await CreateUserAsync();
        await LoginAsync(id);
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                // Limits the closing handshake to two seconds, so a server that no longer answers
                // cannot hold up the end of a test.
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch { /* the server may be gone already */ }
        _ws.Dispose();
    }
}
