namespace Mellowpop.Server;

/// <summary>The logged-in user's document in "users"; its id is the app's user name.</summary>
public sealed class Users : ServerDocument
{
    public string username = "";
    public WalletItem[] inventory = [];
    /// <summary>Placed buildings; a placed building's index is its position here.</summary>
    public UsedBuilding[] usedBuildings = [];
    public int highscore;
    public int[] thresholdIndexes = [];
    public int lastScore;
    public bool reached50;
    public bool reached100;
    public bool claimed50;
    public bool claimed100;
}

/// <summary>How many copies of a building the user owns.</summary>
public sealed class WalletItem
{
    public string _id = "";
    public int count;
}

/// <summary>A building placed on the map.</summary>
public sealed class UsedBuilding
{
    public string _id = "";
    public System.Numerics.Vector3 position;
    public System.Numerics.Quaternion rotation = System.Numerics.Quaternion.Identity;
    /// <summary>A locked building can be neither moved nor removed.</summary>
    public bool locked;
}
