namespace Mellowpop.Server;

/// <summary>The answer of "createUserApp".</summary>
public sealed class CreatedUser
{
    public string userId = "";
    /// <summary>The starting buildings: n names local catalogue index n − 1.</summary>
    public int[] buildings = [];
}

/// <summary>The login argument: the user name to log in as.</summary>
public sealed class Usertest
{
    public string appUser = "";
}
