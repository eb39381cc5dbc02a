/*
 * Gives a test a second user who works without the engine, directly on a DdpClient. Nothing steps
 * this client from outside: its operations are started, and PumpUntil then pumps messages until
 * they are done. Both factories return a peer that is connected, resynced and logged in, and they
 * fail the test otherwise.
 */
using Mellowpop.Ddp.Client;
using Mellowpop.Server;

namespace Mellowpop.Tests.Server.Support;

/// <summary>Another user's DDP client on the same server (the other phone of an exchange).</summary>
internal sealed class PeerClient : IDisposable
{
    public readonly DdpClient client = new(new DdpClientOptions { ReconnectJitter = 0 });
    /// <summary>
    /// Empty until the server has created the user; Me finds the user's document only after that.
    /// </summary>
    public string userId = "";

    public static async Task<PeerClient> NewUserAsync(string url)
    {
        var peer = new PeerClient();
        peer.client.Connect(url);
        await peer.PumpUntil(() => peer.client.Connected && !peer.client.IsResyncing);
        var created = await peer.CallAsync<CreatedUser>(ServerMethods.createUserApp);
        peer.userId = created!.userId;
        // Only starts the login; its answer is handled while PumpUntil pumps, so the operation is
        // polled through IsDone.
        var login = peer.client.LoginWith(new Usertest { appUser = peer.userId }).ExecuteAsync();
        await peer.PumpUntil(() => login.IsDone);
        Assert.Null(login.Error);
        return peer;
    }

    /// <summary>Logs in as an existing user (an app instance's stored one).</summary>
    public static async Task<PeerClient> LoginAsync(string url, string userId)
    {
        var peer = new PeerClient { userId = userId };
        peer.client.Connect(url);
        await peer.PumpUntil(() => peer.client.Connected && !peer.client.IsResyncing);
        var login = peer.client.LoginWith(new Usertest { appUser = userId }).ExecuteAsync();
        await peer.PumpUntil(() => login.IsDone);
        Assert.True(login.Error == null, $"login as the stored user: {login.Error}");
        return peer;
    }

    /// <summary>
    /// Fails the test on an error, but lets a null result through to the caller.
    /// </summary>
    public async Task<T?> CallAsync<T>(string method, params object?[] args)
    {
        var call = client.Call<T>(method, args).ExecuteAsync();
        await PumpUntil(() => call.IsDone);
        Assert.True(call.Error == null, $"{method}: {call.Error}");
        return call.Result;
    }

    public Users Me => client.GetCollection<Users>(ServerCollections.users).FindOne(userId)!;

    /// <summary>
    /// Pumps first, then tests the condition and only then the deadline, so a condition met by the
    /// last messages still counts after the 15 s. The wait lasts 20 ms at most, which also catches
    /// conditions that change without a message.
    /// </summary>
    public async Task PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            client.Pump();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) Assert.Fail("the peer timed out");
            await client.WaitForMessagesAsync(TimeSpan.FromMilliseconds(20));
        }
    }

    public void Dispose() => client.Dispose();
}
