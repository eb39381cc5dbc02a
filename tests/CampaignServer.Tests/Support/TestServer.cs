using Mellowpop.CampaignServer.Storage;
using Mellowpop.TestSupport;
using Microsoft.Extensions.Time.Testing;

namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>A real campaign server on a free loopback port with its SQLite file in a temp folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempCampaignServer _server;

    private TestServer(TempCampaignServer server) => _server = server;

    public RunningCampaignServer Server => _server.Running;
    public string Folder => _server.Folder;
    public FakeTimeProvider? Clock => _server.Clock;
    public string Url => Server.WebSocketUrl;
    public string DatabasePath => _server.DatabasePath;
    internal CampaignCore Core => Server.Core;

    public static async Task<TestServer> StartAsync(bool fakeClock = false, Action<CampaignServerOptions>? configure = null) =>
        new(await TempCampaignServer.StartAsync(fakeClock, configure));

    public Task<TestDdpClient> ConnectAsync(bool handshake = true) => TestDdpClient.ConnectAsync(Url, handshake);

    public async Task<TestDdpClient> NewUserClientAsync()
    {
        var c = await ConnectAsync();
        await c.NewUserAsync();
        return c;
    }

    public void Write(Action<ICampaignRecords> action) => Core.Write(action);

    /// <summary>Stores a redeemable code granting these buildings.</summary>
    public void AddCode(string code, params string[] buildingIds) =>
        Write(s => Assert.True(s.InsertCode(code, buildingIds, 0)));

    /// <summary>Gives the client's user copies through a fresh code, so the change is published as usual.</summary>
    public async Task GrantAsync(TestDdpClient client, params string[] buildingIds)
    {
        var code = "T" + Guid.NewGuid().ToString("N")[..11].ToUpperInvariant();
        AddCode(code, buildingIds);
        await client.CallOkAsync("redeemCode2", code);
    }

    /// <summary>Copies of every building as stored (wallets, escrow, placed non-free buildings).</summary>
    public Dictionary<string, long> Ledger(ISet<string> freeIds) => Support.Ledger.Copies(DatabasePath, freeIds);

    public string AwardedId(int n = 0) => Core.Awarded[n].Id;

    public string FreeId => Core.Seed.Buildings.First(b => b.Free).Id;

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
