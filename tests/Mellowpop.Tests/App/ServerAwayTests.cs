/*
 * Runs the app against a real server that is stopped and restarted on the same address, once
 * before the first login and once after it. Start hooks the app's failure text and pop-up into
 * fields, and a log sink notes the engine time of each failed load and retry. The tests then step
 * the engine clock and compare those records with the expected delays and screens.
 */
using Mellowpop.TestSupport;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

/// <summary>A server that does not answer at start, or goes away while the app runs.</summary>
public sealed class ServerAwayTests : AppTest
{
    readonly List<(float time, string line)> timed = new();
    readonly List<string> reasons = new();
    /// <summary>
    /// Null until one of the hooks has run, which keeps "never touched" apart from "hidden".
    /// </summary>
    bool? popUpShown;

    void RecordTimes(bool isError, string message)
    {
        if (message == "Load Failed" || message.StartsWith("Login retry", StringComparison.Ordinal)) timed.Add((Time.time, message));
    }

    Mellowpop.App Start(string url)
    {
        // The sink goes in before StartApp so that log lines written during startup are caught
        // too.
        Log.AddSink(RecordTimes);
        var started = StartApp(url);
        app.hooks.setLoadingFailureReason = reasons.Add;
        app.hooks.showNoConnectionScreen = () => popUpShown = true;
        app.hooks.hideNoConnectionScreen = () => popUpShown = false;
        return started;
    }

    public override void Dispose()
    {
        // The log would otherwise go on calling into this finished test.
        Log.RemoveSink(RecordTimes);
        base.Dispose();
    }

    // Steps the engine clock quickly, but lets a running probe finish in real time first.
    async Task StepSecondsWithProbes(float seconds)
    {
        var end = Time.time + seconds;
        while (Time.time < end)
        {
            // Engine time moves only with Step, while a probe needs real time. Without this wait
            // the loop could use up its engine seconds before a single probe had answered.
            if (ConnectionManager.core.checkConnectionRoutine is { done: false }) await Task.Delay(2);
            host.Step();
        }
    }

    [Fact]
    public async Task An_unreachable_server_at_start_shows_why_and_is_tried_again_with_growing_delays_until_it_answers()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var url = server.WebSocketUrl;
        // Starting and then stopping gives an address where nothing answers now but which the same
        // server can take up again later.
        await server.StopAsync();
        Start(url);
        // The six delays checked below add up to 1 + 2 + 4 + 8 + 15 + 15 = 45 s, which leaves 2 s
        // for the attempts themselves.
        await StepSecondsWithProbes(47);

        Assert.Empty(loginsFinished);
        Assert.Contains("failure text True", calls);
        Assert.Contains(reasons, r => r.StartsWith(Mellowpop.App.ServerAwayReason + " Novi pokušaj za", StringComparison.Ordinal));
        // Each retry starts its delay after the failed attempt before it: 1 s doubling to 15 s.
        var delays = new List<float>();
        // Entries come in pairs, failure then retry; a last failure still without its retry is
        // left out.
        for (int i = 0; i + 1 < timed.Count; i += 2)
        {
            Assert.Equal("Load Failed", timed[i].line);
            Assert.StartsWith("Login retry", timed[i + 1].line);
            delays.Add(timed[i + 1].time - timed[i].time);
        }
        Assert.Equal(new[] { 1f, 2f, 4f, 8f, 15f, 15f }, delays.Take(6).Select(d => MathF.Round(d)));

        await server.StartAgainAsync();
        await LoggedIn();
        Assert.Equal([true], loginsFinished);
        Assert.Equal("failure text False", calls.Last(c => c.StartsWith("failure text", StringComparison.Ordinal)));
        Assert.True(app.firstInit);
        Assert.Equal(1, Count("Try create"));
        var retries = timed.Count(t => t.line.StartsWith("Login retry", StringComparison.Ordinal));
        // 20 s is longer than the longest delay of 15 s, so a retry still pending after the login
        // would show up in the count.
        host.StepSeconds(20);
        Assert.Equal(retries, timed.Count(t => t.line.StartsWith("Login retry", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_server_that_goes_away_while_running_shows_the_no_connection_pop_up_until_it_is_back()
    {
        await using var server = await TempCampaignServer.StartAsync();
        Start(server.WebSocketUrl);
        await LoggedIn();
        host.StepFrames(5);
        Assert.NotEqual(true, popUpShown);

        await server.StopAsync();
        await StepUntil(() => !app.ddp.Connected, "the dropped connection");
        var dropped = Time.time;
        await StepUntil(() => popUpShown == true, "the pop-up");
        Assert.InRange(Time.time - dropped, Mellowpop.App.ServerLostAfter, Mellowpop.App.ServerLostAfter + 0.5f);
        Assert.Contains("selection cleared", calls);
        // The device's network is fine all along: the watch keeps the state connected.
        Assert.Equal(EConnectionState.CONNECTED, app.connectionState);
        host.StepFrames(30);
        Assert.True(popUpShown);

        await server.StartAgainAsync();
        await LoggedIn(2);
        host.StepFrames(2);
        Assert.False(popUpShown);
        // Exactly one creation over both logins: coming back must not build the content a second
        // time.
        Assert.Equal(0, Count("Try create") - 1);
    }
}
