using System.Data.Common;
using Mellowpop.CampaignServer.Storage;
using Mellowpop.TestSupport;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>
/// A real campaign server on a free loopback port with its SQLite file in a temp folder, or a node
/// on a PostgreSQL database of the tests' own cluster.
/// </summary>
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

    public string? Postgres => _server.Postgres;

    /// <summary>A server on SQLite, or with <paramref name="postgres"/> on a new PostgreSQL database.</summary>
    public static async Task<TestServer> StartAsync(bool fakeClock = false, Action<CampaignServerOptions>? configure = null, bool postgres = false) =>
        new(await TempCampaignServer.StartAsync(fakeClock, configure, postgres ? PostgresCluster.Shared.CreateDatabase() : null));

    /// <summary>Another node on the same PostgreSQL database.</summary>
    public static async Task<TestServer> StartNodeAsync(string postgres, bool fakeClock = false, Action<CampaignServerOptions>? configure = null) =>
        new(await TempCampaignServer.StartAsync(fakeClock, configure, postgres));

    /// <summary>A connection to the database, for checks that read it directly.</summary>
    public DbConnection OpenDb()
    {
        if (Postgres is null) return Support.Ledger.Open(DatabasePath);
        var conn = new NpgsqlConnection(Postgres);
        conn.Open();
        return conn;
    }

    public long Scalar(string sql)
    {
        using var db = OpenDb();
        return Support.Ledger.Scalar(db, sql);
    }

    public Task<TestDdpClient> ConnectAsync(bool handshake = true) => TestDdpClient.ConnectAsync(Url, handshake);

    public async Task<TestDdpClient> NewUserClientAsync()
    {
        var c = await ConnectAsync();
        await c.NewUserAsync();
        return c;
    }

    public void Write(Action<ICampaignRecords> action) => Core.Write(action);

    /// <summary>New codes through the server's command line on this server's store.</summary>
    public string[] GenerateCodes(int count, params string[] buildingIds) => _server.GenerateCodes(count, buildingIds);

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
    public Dictionary<string, long> Ledger(ISet<string> freeIds)
    {
        using var db = OpenDb();
        return Support.Ledger.Copies(db, freeIds);
    }

    public string AwardedId(int n = 0) => Core.Awarded[n].Id;

    public string FreeId => Core.Seed.Buildings.First(b => b.Free).Id;

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
