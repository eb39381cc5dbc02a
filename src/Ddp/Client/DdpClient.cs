using System.Collections.Concurrent;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// A DDP client over a WebSocket. A socket task connects, reads, writes, keeps the heartbeat and
/// reconnects with growing delays; what it receives is queued, and <see cref="Pump"/> handles the
/// queue on the caller's thread (once per frame on the main thread). Every notification, callback
/// and log line happens inside <see cref="Pump"/> or inside the call that caused it; no member is
/// thread-safe except <see cref="WaitForMessagesAsync"/>.
/// </summary>
public sealed partial class DdpClient : IDisposable
{
    /// <summary>Name of the collection the server publishes the logged-in user's document in.</summary>
    public const string UsersCollectionName = "users";

    private readonly DdpClientOptions _options;
    private readonly DdpLog _log;
    private readonly ConcurrentQueue<InboxItem> _inbox = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly Action _signal;
    private ConnectionLoop? _loop;
    private SocketSession? _session;
    private bool _everConnected;
    private bool _pumping;

    public DdpClient(DdpClientOptions? options = null)
    {
        _options = options ?? new DdpClientOptions();
        _log = new DdpLog(_options.Logger);
        _signal = Signal;
        LoadLogin();
    }

    public DdpClientOptions Options => _options;

    /// <summary>The URL given to the last <see cref="Connect"/>, or null.</summary>
    public string? Url => _loop?.Uri.OriginalString;

    /// <summary>True while a DDP session is open (as last seen by <see cref="Pump"/>).</summary>
    public bool Connected { get; private set; }

    /// <summary>The server's id of the open session, or null.</summary>
    public string? SessionId { get; private set; }

    /// <summary>Raised every time a session opens, also when the client has reconnected by itself.</summary>
    public event Action? DidConnect;

    /// <summary>Raised when an open session ends, with the reason.</summary>
    public event Action<string>? DidDisconnect;

    /// <summary>
    /// Starts connecting to a DDP WebSocket URL (ws:// or wss://; http(s):// is taken as ws(s)://)
    /// and keeps the connection up until <see cref="Close"/>. The outcome is told by
    /// <see cref="DidConnect"/>. Connecting again to the same URL only skips a pending reconnect
    /// delay; another URL replaces the connection. Returns false for a URL that cannot be used.
    /// </summary>
    public bool Connect(string url)
    {
        if (!TryMakeUri(url, out var uri))
        {
            _log.Error($"DDP: cannot connect to '{url}': not a ws:// or wss:// address");
            return false;
        }
        if (_loop is not null)
        {
            if (_loop.Uri == uri)
            {
                if (!Connected) _loop.RetryNow();
                return true;
            }
            Close();
        }
        _loop = new ConnectionLoop(uri, _options, _inbox, _signal);
        _loop.Start();
        return true;
    }

    /// <summary>True while a session is open to <paramref name="url"/> (read as <see cref="Connect"/> reads it).</summary>
    public bool IsConnectedTo(string url) => Connected && _loop is not null && TryMakeUri(url, out var uri) && _loop.Uri == uri;

    private static bool TryMakeUri(string url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        var scheme = parsed.Scheme switch
        {
            "ws" or "http" => "ws",
            "wss" or "https" => "wss",
            _ => null,
        };
        if (scheme is null || string.IsNullOrEmpty(parsed.Host)) return false;
        uri = scheme == parsed.Scheme ? parsed : new UriBuilder(parsed) { Scheme = scheme, Port = parsed.IsDefaultPort ? -1 : parsed.Port }.Uri;
        return true;
    }

    /// <summary>
    /// Closes the connection and stops reconnecting. Calls still waiting end at once with
    /// <see cref="DdpClientErrors.ConnectionLost"/>.
    /// </summary>
    public void Close()
    {
        var loop = _loop;
        if (loop is null) return;
        _loop = null;
        loop.Stop();
        if (_session is not null) EndSession("client closed");
    }

    internal ConnectionLoop? Loop => _loop;

