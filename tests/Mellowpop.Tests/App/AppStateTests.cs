/*
 * Checks the application root's own state in a headless engine: deep links, screen state, the
 * delayed wait screen, start-up settings and the developer storage keys. The tests start the app
 * offline, so no server takes part and the outcome depends only on stepped engine time. Results
 * are read from the app's fields, from the log, or from the calls that the recording hooks of
 * AppTest collect.
 */
using Mellowpop.Engine;
using Mellowpop.Server;
using Quorvel;

namespace Mellowpop.Tests.App;

public sealed class AppStateTests : AppTest
{
    /// <summary>
    /// Two well-formed ids of 17 characters. Two different values are needed so that a test can
    /// tell a replaced id from one left alone.
    /// </summary>
    const string Id = "Hk7sQ2mPzR9xYbW4c", Other = "Zq8nR3tPwX5yAb7Cd";

    /// <summary>
    /// The value of t ends at '&amp;', '#' or a second '?', so "?t=&lt;Id&gt;?u=2" still yields the
    /// id alone. The scheme and host make no difference, and t need not be the first key.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:4000?t=" + Id)]
    [InlineData("https://mellowpop.example/share?t=" + Id)]
    [InlineData("mellowpop://share?t=" + Id)]
    [InlineData("mellowpop:share?t=" + Id)]
    [InlineData("https://x.example/?t=" + Id + "?u=2")]
    [InlineData("https://x.example/?utm=mail&t=" + Id + "&lang=sr")]
    [InlineData("https://x.example/?t=" + Id + "#top")]
    public void A_link_stores_the_value_of_its_t_key(string link)
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        app.onDeepLinkActivated(link);
        Assert.Equal(Id, app.deepLinkTransactionId);
        Assert.Contains("DEEP LINKING: transactionId - " + Id, Lines());
    }

    /// <summary>
    /// The near misses differ from Id in one respect each: 16 characters, 18 characters, or a 0
    /// where the 4 stood. In "?x=1?t=&lt;Id&gt;" the second '?' does not begin a new key, so t is
    /// not found.
    /// </summary>
    [Theory]
    [InlineData("mellowpop://share")]
    [InlineData("mellowpop://share?novalue")]
    [InlineData("mellowpop://share?id=" + Id)]
    [InlineData("https://x.example/?" + Id + "=t")]
    [InlineData("https://x.example/?x=1?t=" + Id)]
    [InlineData("mellowpop://share?t=Hk7sQ2mPzR9xYbW4")]
    [InlineData("mellowpop://share?t=Hk7sQ2mPzR9xYbW4c5")]
    [InlineData("mellowpop://share?t=Hk7sQ2mPzR9xYbW0c")]
    [InlineData("mellowpop://share?t=%3Cscript%3Ealert(1)")]
    [InlineData("")]
    public void A_link_without_a_transaction_id_in_t_is_logged_and_changes_nothing(string link)
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        // Storing a different id first shows that a rejected link keeps the earlier value instead
        // of clearing it.
        app.deepLinkTransactionId = Other;
        app.onDeepLinkActivated(link);
        Assert.Equal(Other, app.deepLinkTransactionId);
        var error = Assert.Single(errors, e => e.StartsWith("DEEP LINKING"));
        // The link is not logged: its query is someone's gift.
        Assert.DoesNotContain(Id, error);
    }

    [Fact]
    public void A_link_arriving_while_running_is_taken_also_after_a_launch_link()
    {
        // The launch link has to be in place before StartApp, since the app picks it up while
        // starting.
        Application.absoluteURL = "mellowpop://share?t=" + Id;
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        Assert.Equal(Id, app.deepLinkTransactionId);
        Application.ActivateDeepLink("mellowpop://share?t=" + Other);
        Assert.Equal(Other, app.deepLinkTransactionId);
    }

    [Fact]
    public void Every_set_of_the_screen_state_dispatches_the_change_with_both_values()
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        var seen = new List<(EScreenStates, EScreenStates)>();
        EventDispatcher.AddEventListener<AppStateEvent, Mellowpop.App>(AppStateEvent.ON_STATE_CHANGE, e => seen.Add((e.PrevState, e.CurrentState)));

        // The app is already in HOME after starting, so this set changes nothing and must still
        // dispatch, with HOME as both the previous and the current value.
        app.screenStates = EScreenStates.HOME;
        app.screenStates = EScreenStates.MINIGAME;

        Assert.Equal([(EScreenStates.HOME, EScreenStates.HOME), (EScreenStates.HOME, EScreenStates.MINIGAME)], seen);
        Assert.Equal(EScreenStates.MINIGAME, app.screenStates);
    }

    [Fact]
    public void The_wait_screen_shows_only_after_its_delay_and_only_for_the_last_request()
    {
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        calls.Clear();
        // Hiding after 0.5 s cancels the pending 0.8 s request: by 1.5 s the screen would have
        // been shown, yet only the hide was recorded.
        app.ShowWaitScreen(0.8f);
        host.StepSeconds(0.5f);
        app.HideWaitScreen();
        host.StepSeconds(1f);
        Assert.Equal(["wait hidden"], calls);

        calls.Clear();
        app.ShowWaitScreen(0.8f);
        // The second request replaces the first. Nothing shows at 1.5 s, though 0.8 s has passed,
        // and the screen appears once, between 1.5 s and 2.1 s, when the 2 s delay ends.
        app.ShowWaitScreen(2f);
        host.StepSeconds(1.5f);
        Assert.Empty(calls);
        host.StepSeconds(0.6f);
        Assert.Equal(["wait shown"], calls);

        calls.Clear();
        app.ShowWaitScreen(0f);
        host.StepFrames(2);
        Assert.Equal(["wait shown"], calls);
    }

    [Fact]
    public void At_creation_the_frame_rate_is_set_the_pop_up_hidden_and_the_activation_reported()
    {
        // Starts from a value other than 60, so the assertion proves that the app sets the rate
        // itself.
        Application.targetFrameRate = 30;
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(EConnectionState.CONNECTED, app.connectionState);
        Assert.True(SocialSdk.IsInitialized);
        Assert.Equal(1, SocialSdk.Activations);
        // Pausing adds no activation and resuming adds one, which takes the count from 1 to 2.
        app.OnApplicationPause(true);
        app.OnApplicationPause(false);
        Assert.Equal(2, SocialSdk.Activations);
    }

    static readonly string[] AllKeys = ["username", "tutorialShown", .. StorageKeys.NavBarTutorials];

    /// <summary>
    /// Columns are developer mode, typing, the key pressed and the storage keys that survive it.
    /// With the mode on and no typing, Y removes all the listed keys and Z only the navigation bar
    /// tutorials.
    /// </summary>
    public static TheoryData<bool, bool, KeyCode, string[]> DeveloperKeyCases => new()
    {
        { false, false, KeyCode.Y, AllKeys },
        { false, false, KeyCode.Z, AllKeys },
        { true, true, KeyCode.Y, AllKeys },
        { true, true, KeyCode.Z, AllKeys },
        { true, false, KeyCode.Y, [] },
        { true, false, KeyCode.Z, ["username", "tutorialShown"] },
    };

    [Theory]
    [MemberData(nameof(DeveloperKeyCases))]
    public void The_storage_keys_act_only_in_developer_mode_and_never_while_typing(bool developer, bool typing, KeyCode key, string[] kept)
    {
        var input = new ScriptedInput();
        Input.source = input;
        StartApp("ws://127.0.0.1:9/websocket", offline: true);
        app.developerKeys = developer;
        app.hooks.textFieldFocused = () => typing;
        PlayerPrefs.SetString(StorageKeys.username, "someone");
        PlayerPrefs.SetInt(StorageKeys.tutorialShown, 1);
        foreach (var k in StorageKeys.NavBarTutorials) PlayerPrefs.SetInt(k, 1);

        // The key is held over two frames and released in a third, so the app has full frames in
        // which to see the press.
        input.KeyDown(key);
        host.StepFrames(2);
        input.KeyUp(key);
        host.Step();

        // The filter keeps the order of AllKeys, so the expected arrays must list their keys in
        // that order.
        Assert.Equal(kept, AllKeys.Where(PlayerPrefs.HasKey));
    }
}
