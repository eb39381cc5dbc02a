/*
 * Runs the client's login paths against a server started for the test: login with an argument
 * object, a refused login, then a resume token and logout. A test connects through ClientHarness,
 * whose pumping lets calls finish and events fire, and records those events in a list so that
 * their order can be compared. The client's login state and its users collection are checked
 * afterwards. The using declarations dispose in reverse order, so the client goes before its
 * server.
 */
using Mellowpop.TestSupport;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

public class LoginTests
{
    [Fact]
    public async Task A_login_with_an_argument_object_logs_in_with_the_users_document_already_there()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        await h.ConnectAsync(server.WebSocketUrl);
        var created = await h.CallOkAsync<TestCreatedUser>("createUserApp");
        var users = h.Client.GetCollection<TestUser>(DdpClient.UsersCollectionName);
        var events = new List<string>();
        // Filled inside the login event, so the assertions below show what the collection held at
        // that moment, not what had arrived by the time the pump loop returned.
        TestUser? seenAtLogin = null;
        h.Client.LoginMethodDidComplete += (error, result) =>
        {
            events.Add($"login {error?.Code} {result?.Id}");
            seenAtLogin = users.FindOne(created!.userId);
        };

        var login = await h.RunAsync(h.Client.LoginWith(new TestLogin { appUser = created!.userId }));

        Assert.Null(login.Error);
        // The two spaces are intended: on success the error is null, so its code prints as nothing
        // between them.
        Assert.Equal([$"login  {created.userId}"], events);
        Assert.True(h.Client.IsLoggedIn);
        Assert.Equal(created.userId, h.Client.UserId);
        Assert.NotEqual("", h.Client.Token);
        Assert.True(h.Client.TokenExpires > DateTimeOffset.UtcNow);
        Assert.Equal(DdpClient.UsersCollectionName, h.Client.Users!.Name);
        Assert.NotNull(seenAtLogin);
        Assert.Equal(3, seenAtLogin!.inventory.Sum(i => i.count));
    }

    [Fact]
    public async Task A_refused_login_reports_the_error_client_wide_first_then_to_the_login_listeners()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        await h.ConnectAsync(server.WebSocketUrl);
        var events = new List<string>();
        h.Client.ResultErrorReceived += (call, error) => events.Add($"error {call.Method} {error.Code} {error.Reason}");
        h.Client.LoginMethodDidComplete += (error, result) => events.Add($"login {error?.Code} {result is null}");

        var login = h.Client.LoginWith(new TestLogin { appUser = "nobody-like-this" });
        login.OnResponse += (error, _) => events.Add($"response {error?.Code}");
        login.ExecuteAsync((error, _) => events.Add($"handler {error?.Code}"));
        // RunAsync would start the call itself without a handler, so this test starts it by hand
        // and pumps until it is done.
        await h.PumpUntil(() => login.IsDone, "the login answer");

        Assert.Equal(["error login 403 User not found", "login 403 True", "response 403", "handler 403"], events);
        Assert.False(h.Client.IsLoggedIn);
        Assert.Equal("", h.Client.Token);
    }

    [Fact]
    public async Task The_resume_token_logs_in_again_and_logout_forgets_it_and_the_users_document()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        await h.ConnectAsync(server.WebSocketUrl);

        // No login has happened on this client yet, so there is no token to send. The failure
        // arrives as the error of a finished call, not as an exception.
        var missing = await h.RunAsync(h.Client.LoginWithToken());
        Assert.Equal(DdpClientErrors.NoToken, missing.Error?.Code);

        var id = await h.NewUserAsync();
        // NewUserAsync has logged in and so left a token behind, which this login uses.
        var resumed = await h.RunAsync(h.Client.LoginWithToken());
        Assert.Null(resumed.Error);
        Assert.Equal(id, resumed.Result!.Id);

        var users = h.Client.GetCollection<TestUser>(DdpClient.UsersCollectionName);
        var removed = new List<string>();
        // Observing starts after the logins, so the list holds just what logout takes away.
        using var _ = users.Find().Observe(removed: removed.Add);
        await h.CallOkAsync<object>("logout");

        Assert.False(h.Client.IsLoggedIn);
        Assert.Equal("", h.Client.Token);
        Assert.Equal([id], removed);
        Assert.Equal(0, users.Count);
    }
}
