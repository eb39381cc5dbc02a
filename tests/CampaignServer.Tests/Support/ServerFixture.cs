namespace Mellowpop.CampaignServer.Tests.Support;

/// <summary>One server shared by the tests of a class; every test makes its own users.</summary>
public class ServerFixture : IAsyncLifetime
{
    internal TestServer Server { get; private set; } = null!;

    protected virtual bool OnPostgres => false;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync(postgres: OnPostgres);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>The same on a PostgreSQL database, so that a class of tests runs against both stores.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    protected override bool OnPostgres => true;
}
