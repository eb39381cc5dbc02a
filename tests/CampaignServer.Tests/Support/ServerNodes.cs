namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>Servers sharing one database: one on SQLite, or any number of nodes on one PostgreSQL database.</summary>
internal sealed class ServerNodes : IAsyncDisposable
{
    private ServerNodes(List<TestServer> all) => All = all;

    public List<TestServer> All { get; }
    public TestServer this[int i] => All[i];
    public int Count => All.Count;

    public static async Task<ServerNodes> StartAsync(bool postgres, int count = 1, Action<CampaignServerOptions>? configure = null)
    {
        if (count > 1 && !postgres) throw new ArgumentException("several nodes need PostgreSQL");
        var first = await TestServer.StartAsync(configure: configure, postgres: postgres);
        var all = new List<TestServer> { first };
        try
        {
            // Started together, as a deployment would: they race to migrate and seed the database.
            all.AddRange(await Task.WhenAll(Enumerable.Range(1, count - 1).Select(_ => TestServer.StartNodeAsync(first.Postgres!, configure: configure))));
        }
        catch
        {
            foreach (var s in all) await s.DisposeAsync();
            throw;
        }
        return new ServerNodes(all);
    }

    /// <summary>Waits until the condition holds, for changes that reach another node's connections through the database.</summary>
    public static async Task Eventually(Func<bool> condition, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TestDdpClient.Timeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return;
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in All) await s.DisposeAsync();
    }
}
