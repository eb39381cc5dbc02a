/*
 * Stands in for a hung server: connections are accepted in the background and kept open without a
 * reply until Dispose closes them.
 */
using System.Net;
using System.Net.Sockets;

namespace Mellowpop.Tests.Server.Support;

/// <summary>Accepts TCP connections and never answers: a server that has hung.</summary>
internal sealed class SilentListener : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Holding the clients keeps their sockets from being finalized and closed, which the other
    /// side would see as an end instead of silence.
    /// </summary>
    readonly List<TcpClient> held = new();
    readonly CancellationTokenSource stop = new();

    public SilentListener()
    {
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/websocket";

    async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var c = await listener.AcceptTcpClientAsync(stop.Token);
                // Locked because the accept loop adds while Dispose may be walking the list.
                lock (held) held.Add(c);
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
