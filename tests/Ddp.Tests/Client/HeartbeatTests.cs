/*
 * Tests the heartbeat in both directions: the client answering pings, pinging a quiet server
 * itself and dropping a link that no longer answers. The side whose timers are tested runs on a
 * fake clock, the server in the first test and the client in the others, so time passes only when
 * a test advances it. Progress is read from the ping and pong counters of the client's Loop.
 */
using Mellowpop.TestSupport;
using Mellowpop.Ddp.Tests.Client.Support;
using Microsoft.Extensions.Time.Testing;

namespace Mellowpop.Ddp.Tests.Client;

public class HeartbeatTests
{
    [Fact]
    public async Task The_client_answers_the_servers_pings_and_keeps_its_connection()
    {
        await using var server = await TempCampaignServer.StartAsync(fakeClock: true);
        using var h = new ClientHarness();
        var drops = 0;
        h.Client.DidDisconnect += _ => drops++;
        await h.ConnectAsync(server.WebSocketUrl);
        await h.NewUserAsync();
        var loop = h.Client.Loop!;

        // Two unanswered pings would close the connection; answer three in a row.
        for (var i = 1; i <= 3; i++)
        {
            // One step at a time, with the pong awaited before the next, so no two pings are ever
            // open together.
            server.Clock!.Advance(TimeSpan.FromSeconds(30));
            await h.PumpUntil(() => Volatile.Read(ref loop.PingsAnswered) >= i, $"pong {i}");
            // The method goes out after the pong, so its answer means the server has read the pong.
            await h.CallOkAsync<int>("updateUserScore", i);
        }

        Assert.Equal(0, drops);
        Assert.Equal(1, server.ConnectionCount);
    }

    [Fact]
    public async Task A_quiet_server_is_pinged_and_the_answer_keeps_the_connection()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var clock = new FakeTimeProvider();
        using var h = new ClientHarness(clock);
        var drops = 0;
        h.Client.DidDisconnect += _ => drops++;
        await h.ConnectAsync(server.WebSocketUrl);
        var loop = h.Client.Loop!;
        // The wait below compares with this count, so a pong received earlier cannot satisfy it.
        var before = Volatile.Read(ref loop.PongsReceived);

        clock.Advance(h.Client.Options.HeartbeatInterval);
        await h.PumpUntil(() => Volatile.Read(ref loop.PongsReceived) > before, "the pong");
        // Goes past the moment at which an unanswered ping would end the connection. The call that
        // follows shows the link still carries traffic both ways.
        clock.Advance(h.Client.Options.HeartbeatTimeout);
        await h.CallOkAsync<TestCreatedUser>("createUserApp");

        Assert.Equal(0, drops);
        Assert.True(h.Client.Connected);
    }

    [Fact]
    public async Task A_link_that_goes_silent_is_dropped_after_the_ping_timeout_and_reconnected()
    {
        await using var server = await TempCampaignServer.StartAsync();
        // Stands between client and server so that the link can fall silent without either socket
        // being closed.
        await using var proxy = new TcpProxy(server.Port);
        var clock = new FakeTimeProvider();
        using var h = new ClientHarness(clock);
        var reasons = new List<string>();
        h.Client.DidDisconnect += reasons.Add;
        await h.ConnectAsync(proxy.WebSocketUrl);
        var firstSession = h.Client.SessionId;

        // The held link gives no sign of closing, so the missing pong is the only way for the
        // client to notice.
        proxy.Hold();
        clock.Advance(h.Client.Options.HeartbeatInterval);
        await h.PumpUntil(() =>
        {
            // Advances in steps, since the timeout can begin only once the ping is out, and a
            // single jump might come before that.
            clock.Advance(TimeSpan.FromSeconds(1));
            return reasons.Count > 0;
        }, "the drop");
        Assert.Equal(["no answer to ping"], reasons);

        // Must come before the reconnect, which goes through the same proxy.
        proxy.Release();
        await h.PumpUntil(() =>
        {
            clock.Advance(TimeSpan.FromMilliseconds(50));
            return h.Client.Connected;
        }, "the reconnect");
        // The client comes back with a new session and does not resume the old one.
        Assert.NotEqual(firstSession, h.Client.SessionId);
    }
}
