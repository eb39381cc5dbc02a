/*
 * Checks what the client does when its connection is lost: it reconnects by itself, and observers
 * hear just the real differences in data. Connections are broken by restarting the server or
 * through TcpProxy, which can cut or hold one client's link while another client talks to the
 * server directly. The usual path is to connect, log in, attach a CollectionLog, break the link,
 * then pump until the client is logged in and no longer resyncing. The log must be attached after
 * the login, or the first documents would be recorded too.
 */
using Mellowpop.TestSupport;
using Mellowpop.Ddp.Client;
using Mellowpop.Ddp.Tests.Client.Support;

namespace Mellowpop.Ddp.Tests.Client;

/// <summary>Observers of every collection, recording what they hear.</summary>
internal sealed class CollectionLog : IDisposable
{
    /// <summary>
    /// Keeps the observer handles so that Dispose can end the observing.
    /// </summary>
    private readonly List<IDisposable> _handles = [];
    public readonly List<string> Events = [];

    public CollectionLog(DdpClient client)
    {
        // Documents that are already in a collection are not reported as added: the tests attach
        // the log after login and expect it to be empty.
        Watch(client.GetCollection<TestUser>("users"));
        Watch(client.GetCollection<TestBuilding>("Buildings"));
        Watch(client.GetCollection<object>("Configs"));
        Watch(client.GetCollection<object>("Transactions"));
    }

    /// <summary>
    /// Turns a change into one line, such as "users changed ID [highscore,lastScore] []": the
    /// changed field names, then the cleared ones. The changed names are sorted so that the order
    /// in which they arrive does not affect the comparison.
    /// </summary>
    private void Watch<T>(DdpCollection<T> c) where T : class =>
        _handles.Add(c.Find().Observe(
            added: (id, _) => Events.Add($"{c.Name} added {id}"),
            changed: (id, _, fields, cleared) => Events.Add($"{c.Name} changed {id} [{string.Join(",", fields.Select(f => f.Key).Order())}] [{string.Join(",", cleared)}]"),
            removed: id => Events.Add($"{c.Name} removed {id}")));

    public void Dispose() => _handles.ForEach(h => h.Dispose());
}

public class ReconnectTests
{
    // Logs in again after every reconnect, as the app does.
    private static void LogInOnEveryConnect(ClientHarness h, Func<string?> user) =>
        h.Client.DidConnect += () =>
        {
            // The id is asked for at connect time, so a test can change the user between
            // connections. While it is null, as on the first connect, no login is started. The
            // call is just started here and finishes as the test goes on pumping.
            if (user() is { } id) h.Client.LoginWith(new TestLogin { appUser = id }).ExecuteAsync();
        };

    [Fact]
    public async Task After_a_server_restart_the_client_reconnects_and_unchanged_data_raises_nothing()
    {
        await using var server = await TempCampaignServer.StartAsync();
        using var h = new ClientHarness();
        string? user = null;
        // Must come before ConnectAsync, as the later login depends on this handler; the user is
        // still null during the first connect.
        LogInOnEveryConnect(h, () => user);
        var connects = 0;
        var drops = new List<string>();
        h.Client.DidConnect += () => connects++;
        h.Client.DidDisconnect += drops.Add;
        await h.ConnectAsync(server.WebSocketUrl);
        user = await h.NewUserAsync();
        using var log = new CollectionLog(h.Client);

        await server.StopAsync();
        // Wait for the drop first. Until the client has noticed it, the old login still counts,
        // and the wait for the new login below could pass at once.
        await h.PumpUntil(() => !h.Client.Connected, "the drop");
        Assert.False(h.Client.IsLoggedIn);
        await server.StartAgainAsync();
        await h.PumpUntil(() => h.Client.IsLoggedIn && !h.Client.IsResyncing, "the new login");

        // One connect at the start and one after the restart.
        Assert.Equal(2, connects);
        Assert.Single(drops);
        Assert.Empty(log.Events);
        Assert.Equal(user, h.Client.UserId);

        await h.CallOkAsync<int>("updateUserScore", 12);
        // Shows that the empty log above was not due to dead observers: they still hear a change
        // made after the reconnect.
        Assert.Equal([$"users changed {user} [highscore,lastScore] []"], log.Events);
    }

    [Fact]
    public async Task Changes_made_while_the_link_was_down_arrive_as_changes_after_the_reconnect()
    {
        await using var server = await TempCampaignServer.StartAsync();
        // The client under test goes through the proxy and the other one straight to the server,
        // so cutting the proxy leaves the other able to change data.
        await using var proxy = new TcpProxy(server.Port);
        using var h = new ClientHarness();
        using var other = new ClientHarness();
        string? user = null;
        LogInOnEveryConnect(h, () => user);
        await h.ConnectAsync(proxy.WebSocketUrl);
        user = await h.NewUserAsync();
        await other.ConnectAsync(server.WebSocketUrl);
        await other.LoginAsync(user);
        using var log = new CollectionLog(h.Client);

        // Refusing new connections keeps the client away until the score has changed. With a first
        // reconnect delay of 50 ms it could otherwise be back before that.
        proxy.Drop(refuseNew: true);
        await h.PumpUntil(() => !h.Client.Connected, "the drop");
        await other.CallOkAsync<int>("updateUserScore", 500);
        proxy.Accept();
        await h.PumpUntil(() => h.Client.IsLoggedIn && !h.Client.IsResyncing, "the new login");

        // One change, not a removal followed by an addition: the document kept through the drop is
        // compared with the one sent again.
        Assert.Equal([$"users changed {user} [highscore,lastScore] []"], log.Events);
        Assert.Equal(500, h.Client.GetCollection<TestUser>("users").FindOne(user)!.highscore);
    }

