/*
 * Relays bytes between a client and the server on a loopback port, with ways to break the link.
 * The accept loop opens a server connection for each client and starts two pipes, one per
 * direction. Hold swaps in a closed gate that the server-to-client pipe waits on, and Release
 * opens it. Drop cuts the pairs known at that moment, and can leave the proxy refusing newcomers
 * until Accept.
 */
using System.Net;
using System.Net.Sockets;

namespace Mellowpop.Ddp.Tests.Client.Support;

/// <summary>
/// A loopback TCP relay in front of the real server, to cut connections (a dropped network) and to
/// hold back the server's bytes (a link that has gone silent).
/// </summary>
internal sealed class TcpProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guarded by _lock, since the accept loop, the pipes and the test change it from different
    /// threads.
    /// </summary>
    private readonly List<(TcpClient Client, TcpClient Server)> _pairs = [];
    private readonly object _lock = new();
    private volatile bool _refusing;
    /// <summary>
    /// A completed task means that bytes flow, an uncompleted one that they are held. Volatile, so
    /// the pipes see the gate that Hold puts in.
    /// </summary>
    private volatile TaskCompletionSource _flowing = NewOpenGate();

    public TcpProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/websocket";

    public int ConnectionCount
    {
        get { lock (_lock) return _pairs.Count; }
    }

    private static TaskCompletionSource NewOpenGate()
    {
        // Continuations run asynchronously, so opening a gate does not run a pipe's writes inside
        // the caller.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    /// <summary>Stops passing the server's bytes on until <see cref="Release"/>.</summary>
    public void Hold() => _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Harmless when the gate is already open, so Drop can call it without a Hold before it.
    /// </summary>
    public void Release() => _flowing.TrySetResult();

    /// <summary>Cuts every connection; with <paramref name="refuseNew"/> new ones are cut at once until <see cref="Accept"/>.</summary>
    public void Drop(bool refuseNew = false)
    {
        // Set before the cutting, so that a client that reconnects at once already meets the
        // refusal.
        _refusing = refuseNew;
        List<(TcpClient, TcpClient)> pairs;
        // Takes the list under the lock but closes the sockets outside it, as the pipes that end
        // because of this need the same lock.
        lock (_lock)
        {
            pairs = [.. _pairs];
            _pairs.Clear();
        }
        foreach (var (c, s) in pairs)
        {
            c.Client.LingerState = new LingerOption(true, 0);
            c.Dispose();
            s.Dispose();
        }
        // Comes after the closing, so held bytes do not reach the client. A pipe waiting at the
        // gate has no other way to wake; its write then fails and it ends. The next connection
        // also starts with an open gate.
        Release();
    }

    public void Accept() => _refusing = false;

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            if (_refusing)
            {
                // The system has already accepted the connection, so refusing means resetting it
                // at once.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _targetPort);
            }
            catch (SocketException)
            {
                // The server is not listening, perhaps between a stop and a restart. Closing this
                // client and going on lets a later attempt succeed.
                client.Dispose();
                server.Dispose();
                continue;
            }
            lock (_lock) _pairs.Add((client, server));
            _ = PipeAsync(client.GetStream(), server.GetStream(), gated: false, client, server);
            _ = PipeAsync(server.GetStream(), client.GetStream(), gated: true, client, server);
        }
    }

    private async Task PipeAsync(Stream from, Stream to, bool gated, TcpClient a, TcpClient b)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                // The gate is checked after the read, so up to one buffer (16 KB) waits here and
                // later bytes stay in the socket until the gate opens.
                if (gated) await _flowing.Task;
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception)
        {
            // Either side went away.
        }
        // Reached by both pipes of a pair: the first to end closes both sockets, which ends the
        // other. Removing a missing pair and disposing twice do nothing.
        lock (_lock) _pairs.Remove((a, b));
        a.Dispose();
        b.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        // Closes what is still open and opens the gate, so that no pipe stays waiting there after
        // disposal.
        Drop();
        return ValueTask.CompletedTask;
    }
}