    public void Dispose()
    {
        var loop = _loop;
        Close();
        loop?.WhenStopped.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Number of received items not yet handled.</summary>
    public int QueuedCount => _inbox.Count;

    /// <summary>
    /// Handles what the socket task has received: data changes, results, connection changes and
    /// log lines, in arrival order. Call once per frame on the main thread. Returns the number of
    /// items handled.
    /// </summary>
    public int Pump()
    {
        if (_pumping) return 0;
        _pumping = true;
        var handled = 0;
        try
        {
            if (_deferred.Count > 0) FailDeferred();
            var max = _options.MaxMessagesPerPump;
            while (handled < max && _inbox.TryDequeue(out var item))
            {
                handled++;
                Handle(in item);
            }
            if (_resyncing) CheckResyncTimeout();
        }
        finally
        {
            _pumping = false;
        }
        return handled;
    }

    /// <summary>
    /// Completes when something is queued for <see cref="Pump"/> (true) or after the timeout
    /// (false). For hosts that sleep between frames, and tests. Thread-safe.
    /// </summary>
    public async Task<bool> WaitForMessagesAsync(TimeSpan timeout, CancellationToken ct = default)
    {
        if (!_inbox.IsEmpty || _deferred.Count > 0) return true;
        return await _arrived.WaitAsync(timeout, ct).ConfigureAwait(false) || !_inbox.IsEmpty;
    }

    private void Signal()
    {
        if (_arrived.CurrentCount == 0) _arrived.Release();
    }

    private void Handle(in InboxItem item)
    {
        switch (item.Kind)
        {
            case InboxKind.Log:
                _log.Write(item.Level, item.Text!);
                break;
            case InboxKind.Connected:
                if (item.Session!.Loop == _loop) OnConnected(item.Session);
                break;
            case InboxKind.Disconnected:
                if (item.Session == _session) EndSession(item.Text ?? "connection closed");
                break;
            case InboxKind.SyncPoint:
                if (item.Session == _session) OnSyncPoint();
                break;
            case InboxKind.Message:
                if (item.Session == _session) HandleMessage(item.Message!);
                break;
        }
    }

    private void OnConnected(SocketSession session)
    {
        if (_session is not null) EndSession("replaced by a new connection");
        _session = session;
        Connected = true;
        SessionId = session.SessionId;
        if (_everConnected) BeginResync();
        _everConnected = true;
        _log.Debug($"DDP: connected to {session.Loop.Uri} (session {session.SessionId})");
        RaiseEach(DidConnect, nameof(DidConnect));
    }

    private void EndSession(string reason)
    {
        _session = null;
        Connected = false;
        SessionId = null;
        if (!_resyncing) _loggedInBeforeDrop = IsLoggedIn;
        IsLoggedIn = false;
        AbandonResync();
        _log.Debug($"DDP: connection lost: {reason}");
        FailPending(reason);
        var handlers = DidDisconnect;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(reason);
            }
            catch (Exception e)
            {
                _log.Error($"DDP: {nameof(DidDisconnect)} handler failed: {e}");
            }
        }
    }

    private void HandleMessage(DdpMessage message)
    {
        switch (message)
        {
            case AddedMessage m:
                DataAdded(m.Collection, m.Id, m.Fields);
                break;
            case ChangedMessage m:
                DataChanged(m.Collection, m.Id, m.Fields, m.Cleared);
                break;
            case RemovedMessage m:
                DataRemoved(m.Collection, m.Id);
                break;
            case AddedBeforeMessage m:
                DataAdded(m.Collection, m.Id, m.Fields);
                break;
            case ResultMessage m:
                OnResult(m);
                break;
            case UpdatedMessage m:
                OnUpdated(m);
                break;
            case ErrorMessage m:
                _log.Error($"DDP: the server refused a message: {m.Reason}");
                break;
            case NosubMessage m:
                _log.Error($"DDP: subscription {m.Id} ended: {m.Error?.Reason}");
                break;
            case ReadyMessage or MovedBeforeMessage:
                break;
            default:
                _log.Error($"DDP: unexpected '{message.Msg}' from the server");
                break;
        }
    }

    private void RaiseEach(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                _log.Error($"DDP: {name} handler failed: {e}");
            }
        }
    }
}
