/*
 * Plain data classes with public fields that DDP tests can read documents into: a user holds
 * wallet items and placed buildings, and a transfer holds its own items. Strings, arrays and lists
 * start empty, so a newly built record has none that are null.
 */
using System.Numerics;

namespace Mellowpop.Ddp.Tests.Client.Support;

// Records shaped like the ones the app reads, kept here so the DDP tests stand alone.
#pragma warning disable CS0649
public sealed class TestLogin
{
    public string appUser = "";
}

public sealed class TestCreatedUser
{
    public string userId = "";
    public int[] buildings = [];
}

public sealed class TestWalletItem
{
    public string _id = "";
    public int count;
}

public sealed class TestPlaced
{
    public string _id = "";
    public Vector3 position;
    /// <summary>
    /// Starts as (0, 0, 0, 0), the struct default, which is not the identity rotation (0, 0, 0, 1).
    /// </summary>
    public Quaternion rotation;
    public bool locked;
}

public sealed class TestUser
{
    public string _id = "";
    public string username = "";
    public List<TestWalletItem> inventory = [];
    public List<TestPlaced> usedBuildings = [];
    public int highscore;
    public List<int> thresholdIndexes = [];
    public int lastScore;
    public bool reached50, reached100, claimed50, claimed100;
}

public sealed class TestBuilding
{
    public string _id = "";
    public string name = "";
    public int index;
    public bool free;
}

public sealed class TestTransferItem
{
    public string _id = "";
    public int count;
}

public sealed class TestTransferData
{
    public List<TestTransferItem> buildingIds = [];
    public string userId = "";
}
#pragma warning restore CS0649
