/*
 * Follows the app's login from the first run through restarts, dropped connections and offline
 * work. The stored username decides the path: without one the app creates a user, with one it logs
 * in, and it creates a replacement only when the server does not know the name. PlayerPrefs
 * carries that name across RestartEngine, and the calls, loginsFinished and log lists collected by
 * the base class show what ran and in which order. Tests that restart the server first wait until
 * the client has noticed the drop, so that the next login is really a new one.
 */
using Mellowpop.TestSupport;
using Mellowpop.Engine;
using Mellowpop.Server;
using Mellowpop.Tests.Server.Support;

namespace Mellowpop.Tests.App;

public sealed class LoginTests : AppTest
{
    [Fact]
    public async Task The_first_run_creates_the_user_and_later_runs_log_in_as_it()
    {
        await using var server = await TempCampaignServer.StartAsync();
        // A value left from earlier use; creating a new user has to clear it.
        PlayerPrefs.SetInt(StorageKeys.Grad, 1);

        StartApp(server.WebSocketUrl);
        await LoggedIn();

        Assert.Equal([true], loginsFinished);
        var user = app.username;
        Assert.Equal(17, user.Length);
        Assert.False(PlayerPrefs.HasKey(StorageKeys.Grad));
        Assert.Equal(user, PlayerPrefs.GetString(StorageKeys.username));
        var initLoad = JsonRecord.FromJson<CreatedUser>(PlayerPrefs.GetString(StorageKeys.initLoad));
        Assert.Equal(user, initLoad.userId);
        Assert.Equal([8, 9, 10], initLoad.buildings.Order());
        var log = Lines();
        // IndexOf gives -1 for a missing line, so the order check alone would not prove that a
        // user was created. The counts below do.
        Assert.True(log.IndexOf("Try create") < log.IndexOf("Logged in with id"), string.Join('\n', log));
        Assert.Equal(1, Count("Try create"));
        Assert.Equal(1, Count("Logged in with id"));

        // PlayerPrefs and the log survive this restart. The creation count therefore stays at 1
        // while the login count rises to 2.
        RestartEngine();
        StartApp(server.WebSocketUrl);
        await LoggedIn();

        Assert.Equal(user, app.username);
        Assert.Equal(1, Count("Try create"));
        Assert.Equal(2, Count("Logged in with id"));
        Assert.True(app.ddp.IsLoggedIn);
    }

    [Fact]
    public async Task A_stored_user_the_server_does_not_know_is_replaced_by_a_new_one()
    {
        await using var server = await TempCampaignServer.StartAsync();
        // A stored name makes the app try a login first. The server rejects it as unknown, and
        // only then is a user created and the stored name overwritten.
        PlayerPrefs.SetString(StorageKeys.username, "GhostUserNotKnown");

        StartApp(server.WebSocketUrl);
        await LoggedIn();

        Assert.NotEqual("GhostUserNotKnown", app.username);
        Assert.Equal(app.username, PlayerPrefs.GetString(StorageKeys.username));
        Assert.Equal(app.username, app.ddp.UserId);
    }

    [Fact]
    public async Task The_login_finished_sequence_runs_in_order_once_per_login_and_again_after_a_server_restart()
    {
        await using var server = await TempCampaignServer.StartAsync();
        StartApp(server.WebSocketUrl);
        var userAdds = 0;
        app.userAdded += (_, _) => userAdds++;
        await LoggedIn();

        // What every finished login runs. The first login adds four setup calls in front and the
        // tutorial after the third step, which the slices below put together.
        string[] sequence = ["bar 1", "inventory", "loading hidden", "populate map", "ambient", "map camera True", "percentage", "award check"];
        Assert.Equal(["bar 0", "camera control True", "failure text False", "ar tutorial hidden", .. sequence[..3], "tutorial", .. sequence[3..]], calls);
        Assert.True(app.firstInit && app.online);
        Assert.Equal(EConnectionState.CONNECTED, app.connectionState);
        var users = app.userCollection;
        Assert.NotNull(users);
        Assert.Equal(1, userAdds);
        Assert.Equal("https://nagrade.mellowpop.example/polovina", app.awardClaim50Url);
        Assert.Equal("https://nagrade.mellowpop.example/ceo-grad", app.awardClaim100Url);
        Assert.Equal(0.6f, app.mapRequiredFillPrecentage);

        calls.Clear();
        await server.StopAsync();
        // Stepping until the client sees the drop keeps the old connection from counting as the
        // new one.
        await StepUntil(() => !app.ddp.Connected, "the drop");
        await server.StartAgainAsync();
        await LoggedIn(2);
        // Extra frames give a repeated login sequence time to show up in calls.
        host.StepFrames(30);

        Assert.Equal(sequence, calls);
        Assert.Equal([true, true], loginsFinished);
        // The collection object survives the reconnect and the user is not announced as added
        // again, so handlers attached before the restart keep working.
        Assert.Same(users, app.userCollection);
        Assert.Equal(1, userAdds);
    }

    [Fact]
    public async Task ResetApp_logs_out_and_in_again_and_later_reconnects_log_in_once()
    {
        await using var server = await TempCampaignServer.StartAsync();
        StartApp(server.WebSocketUrl);
        await LoggedIn();

        app.ResetApp();
        // The second login comes from the reset itself, before the server is touched, so the
        // restart below brings the third.
        await LoggedIn(2);
        Assert.Contains("nav bar reset", calls);

        await server.StopAsync();
        await StepUntil(() => !app.ddp.Connected, "the drop");
        await server.StartAgainAsync();
        await LoggedIn(3);
        // Had the reset left a second login handler behind, the reconnect would log in twice and
        // the count would pass 3 within these frames.
        host.StepFrames(60);
        Assert.Equal(3, loginsFinished.Count);
        Assert.Equal(3, Count("Logged in with id"));
    }

    [Fact]
    public async Task A_login_cut_off_by_a_dropped_connection_makes_no_new_user()
    {
        await using var server = await TempCampaignServer.StartAsync();
        PlayerPrefs.SetString(StorageKeys.username, "StoredUserName123");
        StartApp(server.WebSocketUrl);
        await StepUntil(() => Lines().Any(l => l.StartsWith("Connected...")), "the connection");
        // Closed after connecting but before the login is answered. A lost connection says nothing
        // about whether the user exists, so the app must not create another one or overwrite the
        // stored name.
        ConnectionManager.core.client.Close();
        host.StepFrames(30);

        Assert.Equal(0, Count("Try create"));
        Assert.Empty(loginsFinished);
        Assert.Equal("StoredUserName123", PlayerPrefs.GetString(StorageKeys.username));
    }

    [Fact]
    public void Working_offline_makes_no_server_call_and_hides_the_loading_screen_at_once()
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        host.StepFrames(30);

        Assert.Contains("loading hidden", calls);
        Assert.DoesNotContain("Load Failed", errors);
        Assert.False(ConnectionManager.core.client.Connected);
        // A null Url shows that the client was never pointed at the server, not merely that
        // connecting failed.
        Assert.Null(ConnectionManager.core.client.Url);
        Assert.Empty(loginsFinished);
    }
}
