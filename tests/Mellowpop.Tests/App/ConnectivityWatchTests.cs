/*
 * Checks how the logged-in app watches its connection: the periodic probe, the pop-up and retries
 * without network, and EstablishConnection. Each test gets its own campaign server, and the engine
 * asks a replaced provider whether a network exists, so flipping the reachable field cuts or
 * restores it. Most tests go through LoggedInApp first, since the watch does nothing before the
 * first login. Timings are measured in engine time by ChangesOver.
 */
using Mellowpop.TestSupport;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

public sealed class ConnectivityWatchTests : AppTest, IAsyncLifetime
{
    TempCampaignServer server = null!;
    bool reachable = true;

    public async Task InitializeAsync()
    {
        server = await TempCampaignServer.StartAsync();
        // The lambda reads the field at every call, so a test can change reachable at any moment
        // without setting the provider again.
        Application.ReachabilityProvider = () => reachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    async Task LoggedInApp()
    {
        StartApp(server.WebSocketUrl);
        await LoggedIn();
        // Drops the calls recorded during start and login, so that later assertions see only what
        // the test itself causes.
        calls.Clear();
    }

    // Engine times at which a field changed while stepping the given number of seconds. A running
    // probe gets its real-time answer before the clock moves on, so it never times out on a fast clock.
    async Task<List<float>> ChangesOver(float seconds, Func<float> field)
    {
        var seen = new List<float>();
        var last = field();
        var end = Time.time + seconds;
        while (Time.time < end)
        {
            // The probe is answered in real time while the engine clock runs as fast as it is
            // stepped, hence the short real wait.
            if (ConnectionManager.core.checkConnectionRoutine is { done: false }) await Task.Delay(2);
            host.Step();
            var now = field();
            if (now != last) seen.Add(Time.time);
            last = now;
        }
        return seen;
    }

    [Fact]
    public void Before_the_first_login_losing_the_network_changes_nothing()
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        reachable = false;
        // Twelve seconds is longer than both the 6 s probe interval and the 5 s retry interval, so
        // either would have shown itself.
        host.StepSeconds(12);
        Assert.Equal(EConnectionState.CONNECTED, app.connectionState);
        Assert.DoesNotContain("no connection shown", calls);
    }

    [Fact]
    public async Task The_server_is_probed_every_six_seconds()
    {
        await LoggedInApp();
        // Starts 6 s apart leave room for three within 19 s. The upper bound of 6.05 s allows for
        // a start falling on the first frame after the interval is over.
        var starts = await ChangesOver(19, () => app.startCheckTime);
        Assert.Equal(3, starts.Count);
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.InRange(p.Second - p.First, 6f, 6.05f));
    }

    [Fact]
    public async Task Without_network_the_pop_up_shows_and_a_reconnect_is_tried_every_five_seconds()
    {
        await LoggedInApp();
        reachable = false;
        host.Step();
        Assert.Equal(EConnectionState.NO_CONNECTION, app.connectionState);
        Assert.Equal(["no connection shown", "selection cleared"], calls);

        // The DDP client is still connected, so each attempt succeeds at once and the next frame
        // finds no network again: the pop-up is hidden and shown every 5 s.
        var attempts = await ChangesOver(16, () => app.startReconnectTime);
        Assert.Equal(3, attempts.Count);
        Assert.All(attempts.Zip(attempts.Skip(1)), p => Assert.InRange(p.Second - p.First, 5f, 5.05f));
        Assert.Equal(3, Count("Cone"));
        // One showing when the network went, plus one after each of the three attempts.
        Assert.Equal(4, calls.Count(c => c == "no connection shown"));

        reachable = true;
        host.Step();
        Assert.Equal(EConnectionState.CONNECTED, app.connectionState);
    }

    [Fact]
    public async Task While_connecting_no_new_attempt_starts()
    {
        await LoggedInApp();
        reachable = false;
        host.Step();
        // Set by hand to hold the app in the middle of an attempt. The 12 s that follow would
        // otherwise fit two retries.
        app.connectionState = EConnectionState.CONNECTING;
        var attempts = await ChangesOver(12, () => app.startReconnectTime);
        Assert.Empty(attempts);
        Assert.Equal(EConnectionState.CONNECTING, app.connectionState);
    }

    [Fact]
    public async Task A_failed_reconnect_attempt_returns_to_no_connection()
    {
        await LoggedInApp();
        // With the client still connected a retry would succeed at once, so the client is closed
        // and the server stopped before the network goes.
        ConnectionManager.core.client.Close();
        await server.StopAsync();
        reachable = false;
        await StepUntil(() => Count("FALI") == 1, "the failed attempt");
        Assert.Equal(EConnectionState.NO_CONNECTION, app.connectionState);
        Assert.Contains("Load Failed", errors);
    }

    [Fact]
    public async Task EstablishConnection_answers_at_once_when_connected_and_after_the_attempt_otherwise()
    {
        await LoggedInApp();
        var answers = new List<bool>();
        app.EstablishConnection(answers.Add);
        // No frame was stepped since the call, so the answer came synchronously.
        Assert.Equal([true], answers);

        ConnectionManager.core.client.Close();
        // Two requests during one attempt: both callers get an answer, yet only one further login
        // follows, which makes two with the first.
        app.EstablishConnection(answers.Add);
        app.EstablishConnection(answers.Add);
        await StepUntil(() => answers.Count == 3, "the new connection");
        Assert.Equal([true, true, true], answers);
        await LoggedIn(2);
        Assert.Equal(2, loginsFinished.Count);
    }
}
