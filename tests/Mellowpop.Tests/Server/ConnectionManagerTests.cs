/*
 * Checks how ConnectionManager probes a server over HTTP and how it opens, moves and restores the
 * DDP connection. Each test that needs a peer sets up its own: a real server, a SilentListener
 * that never answers, or a SlowProbeProxy that holds the probe back. Callbacks append to lists, so
 * the asserts can check their number and order as well as their values. Where something must not
 * happen, the test steps extra frames or seconds before it looks.
 */
using Mellowpop.TestSupport;
using System.Numerics;
using Mellowpop.Ddp.Client;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.Server;

public sealed class ConnectionManagerTests : EngineWithServerTest
{
    ConnectionManager Manager => ConnectionManager.core;

    /// <summary>
    /// The cases fix the mapping: ws becomes http and wss becomes https whatever the letter case,
    /// an https address keeps its scheme, and only a final /websocket is cut off, so /ddp/endpoint
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("wss://campaign.example/websocket", "https://campaign.example")]
    [InlineData("ws://127.0.0.1:4000/websocket", "http://127.0.0.1:4000")]
    [InlineData("WS://host:4000/websocket", "http://host:4000")]
    [InlineData("wss://host/ddp/endpoint", "https://host/ddp/endpoint")]
    [InlineData("https://host/websocket", "https://host")]
    public void The_probe_asks_the_web_address_of_the_DDP_address(string ddpUrl, string probed) =>
        Assert.Equal(probed, ConnectionManager.ProbeAddress(ddpUrl));

    [Fact]
    public async Task The_probe_reports_a_running_server_and_a_closed_port()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var results = new List<bool>();
        Manager.CheckConnection(server.WebSocketUrl, 2f, results.Add);
        await StepUntil(() => results.Count == 1, "the probe of the running server");
        // Kept so that the second probe goes to the very port that has just answered the first.
        var port = server.Port;
        await server.StopAsync();
        Manager.CheckConnection($"ws://127.0.0.1:{port}/websocket", 2f, results.Add);
        await StepUntil(() => results.Count == 2, "the probe of the closed port");

        Assert.Equal([true, false], results);
        // Two probes but one entry: only the failed probe logs an error.
        Assert.Equal(["Load Failed"], errors);
    }

    /// <summary>
    /// With a timeout of 2 s, nothing may be reported at 1.9 s, one failure must be there at 2.1 s,
    /// and it must still be the only one at 5.1 s.
    /// </summary>
    [Fact]
    public void A_probe_that_gets_no_answer_fails_once_when_its_timeout_has_passed()
    {
        using var silent = new SilentListener();
        var results = new List<bool>();
        Manager.CheckConnection(silent.WebSocketUrl, 2f, results.Add);
        host.StepSeconds(1.9f);
        Assert.Empty(results);
        host.StepSeconds(0.2f);
        Assert.Equal([false], results);
        host.StepSeconds(3f);
        Assert.Equal([false], results);
        Assert.Equal(["Load Failed"], errors);
    }

    [Fact]
    public async Task A_new_probe_replaces_the_running_one_and_only_the_new_one_reports()
    {
        using var silent = new SilentListener();
        await using var server = await TempCampaignServer.StartAsync();
        var first = new List<bool>();
        var second = new List<bool>();
        Manager.CheckConnection(silent.WebSocketUrl, 2f, first.Add);
        // A few frames get the first probe going, so that the second call really replaces a
        // running one.
        host.StepFrames(3);
        Manager.CheckConnection(server.WebSocketUrl, 2f, second.Add);
        await StepUntil(() => second.Count == 1, "the second probe");
        // Goes past the first probe's 2 s timeout; if that probe were still alive, it would now
        // add a false to first.
        host.StepSeconds(3f);

        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    /// <summary>
    /// Callbacks stay registered after they have run: two calls on the first connection, then two
    /// more on the reconnection without another Connect.
    /// </summary>
    [Fact]
    public async Task Two_Connect_calls_and_one_connection_call_both_callbacks_and_every_reconnection_again()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var calls = new List<string>();
        Manager.Connect(server.WebSocketUrl, (ok, e) => calls.Add($"a {ok} {e is null}"));
        Manager.Connect(server.WebSocketUrl, (ok, e) => calls.Add($"b {ok} {e is null}"));
        await StepUntil(() => calls.Count == 2, "the connection");
        Assert.Equal(["a True True", "b True True"], calls);

        await server.StopAsync();
        // The client has to notice the drop before the server returns, so that what follows is a
        // true reconnection.
        await StepUntil(() => !Manager.client.Connected, "the drop");
        await server.StartAgainAsync();
        await StepUntil(() => calls.Count == 4, "the reconnection");
    }

    [Fact]
    public async Task Connect_to_another_address_while_connected_moves_the_connection_there()
    {
        await using var first = await TempCampaignServer.StartAsync();
        await using var second = await TempCampaignServer.StartAsync();
        var calls = new List<string>();
        Manager.Connect(first.WebSocketUrl, (ok, _) => calls.Add($"first {ok}"));
        await StepUntil(() => calls.Count == 1, "the first connection");
        Manager.Connect(second.WebSocketUrl, (ok, _) => calls.Add($"second {ok}"));
        await StepUntil(() => calls.Count == 3, "the second connection");

        // The callback of the first Connect is still registered and runs again for the second
        // connection, before the new one; that makes three entries from two connections.
        Assert.Equal(["first True", "first True", "second True"], calls);
        Assert.Equal(second.WebSocketUrl, Manager.client.Url);
        Assert.True(Manager.client.Connected);
    }

    [Fact]
    public async Task Connect_to_an_unreachable_server_reports_a_login_error_without_a_connection()
    {
        // Starting and stopping a server yields a well-formed address on which nothing listens any
        // more.
        await using var server = await TempCampaignServer.StartAsync();
        var url = server.WebSocketUrl;
        await server.StopAsync();
        LoginError? seen = null;
        // Null means that no callback has come yet, which a plain false could not be told apart
        // from.
        bool? success = null;
        Manager.Connect(url, (ok, e) => { success = ok; seen = e; });
        await StepUntil(() => success != null, "the probe");
        Assert.False(success);
        Assert.False(seen!.hasConnection);
        // There is no DDP error to pass on, because the attempt failed before any login was sent;
        // hasConnection alone tells the caller what went wrong.
        Assert.Null(seen.error);
        Assert.False(Manager.client.Connected);
    }

    [Fact]
    public async Task A_connection_that_comes_up_while_the_probe_runs_is_reported_once()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var proxy = new SlowProbeProxy(server.Port);
        var calls = new List<bool>();
        // As at start-up: the DDP connection is already being opened when the login probes.
        Manager.client.Connect(proxy.WebSocketUrl);
        Manager.Connect(proxy.WebSocketUrl, (ok, _) => calls.Add(ok));
        await StepUntil(() => Manager.client.Connected, "the DDP connection during the probe");
        // The probe is still held at this point, so this one report comes from the DDP connection
        // itself.
        Assert.Equal([true], calls);
        proxy.ReleaseProbes();
        // Accepts both a cleared field and a finished routine as the end of the probe.
        await StepUntil(() => Manager.checkConnectionRoutine is null or { done: true }, "the probe");
        // Leaves time for a second report that the finished probe might still cause.
        host.StepFrames(10);
        Assert.Equal([true], calls);
    }
}
