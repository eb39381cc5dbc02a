/*
 * Occupies a loopback port with a plain HTTP responder, so that a client meets a server that is
 * alive but is not the campaign server. TryStart binds the port, and the constructor prepares the
 * one response and starts the accept loop. Each connection is then answered by a task of its own,
 * and an upgrade request gets the same 200, so no WebSocket handshake can succeed. Dispose cancels
 * the shared token, which ends the loop and any pending reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mellowpop.Tests.Server.Support;

/// <summary>Something else on a loopback port: answers every HTTP request with 200 and a fixed body, and counts WebSocket upgrades.</summary>
internal sealed class ForeignHttpServer : IDisposable
{
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly byte[] response;
    /// <summary>
    /// Raised from several connection tasks at once, hence Interlocked here and Volatile in the
    /// getter.
    /// </summary>
    int upgrades;

    /// <summary>
    /// Expects a listener that is already started, since accepting begins at once.
    /// </summary>
    ForeignHttpServer(TcpListener listener, string body)
    {
        this.listener = listener;
        var bytes = Encoding.UTF8.GetBytes(body);
        // Content-Length counts the UTF-8 bytes, not the characters: a body of "é" is one
        // character but two bytes.
        response = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n")
            .Concat(bytes).ToArray();
        _ = AcceptAsync();
    }

    /// <summary>Listens on the port (0: any free one); null when the port is taken.</summary>
    public static ForeignHttpServer? TryStart(string body, int port = 0)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        try { l.Start(); }
        catch (SocketException) { return null; }
        return new ForeignHttpServer(l, body);
    }

    /// <summary>
    /// Read from the socket, so it gives the real port even when 0 was asked for.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public int WebSocketUpgrades => Volatile.Read(ref upgrades);

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var c = await listener.AcceptTcpClientAsync(stop.Token);
                _ = AnswerAsync(c);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    async Task AnswerAsync(TcpClient c)
    {
        using (c)
        {
            try
            {
                var stream = c.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                // The headers may arrive in pieces, so it reads on until the blank line that ends
                // them; a client that closes earlier gets no answer and is not counted.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted before the answer is written, so a client that has its response is
                // already included.
                if (request.ToString().Contains("Upgrade: websocket", StringComparison.OrdinalIgnoreCase)) Interlocked.Increment(ref upgrades);
                await stream.WriteAsync(response, stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
