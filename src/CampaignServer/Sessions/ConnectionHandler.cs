using System.Text.Json.Nodes;
using Mellowpop.CampaignServer.Methods;
using Mellowpop.CampaignServer.Publishing;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Sessions;

/// <summary>
/// The DDP side of each connection: handshake, heartbeat, subscriptions; method calls go on to the
/// campaign's methods and documents come from the publisher.
/// </summary>
internal sealed class ConnectionHandler(Publisher publisher, CampaignMethods methods, CampaignLog log, TimeProvider time, TimeSpan heartbeatInterval)
{
    public CampaignLog Log => log;
    public DateTimeOffset Now => time.GetUtcNow();

    public void Opened(DdpSession s)
    {
        publisher.Opened(s);
        log.Opened(s);
    }

    public void Disconnect(DdpSession s)
    {
        if (publisher.Closed(s)) log.Closed(s);
    }

    /// <summary>
    /// Handles one received message (UTF-8); a binary one is refused, DDP travels in text frames. The
    /// task completes when the message is dealt with (a method call: once answered).
    /// </summary>
    public Task Handle(DdpSession s, ReadOnlySpan<byte> frame, bool text = true)
    {
        var parsed = text ? DdpMessage.Parse(frame) : DdpParseResult.Failure(DdpMessageParser.BadRequest, JsonValue.Create("(binary frame)"));
        if (!parsed.Ok)
        {
            s.Send(new ErrorMessage(parsed.ErrorReason!, parsed.OffendingMessage));
            s.PingAnswered();
            return Task.CompletedTask;
        }
        switch (parsed.Message)
        {
            case PingMessage ping:
                s.Send(new PongMessage(ping.Id));
                s.PingAnswered();
                return Task.CompletedTask;
            case PongMessage:
                s.PingAnswered();
                return Task.CompletedTask;
            case ConnectMessage connect:
                s.PingAnswered();
                Connect(s, connect);
                return Task.CompletedTask;
            case MethodMessage method when s.Connected:
                s.PingAnswered();
                return methods.Call(s, method);
            case SubMessage sub when s.Connected:
                s.Send(Publisher.Publications.Contains(sub.Name)
                    ? new ReadyMessage([sub.Id])
                    : new NosubMessage(sub.Id, DdpError.Of(404, $"Subscription '{Text.Truncate(sub.Name)}' not found")));
                return Task.CompletedTask;
            case UnsubMessage unsub when s.Connected:
                s.Send(new NosubMessage(unsub.Id));
                return Task.CompletedTask;
            case MethodMessage or SubMessage or UnsubMessage:
                s.Send(new ErrorMessage("Must connect first", parsed.Message.ToJson()));
                return Task.CompletedTask;
            default:
                s.Send(new ErrorMessage(DdpMessageParser.BadRequest, parsed.Message!.ToJson()));
                return Task.CompletedTask;
        }
    }

    private void Connect(DdpSession s, ConnectMessage connect)
    {
        // A session already open stays open, whatever version a second connect asks for.
        if (s.Connected)
        {
            s.Send(new ErrorMessage("Already connected", connect.ToJson()));
            return;
        }
        if (!DdpProtocol.IsSupported(connect.Version))
        {
            s.Send(new FailedMessage(DdpProtocol.PreferredVersion));
            s.CloseAfterSend();
            return;
        }
        s.Connected = true;
        s.Send(new ConnectedMessage(s.SessionId));
        publisher.Connected(s);
    }

    /// <summary>Pings connections that have been silent; closes those that left two pings unanswered.</summary>
    public void HeartbeatTick()
    {
        var now = Now;
        foreach (var s in publisher.Snapshot())
        {
            if (now - s.LastReceived < heartbeatInterval || now - s.LastPingSent < heartbeatInterval) continue;
            if (s.UnansweredPings >= 2)
            {
                s.Abort();
                continue;
            }
            s.Send(new PingMessage());
            s.LastPingSent = now;
            s.PingSent();
        }
    }

    public void AbortAll()
    {
        foreach (var s in publisher.Snapshot()) s.Abort();
    }
}