    [Fact]
    public async Task Logging_in_as_another_user_after_a_reconnect_removes_the_old_document_and_adds_the_new()
    {
        await using var server = await TempCampaignServer.StartAsync();
        await using var proxy = new TcpProxy(server.Port);
        using var h = new ClientHarness();
        using var other = new ClientHarness();
        await other.ConnectAsync(server.WebSocketUrl);
        var second = await other.NewUserAsync();
        string? user = null;
        LogInOnEveryConnect(h, () => user);
        await h.ConnectAsync(proxy.WebSocketUrl);
        var first = await h.NewUserAsync();
        user = first;
        using var log = new CollectionLog(h.Client);

        // Set before the drop, so that the connect handler reads the new id when the client comes
        // back.
        user = second;
        proxy.Drop();
        // The id is checked as well, because the first user's login still counts until the client
        // notices the drop.
        await h.PumpUntil(() => h.Client.IsLoggedIn && h.Client.UserId == second && !h.Client.IsResyncing, "the login as the other user");

        Assert.Equal([$"users removed {first}", $"users added {second}"], log.Events);
    }

    [Fact]
    public async Task A_call_whose_connection_drops_before_the_answer_fails_with_its_own_error_and_the_client_reconnects()
    {
        await using var server = await TempCampaignServer.StartAsync();
        await using var proxy = new TcpProxy(server.Port);
        using var h = new ClientHarness();
        await h.ConnectAsync(proxy.WebSocketUrl);
        await h.NewUserAsync();
        var errors = new List<(DdpMethodCall Call, DdpError Error)>();
        h.Client.ResultErrorReceived += (c, e) => errors.Add((c, e));

        // Holds back the server's bytes, so the answer cannot reach the client before the
        // connection is cut.
        proxy.Hold();
        DdpError? seen = null;
        var call = h.Client.Call<int>("updateUserScore", 3).ExecuteAsync((e, _) => seen = e);
        await h.PumpUntil(() => server.ConnectionCount >= 1, "the server connection");
        proxy.Drop();
        await h.PumpUntil(() => call.IsDone, "the end of the call");

        Assert.Equal(DdpClientErrors.ConnectionLost, seen?.Code);
        Assert.StartsWith("Connection lost before the answer", seen?.Reason);
        Assert.Equal(DdpClientErrors.ErrorType, seen?.ErrorType);
        // The client-wide event fires once and carries the very object that ExecuteAsync returned,
        // so a listener can match an error to its call.
        Assert.Same(call, Assert.Single(errors).Call);
        await h.PumpUntil(() => h.Client.Connected, "the reconnect");
    }

    [Fact]
    public async Task A_refused_connect_check_keeps_the_client_off_the_server_including_its_own_reconnects()
    {
        await using var server = await TempCampaignServer.StartAsync();
        var allowed = true;
        var asked = 0;
        // Builds new options instead of altering the given ones, so what is needed must be copied
        // over. The logger matters here: without it h.Errors would stay empty.
        using var h = new ClientHarness(tweak: o => new DdpClientOptions
        {
            InitialReconnectDelay = o.InitialReconnectDelay,
            MaxReconnectDelay = o.MaxReconnectDelay,
            ReconnectJitter = 0,
            Logger = o.Logger,
            ConnectCheck = (uri, _) =>
            {
                // Numbers the checks so that refusals alternate: an even number returns false, an
                // odd one throws. With 1 used up by the first connect, 2 returns false and 3
                // throws. Interlocked and Volatile let the check run on another thread than the
                // test.
                var n = Interlocked.Increment(ref asked);
                if (Volatile.Read(ref allowed)) return Task.FromResult(true);
                // A failing check counts as a refusal, like a false one.
                return n % 2 == 0 ? Task.FromResult(false) : throw new InvalidOperationException("no");
            },
        });
        await h.ConnectAsync(server.WebSocketUrl);
        // Withdrawn before the server stops, so that no reconnect can slip through while the check
        // still passes.
        Volatile.Write(ref allowed, false);

        await server.StopAsync();
        await server.StartAgainAsync();
        var before = Volatile.Read(ref asked);
        // Three checks in a row contain at least one even and one odd number, so both kinds of
        // refusal are met, whatever the count was before.
        await h.PumpUntil(() => Volatile.Read(ref asked) >= before + 3, "refused attempts");
        Assert.False(h.Client.Connected);
        Assert.Equal(0, server.ConnectionCount);
        Assert.Contains(h.Errors, e => e.Contains("connect check failed: no"));

        Volatile.Write(ref allowed, true);
        h.Client.Connect(server.WebSocketUrl);
        await h.PumpUntil(() => h.Client.Connected, "the connection once the check passes");
    }
}
