using Mellowpop.TestSupport;

namespace Mellowpop.Tests.App;

/// <summary>Runs only where the tests can start PostgreSQL; says why not otherwise.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason) Skip = reason;
    }
}
