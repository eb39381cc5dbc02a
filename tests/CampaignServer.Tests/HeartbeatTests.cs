/*
 * Steps a fake clock through the server's heartbeat in 30-second moves: a client that answers no
 * ping is closed after the third, while one that answered is still open.
 */
using Mellowpop.CampaignServer.Tests.Support;
using Mellowpop.Ddp;

namespace Mellowpop.CampaignServer.Tests;

public class HeartbeatTests
{
    [Fact]
    public async Task A_silent_client_is_pinged_twice_then_dropped_and_an_answering_one_stays()
    {
        await using var server = await TestServer.StartAsync(fakeClock: true);
        void Advance(TimeSpan by) => server.Clock!.Advance(by);
        await using var silent = await server.ConnectAsync();
        await using var lively = await server.ConnectAsync();

        Advance(TimeSpan.FromSeconds(30));
        await silent.WaitForAsync<PingMessage>();
        await lively.WaitForAsync<PingMessage>();
        await lively.SendAsync(new PongMessage());
        // Its reply shows that the server has read the pong sent just before, so the clock cannot
        // move on too early.
        await lively.SendAsync(new PingMessage("sync"));
        await lively.WaitForAsync<PongMessage>(p => p.Id == "sync");

        Advance(TimeSpan.FromSeconds(30));
        // Searches behind the first ping, which would otherwise satisfy this wait again.
        await silent.WaitForAsync<PingMessage>(from: silent.Messages.FindIndex(m => m is PingMessage) + 1);
        Advance(TimeSpan.FromSeconds(30));
        await silent.WaitClosedAsync();
        Assert.False(lively.IsClosed);
    }
}
