using System.Net.WebSockets;

namespace Mellowpop.Ddp.Client;

/// <summary>Settings of a <see cref="DdpClient"/>. The defaults suit a desktop app on a campaign server.</summary>
public sealed class DdpClientOptions
{
    /// <summary>Clock of the heartbeat, the reconnect delays and the resync limit.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>The server is pinged after this long without a message from it.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>The connection is dropped when a ping gets no message back within this time.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Limit for the WebSocket handshake and the DDP <c>connected</c> answer.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>First delay before reconnecting; each failed attempt multiplies it by <see cref="ReconnectBackoff"/>.</summary>
    public TimeSpan InitialReconnectDelay { get; init; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(10);

    public double ReconnectBackoff { get; init; } = 2.0;

    /// <summary>Adds up to this fraction of random extra delay, so many clients do not retry in step.</summary>
    public double ReconnectJitter { get; init; } = 0.2;

    /// <summary>
    /// After a reconnect the collections wait for the server's full data before they show changes;
    /// they give up waiting after this long.
    /// </summary>
    public TimeSpan ResyncTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A frame from the server larger than this closes the connection.</summary>
    public int MaxFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>At most this many queued items are handled by one <see cref="DdpClient.Pump"/>.</summary>
    public int MaxMessagesPerPump { get; init; } = 10_000;

    /// <summary>Receives the client's log lines, always on the thread that calls <see cref="DdpClient.Pump"/>.</summary>
    public Action<DdpLogLevel, string>? Logger { get; init; }

    /// <summary>Keeps the last login's user id and token across runs; none keeps them in memory only.</summary>
    public IDdpLoginStore? LoginStore { get; init; }

    /// <summary>
    /// Asked before every connection attempt, reconnects included; false (or a failure) counts as a
    /// failed attempt, retried after the usual delay. Runs on the socket task, not the main thread.
    /// </summary>
    public Func<Uri, CancellationToken, Task<bool>>? ConnectCheck { get; init; }

    /// <summary>Extra WebSocket settings (headers, proxy, certificates).</summary>
    public Action<ClientWebSocketOptions>? ConfigureSocket { get; init; }
}
