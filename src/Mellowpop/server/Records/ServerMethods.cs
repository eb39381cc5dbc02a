namespace Mellowpop.Server;

/// <summary>The server methods the app calls (arguments and results are listed on each).</summary>
public static class ServerMethods
{
    /// <summary>() → <see cref="CreatedUser"/>.</summary>
    public const string createUserApp = "createUserApp";
    /// <summary>() → untyped; any result restarts the login.</summary>
    public const string logout = "logout";
    /// <summary>(code) → int[] of local catalogue indexes.</summary>
    public const string redeemCode2 = "redeemCode2";
    /// <summary>(transaction id, accept) → bool.</summary>
    public const string confirmTransaction = "confirmTransaction";
    /// <summary>(BuildingTransferData[], TransferData) → string transaction id.</summary>
    public const string shareBuilding = "shareBuilding";
    /// <summary>(BuildingTransferData[], TransferData of the other user) → bool.</summary>
    public const string transferBuilding = "transferBuilding";
    /// <summary>(BuildingTransferData[], receiver user name) → bool.</summary>
    public const string sendBuilding = "sendBuilding";
    /// <summary>(building id, position, rotation) → int n; n ≥ 0 is success with index n − 1.</summary>
    public const string updateUserBuilding = "updateUserBuilding";
    /// <summary>(placed index, building id, position, rotation) → bool.</summary>
    public const string updatedPlacedBuilding = "updatedPlacedBuilding";
    /// <summary>(placed index) → untyped; any result means removed.</summary>
    public const string removePlacedBuilding = "removePlacedBuilding";
    /// <summary>(fill percentage) → untyped, ignored.</summary>
    public const string targetReached = "targetReached";
    /// <summary>(score) → int highscore.</summary>
    public const string updateUserScore = "updateUserScore";
    /// <summary>(score, reward threshold index) → <see cref="BuildingCollection"/> or null.</summary>
    public const string thresholdReached = "thresholdReached";
}

/// <summary>The names of the live collections.</summary>
public static class ServerCollections
{
    public const string users = "users";
    public const string Transactions = "Transactions";
    public const string Buildings = "Buildings";
    public const string Configs = "Configs";
}

/// <summary>The app's local key-value storage keys.</summary>
public static class StorageKeys
{
    public const string username = "username";
    public const string initLoad = "initLoad";
    public const string tutorialShown = "tutorialShown";
    public const string halfMap = "halfMap";
    public const string completeMap = "completeMap";
    public const string group_block = "group_block";
    public const string Grad = "Grad";
    public const string NoviKod = "NoviKod";
    public const string Razmena = "Razmena";
    public const string Galerija = "Galerija";
    public const string Game = "Game";

    /// <summary>The nav bar's first-use keys, deleted by the developer key Z.</summary>
    public static readonly string[] NavBarTutorials = [Grad, NoviKod, Razmena, Galerija, Game];
}
