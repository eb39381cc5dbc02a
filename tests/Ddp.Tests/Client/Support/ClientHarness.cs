/*
 * Wraps a DdpClient for tests, which must pump it themselves before anything it has received takes
 * effect. PumpUntil is the core: it pumps, tests a condition and waits briefly, until the
 * condition holds or time runs out. The other helpers start something on the client and then rely
 * on it, from connecting and running a call up to creating a user and logging in. Log lines are
 * collected as they come and are printed when a wait times out.
 */
using System.Collections.Concurrent;
using Mellowpop.Ddp.Client;

namespace Mellowpop.Ddp.Tests.Client.Support;

/// <summary>A client under test with its log lines collected and helpers to pump it until something happens.</summary>
internal sealed class ClientHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// A concurrent queue, so the client may log from another thread while a test reads the lines.
    /// </summary>
    private readonly ConcurrentQueue<(DdpLogLevel Level, string Line)> _log = new();

    public ClientHarness(TimeProvider? clock = null, Func<DdpClientOptions, DdpClientOptions>? tweak = null)
    {
        // Short delays without jitter keep reconnects quick and regular, well inside Patience.
        var options = new DdpClientOptions
        {
            TimeProvider = clock ?? TimeProvider.System,
            InitialReconnectDelay = TimeSpan.FromMilliseconds(50),
            MaxReconnectDelay = TimeSpan.FromMilliseconds(400),
            ReconnectJitter = 0,
            Logger = (level, line) => _log.Enqueue((level, line)),
        };
        // The options that tweak returns are used as they are. If it builds new ones, it must
        // carry the logger over, or Errors and Lines stay empty.
        Client = new DdpClient(tweak is null ? options : tweak(options));
    }

    public DdpClient Client { get; }

    public IReadOnlyList<string> Errors => _log.Where(l => l.Level == DdpLogLevel.Error).Select(l => l.Line).ToList();
    public IReadOnlyList<string> Lines => _log.Select(l => l.Line).ToList();

    /// <summary>Pumps until <paramref name="condition"/> holds; fails the test after <see cref="Patience"/>.</summary>
    public async Task PumpUntil(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        // Measured on the real clock, not on the one passed to the constructor, so a wait still
        // ends when a test's clock stands still.
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (true)
        {
            // Pumps before testing, so the condition is tried at least once, even with no patience
            // at all.
            Client.Pump();
            if (condition()) return;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) Assert.Fail($"Timed out waiting for {what}. Log:\n{string.Join('\n', Lines)}");
            // Waits 50 ms at most, or less near the deadline: with 20 ms left it waits 20. A
            // condition that changes without a message is thus still noticed.
            await Client.WaitForMessagesAsync(left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    public async Task ConnectAsync(string url)
    {
        Assert.True(Client.Connect(url));
        await PumpUntil(() => Client.Connected, "the connection");
        // Being connected is not enough: after a reconnect the data may still be settling, and
        // tests would read it too early.
        await PumpUntil(() => !Client.IsResyncing, "the data after connecting");
    }

    /// <summary>Runs a call to its end and returns it.</summary>
    public async Task<MethodCall<T>> RunAsync<T>(MethodCall<T> call)
    {
        call.ExecuteAsync();
        await PumpUntil(() => call.IsDone, $"the end of {call}");
        return call;
    }

    public async Task<T?> CallOkAsync<T>(string method, params object?[] args)
    {
        var call = await RunAsync(Client.Call<T>(method, args));
        Assert.True(call.Error is null, $"{method} failed: {call.Error}");
        return call.Result;
    }

    /// <summary>Creates a user on the server and logs in as that user.</summary>
    public async Task<string> NewUserAsync()
    {
        var created = await CallOkAsync<TestCreatedUser>("createUserApp");
        await LoginAsync(created!.userId);
        return created.userId;
    }

    public async Task LoginAsync(string userId)
    {
        var login = await RunAsync(Client.LoginWith(new TestLogin { appUser = userId }));
        Assert.True(login.Error is null, $"login failed: {login.Error}");
    }

    public void Dispose() => Client.Dispose();
}
