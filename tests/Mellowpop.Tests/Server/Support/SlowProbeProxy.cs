/*
 * Relays loopback connections to a real server but delays those that are not WebSocket upgrades.
 * AcceptLoop gives each connection its own Relay task, which reads the first bytes, decides by
 * them whether to wait for ReleaseProbes, and then copies in both directions. Dispose cancels the
 * token that all these waits share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mellowpop.Tests.Server.Support;

/// <summary>
/// A loopback relay in front of the real server that lets WebSocket upgrades through at once but
/// holds plain HTTP requests (the connection probe) until <see cref="ReleaseProbes"/>, so a DDP
/// connection can come up while a probe still runs.
/// </summary>
public sealed class SlowProbeProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int target;
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Continuations run asynchronously, so ReleaseProbes does not run the held relays inside the
    /// test's own call.
    /// </summary>
    readonly TaskCompletionSource probes = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SlowProbeProxy(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = AcceptLoop();
    }

    public string WebSocketUrl => $"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/websocket";

    /// <summary>
    /// The release is lasting: later requests pass without waiting, and a second call changes
    /// nothing.
    /// </summary>
    public void ReleaseProbes() => probes.TrySetResult();

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Relay(client);
        }
    }

    async Task Relay(TcpClient client)
    {
        using var _ = client;
        try
        {
            var downstream = client.GetStream();
            var head = new byte[4096];
            int n = await downstream.ReadAsync(head, stop.Token);
            if (n <= 0) return;
            bool upgrade = Encoding.ASCII.GetString(head, 0, n).Contains("Upgrade: websocket", StringComparison.OrdinalIgnoreCase);
            if (!upgrade) await probes.Task.WaitAsync(stop.Token);
            using var server = new TcpClient();
            await server.ConnectAsync(IPAddress.Loopback, target, stop.Token);
            var upstream = server.GetStream();
            // These bytes have already been taken from the client's stream, so they must be sent
            // on before the copying starts or the server would never see the request.
            await upstream.WriteAsync(head.AsMemory(0, n), stop.Token);
            // The end of either direction ends the relay; both sockets are then disposed, which
            // also stops the other copy.
            await Task.WhenAny(downstream.CopyToAsync(upstream, stop.Token), upstream.CopyToAsync(downstream, stop.Token));
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
