/*
 * Reruns inherited tests against PostgreSQL; the classes here add no tests and change only what
 * their bases run on. Where the base takes a fixture, the constructor hands it a
 * PostgresServerFixture. The clock and concurrency classes take none and switch through the
 * OnPostgres override instead.
 */
using Mellowpop.CampaignServer.Tests.Support;

namespace Mellowpop.CampaignServer.Tests;

// The method and invariant tests once more, on a PostgreSQL database of the tests' own cluster.

public sealed class TradeTestsOnPostgres(PostgresServerFixture f) : TradeTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

public sealed class AccountAndCodeTestsOnPostgres(PostgresServerFixture f) : AccountAndCodeTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

public sealed class AuthorizationTestsOnPostgres(PostgresServerFixture f) : AuthorizationTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

public sealed class GameTestsOnPostgres(PostgresServerFixture f) : GameTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

public sealed class LoginTestsOnPostgres(PostgresServerFixture f) : LoginTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

/// <summary>
/// The base's IClassFixture&lt;ServerFixture&gt; is inherited too, so xUnit builds both fixtures,
/// but the base reads its Server from the PostgreSQL one passed here.
/// </summary>
public sealed class PlacementTestsOnPostgres(PostgresServerFixture f) : PlacementTests(f), IClassFixture<PostgresServerFixture>, IRunsOnPostgres;

public sealed class ClockTestsOnPostgres : ClockTests, IRunsOnPostgres
{
    protected override bool OnPostgres => true;
}

public sealed class ConcurrencyTestsOnPostgres : ConcurrencyTests, IRunsOnPostgres
{
    protected override bool OnPostgres => true;
}

public sealed class ConcurrencyTestsOnTwoNodes : ConcurrencyTests, IRunsOnPostgres
{
    protected override bool OnPostgres => true;
    /// <summary>
    /// Overridden together with OnPostgres, so the inherited concurrency tests run with a node
    /// count of 2.
    /// </summary>
    protected override int Nodes => 2;
}

public sealed class ConcurrencyTestsOnThreeNodes : ConcurrencyTests, IRunsOnPostgres
{
    protected override bool OnPostgres => true;
    protected override int Nodes => 3;
}
