/*
 * Checks how the client opens, refuses, retries and ends its connection. Tests that need a server
 * start their own, and ClientHarness pumps the client until an expected state is reached.
 * Connection attempts are made by the client's Loop, whose counter and end the tests observe
 * directly.
 */
using Mellowpop.TestSupport;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

public class ConnectionTests
{
    [Fact]
    public async Task Connecting_raises_DidConnect_once_and_receives_the_published_catalogue()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        var connects = 0;
        // Subscribed before connecting, or the event would be missed.
        h.Client.DidConnect += () => connects++;
        var buildings = h.Client.GetCollection<TestBuilding>("Buildings");

        await h.ConnectAsync(server.WebSocketUrl);
        // The buildings are read only after this wait, so they must have arrived by the time the
        // single Configs document is in.
        await h.PumpUntil(() => h.Client.GetCollection<object>("Configs").Count == 1, "the configuration");

        Assert.Equal(1, connects);
        Assert.False(string.IsNullOrEmpty(h.Client.SessionId));
        Assert.False(h.Client.IsLoggedIn);
        Assert.Equal("", h.Client.Token);
        Assert.Null(h.Client.Users);
        Assert.True(buildings.Count > 0);
        var first = buildings.FindOne()!;
        Assert.Equal(0, first.index);
        Assert.Same(first, buildings.FindOne(first._id));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Connect rejects these by itself, so no server is needed: an empty text, plain words, a
    /// scheme other than WebSocket or HTTP, and a path without a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/websocket")]
    [InlineData("/websocket")]
    public void A_URL_that_is_not_a_WebSocket_address_is_refused_with_a_log_line(string url)
    {
        using var h = new ClientHarness();
        Assert.False(h.Client.Connect(url));
        Assert.Null(h.Client.Url);
        Assert.Contains(h.Errors, e => e.Contains("cannot connect"));
    }

    [Fact]
    public async Task An_http_address_is_taken_as_its_WebSocket_form()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        await h.ConnectAsync($"http://127.0.0.1:{server.Port}/websocket");
        Assert.True(h.Client.Connected);
    }

    /// <summary>
    /// With a factor of 2 and a limit of 400 ms, 50 becomes 100, 300 would become 600 but is cut to
    /// 400, and 400 stays there.
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(300, 400)]
    [InlineData(400, 400)]
    public void Reconnect_delays_grow_up_to_the_limit(int currentMs, int nextMs)
    {
        var options = new DdpClientOptions
        {
            MaxReconnectDelay = TimeSpan.FromMilliseconds(400),
            ReconnectBackoff = 2,
        };
        Assert.Equal(TimeSpan.FromMilliseconds(nextMs), ConnectionLoop.NextDelay(TimeSpan.FromMilliseconds(currentMs), options));
    }

    [Fact]
    public async Task A_client_started_before_the_server_connects_once_it_is_up()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // Started and stopped again only to obtain a port on which nothing listens; the restart
        // below must come up on that same port.
        await using var server = await TempCampaignServer.StartAsync();
        var port = server.Port;
        await server.StopAsync();
        using var h = new ClientHarness(clock);
        Assert.True(h.Client.Connect($"ws://127.0.0.1:{port}/websocket"));
        // Waits for the failure to be logged as well as the attempt counted, so the server returns
        // only after a real refusal.
        await h.PumpUntil(() => h.Client.Loop!.Attempts >= 1 && h.Lines.Any(l => l.Contains("could not connect")), "a refused attempt");

        await server.StartAgainAsync();
        // The next attempt waits for the reconnect delay on the client's clock.
        await h.PumpUntil(() =>
        {
            // The client's clock is fake, so the delay passes only through these steps of 50 ms,
            // one for each check.
            clock.Advance(TimeSpan.FromMilliseconds(50));
            return h.Client.Connected;
        }, "the connection after the delay");
        Assert.True(h.Client.Loop!.Attempts >= 2);
    }

    [Fact]
    public async Task Close_ends_the_connection_and_stops_reconnecting()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        var reasons = new List<string>();
        h.Client.DidDisconnect += reasons.Add;
        await h.ConnectAsync(server.WebSocketUrl);
        // Kept before Close, so the end of this loop can be awaited afterwards.
        var loop = h.Client.Loop!;

        h.Client.Close();

        Assert.False(h.Client.Connected);
        // Close reports the disconnect itself, before any further pump, and just once.
        Assert.Equal(["client closed"], reasons);
        await loop.WhenStopped.WaitAsync(ClientHarness.Patience);
        // With the loop stopped, one more pump handles whatever was still queued; none of it may
        // bring the connection back.
        h.Client.Pump();
        Assert.False(h.Client.Connected);
    }
}
