namespace Mellowpop.Ddp.Client;

// Feeding the main-thread side without a socket, for the message-handling benchmark.
public sealed partial class DdpClient
{
    internal SocketSession AttachDetachedSession(string url = "ws://127.0.0.1:1/websocket")
    {
        Close();
        _loop = new ConnectionLoop(new Uri(url), _options, _inbox, _signal);
        var session = new SocketSession(_loop, 1) { SessionId = "detached" };
        _inbox.Enqueue(new InboxItem(InboxKind.Connected, session));
        Pump();
        return session;
    }

    internal void Inject(SocketSession session, DdpMessage message) =>
        _inbox.Enqueue(new InboxItem(InboxKind.Message, session, message));

    /// <summary>Sends nothing: puts a call among the waiting ones again, as if just sent.</summary>
    internal void Rearm(DdpMethodCall call)
    {
        call.State = DdpCallState.Sent;
        call.ResultMessage = null;
        call.HasUpdated = false;
        _pending[call.Id] = call;
    }
}
