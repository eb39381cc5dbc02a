/*
 * Speaks just enough HTTP, WebSocket and DDP for a client to connect, then leaves the frames to
 * the test. The constructor starts listening and an accept loop, which hands each socket to
 * RawConnection.HandshakeAsync. Finished connections go into a channel, from which NextAsync takes
 * them. A test then sends, receives or kills through the RawConnection it got. Patience limits the
 * waits, so a silent client fails the test instead of hanging it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Mellowpop.Ddp.Tests.Client.Support;

/// <summary>
/// A bare WebSocket server that answers <c>connect</c> and then sends whatever a test scripts:
/// only for what a real server never sends (garbage, unknown messages, abrupt socket loss).
/// </summary>
internal sealed class RawDdpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; WebSocketUrl reads the chosen one back.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<RawConnection> _accepted = Channel.CreateUnbounded<RawConnection>();

    public RawDdpServer()
    {
        // Started before the loop and inside the constructor, so the port in WebSocketUrl is known
        // as soon as the object exists.
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public string WebSocketUrl => $"ws://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/websocket";

    /// <summary>The next connection, after it has answered the client's <c>connect</c>.</summary>
    public async Task<RawConnection> NextAsync()
    {
        // Throws when no client has finished its handshake in time, instead of waiting forever.
        using var cts = new CancellationTokenSource(ClientHarness.Patience);
        return await _accepted.Reader.ReadAsync(cts.Token);
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling or stopping the listener makes the accept throw, which is how the
                // loop normally ends.
                return;
            }
            // The handshake waits for the client, so it gets its own task and the loop can accept
            // the next connection meanwhile.
            _ = Task.Run(async () =>
            {
                try
                {
                    var connection = await RawConnection.HandshakeAsync(tcp, _stop.Token);
                    await _accepted.Writer.WriteAsync(connection);
                }
                catch (Exception)
                {
                    // A failed handshake closes the socket and is not passed on, so the test sees
                    // it as a timeout in NextAsync.
                    tcp.Dispose();
                }
            });
        }
    }

    public ValueTask DisposeAsync()
    {
        // Ends the listening and the handshakes still under way. Connections already handed to a
        // test are not closed here; Kill does that.
        _stop.Cancel();
        _listener.Stop();
        return ValueTask.CompletedTask;
    }
}

internal sealed class RawConnection
{
    private readonly TcpClient _tcp;
    private readonly WebSocket _socket;

    private RawConnection(TcpClient tcp, WebSocket socket, string connectFrame)
    {
        _tcp = tcp;
        _socket = socket;
        ConnectFrame = connectFrame;
    }

    /// <summary>
    /// The client's first frame, or an empty string if it closed instead of sending one.
    /// </summary>
    public string ConnectFrame { get; }

    public static async Task<RawConnection> HandshakeAsync(TcpClient tcp, CancellationToken ct)
    {
        var stream = tcp.GetStream();
        var request = new StringBuilder();
        var one = new byte[1];
        // Reads byte by byte up to the blank line that ends the HTTP headers. A larger read could
        // swallow the start of the first WebSocket frame, which the socket created below must find
        // in the stream.
        while (!request.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("closed during handshake");
            request.Append((char)one[0]);
        }
        // Header names are case-insensitive in HTTP. Without this header First throws, and the
        // accept loop drops the connection.
        var key = request.ToString().Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        // The WebSocket standard fixes this sum: the key and a constant GUID, hashed with SHA-1,
        // in base64. The client checks it and gives up on a mismatch.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var response = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                       $"Sec-WebSocket-Accept: {accept}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response), ct);
        var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        // A temporary wrapper, needed for its receive and send methods before the connect frame is
        // known. The one returned below shares the same socket and carries the frame.
        var connection = new RawConnection(tcp, socket, "");
        var connect = await connection.ReceiveAsync(ct);
        await connection.SendAsync("{\"msg\":\"connected\",\"session\":\"raw\"}");
        return new RawConnection(tcp, socket, connect ?? "");
    }

    public Task SendAsync(string frame) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendBinaryAsync(byte[] bytes) =>
        _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next text frame from the client, or null when it closed.</summary>
    public async Task<string?> ReceiveAsync(CancellationToken ct = default)
    {
        // Ends the wait at the caller's cancellation or after Patience, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ClientHarness.Patience);
        var buffer = new byte[64 * 1024];
        var count = 0;
        while (true)
        {
            // A message may come in pieces, so each is written behind the last: after pieces of
            // 100 and 40 bytes, count is 140. The text is decoded once the message is complete, so
            // a character split between pieces survives.
            var r = await _socket.ReceiveAsync(buffer.AsMemory(count), timeout.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            count += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, count);
        }
    }

    /// <summary>Frames from the client until one contains <paramref name="fragment"/>.</summary>
    public async Task<string> ReceiveUntilAsync(string fragment)
    {
        while (true)
        {
            // Frames without the fragment are dropped, so a test must ask for frames in the order
            // the client sends them.
            var frame = await ReceiveAsync() ?? throw new IOException("client closed");
            if (frame.Contains(fragment, StringComparison.Ordinal)) return frame;
        }
    }

    /// <summary>Ends the TCP connection without a WebSocket close: a lost socket.</summary>
    public void Kill()
    {
        // With a linger time of zero, closing resets the connection instead of ending it in order,
        // so the client sees an abrupt loss.
        _tcp.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0);
        _tcp.Dispose();
    }
}
