/*
 * Serves canned or scripted HTTP answers to tests over a real socket. The constructor starts
 * AcceptLoop, which hands a connection to Serve; that reads the request path, looks it up in
 * routes and lets the handler write the raw response, or answers 404. Tests register paths with
 * Route or Reply, then request Url(path). Dispose cancels the token shared by the loop and the
 * handlers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mellowpop.Engine.Tests;

/// <summary>A plain HTTP/1.1 server on a loopback port: one handler per path, one task per connection.</summary>
public sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port can tell which one only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connection tasks read this without a lock, so register a route before requesting it.
    /// </summary>
    readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = new();

    public TinyHttpServer()
    {
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<Stream, CancellationToken, Task> handler) => routes[path] = handler;

    /// <summary>
    /// The length counts UTF-8 bytes, not characters: "Č" is one character but two bytes.
    /// </summary>
    public void Reply(string path, int status, string reason, string body) =>
        Route(path, (s, ct) => Write(s, Head(status, reason, Encoding.UTF8.GetByteCount(body)) + body, ct));

    public static string Head(int status, string reason, long length) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    public static async Task Write(Stream s, string text, CancellationToken ct)
    {
        await s.WriteAsync(Encoding.UTF8.GetBytes(text), ct);
        await s.FlushAsync(ct);
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling stop or stopping the listener makes the pending accept throw, which ends
            // the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a handler that hangs does not hold up the next connection.
            _ = Serve(client);
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                if (path != null && routes.TryGetValue(path, out var handler)) await handler(stream, stop.Token);
                else await Write(stream, Head(404, "Not Found", 0), stop.Token);
            }
            catch (Exception) { }
        }
    }

    static async Task<string?> ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n"))
        {
            // Zero bytes means the client closed the connection before the blank line that ends
            // the headers.
            if (await s.ReadAsync(one) == 0) return null;
            head.Append((char)one[0]);
        }
        // "GET /ok HTTP/1.1" split at spaces has the path "/ok" at index 1.
        var parts = head.ToString().Split(' ');
        return parts.Length > 1 ? parts[1] : null;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
