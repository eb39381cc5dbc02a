/*
 * Carries messages, connection changes, sync points and log lines between threads as immutable
 * values; constructor arguments left out stay null, and Level falls back to Debug.
 */
namespace Mellowpop.Ddp.Client;

internal enum InboxKind
{
    Message,
    Connected,
    Disconnected,
    SyncPoint,
    Log,
}

/// <summary>One thing the socket task hands to the main thread.</summary>
internal readonly struct InboxItem(InboxKind kind, SocketSession? session, DdpMessage? message = null,
    string? text = null, DdpLogLevel level = DdpLogLevel.Debug)
{
    public readonly InboxKind Kind = kind;
    public readonly SocketSession? Session = session;
    public readonly DdpMessage? Message = message;
    public readonly string? Text = text;
    public readonly DdpLogLevel Level = level;
}
