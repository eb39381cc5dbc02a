using System.Threading.Channels;

namespace Mellowpop.Ddp.Client;

/// <summary>
/// One WebSocket connection's outgoing queue. The main thread sends through the session it was told
/// about, so nothing meant for a dropped connection ever goes out on its successor.
/// </summary>
internal sealed class SocketSession(ConnectionLoop loop, int number)
{
    private readonly Channel<byte[]> _outgoing =
        Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    public ConnectionLoop Loop { get; } = loop;
    public int Number { get; } = number;
    public string SessionId { get; set; } = "";
    public string SyncPingId { get; } = "sync-" + number;

    /// <summary>Completes when the server has answered <c>connect</c>.</summary>
    public TaskCompletionSource Opened { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Why the connection ended, for the log and the calls it fails.</summary>
    public string CloseReason { get; set; } = "connection closed";

    public bool Send(byte[] frame) => _outgoing.Writer.TryWrite(frame);

    public ChannelReader<byte[]> Outgoing => _outgoing.Reader;

    public void Complete() => _outgoing.Writer.TryComplete();
}
