namespace Mellowpop.Server;

/// <summary>An exchange or share-link transaction in "Transactions".</summary>
public sealed class TransactionsCollection : ServerDocument
{
    public const string PENDING = "PENDING";
    public const string FINISHED = "FINISHED";
    public const string EXPIRED = "EXPIRED";
    public const string CANCELLED = "CANCELLED";
    public const string FAILED = "FAILED";

    public string status = "";
    public string initiator = "";
    public string otherUser = "";
    public BuildingTransferData[] initiatorTrade = [];
    public BuildingTransferData[] otherUserTrade = [];
    public bool initiatorAnswer;
    public bool otherUserAnswer;
    public bool initiatorConfirmed;
    public bool otherUserConfirmed;
}

/// <summary>Copies of one building in an offer.</summary>
public sealed class BuildingTransferData
{
    public string _id = "";
    public int count;
}

/// <summary>An offer with the offering user's name; also the payload of an offer QR code.</summary>
public sealed class TransferData
{
    public BuildingTransferData[] buildingIds = [];
    public string userId = "";
}
