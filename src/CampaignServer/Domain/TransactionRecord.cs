using System.Text.Json.Nodes;

namespace Mellowpop.CampaignServer.Domain;

/// <summary>
/// A "Transactions" document. A share link (<see cref="IsShareLink"/>) holds the initiator's copies in
/// escrow while PENDING; an exchange holds nothing and checks both wallets when both have confirmed.
/// </summary>
internal sealed class TransactionRecord
{
    public required string Id { get; init; }
    public string Status { get; set; } = TransactionStatus.Pending;
    public required string Initiator { get; init; }
    public string OtherUser { get; set; } = "";
    public List<BuildingCount> InitiatorTrade { get; init; } = [];
    public List<BuildingCount> OtherUserTrade { get; init; } = [];
    public bool InitiatorAnswer { get; set; }
    public bool OtherUserAnswer { get; set; }
    public bool InitiatorConfirmed { get; set; }
    public bool OtherUserConfirmed { get; set; }

    /// <summary>Share link (escrowed, open to any acceptor) rather than an exchange between two named users.</summary>
    public required bool IsShareLink { get; init; }
    public long CreatedAt { get; init; }
    public long ExpiresAt { get; init; }

    public bool IsPending => Status == TransactionStatus.Pending;

    public bool IsParty(string userId) => Initiator == userId || (OtherUser.Length > 0 && OtherUser == userId);

    /// <summary>The copies this transaction holds out of the initiator's wallet right now.</summary>
    public IEnumerable<BuildingCount> Escrow => IsShareLink && IsPending ? InitiatorTrade : [];

    public JsonObject ToDocument() => new()
    {
        ["_id"] = Id,
        ["status"] = Status,
        ["initiator"] = Initiator,
        ["otherUser"] = OtherUser,
        ["initiatorTrade"] = Json.Counts(InitiatorTrade),
        ["otherUserTrade"] = Json.Counts(OtherUserTrade),
        ["initiatorAnswer"] = InitiatorAnswer,
        ["otherUserAnswer"] = OtherUserAnswer,
        ["initiatorConfirmed"] = InitiatorConfirmed,
        ["otherUserConfirmed"] = OtherUserConfirmed,
    };

    public static TransactionRecord FromDocument(JsonObject d, bool isShareLink, long createdAt, long expiresAt) => new()
    {
        Id = (string)d["_id"]!,
        Status = (string)d["status"]!,
        Initiator = (string)d["initiator"]!,
        OtherUser = (string?)d["otherUser"] ?? "",
        InitiatorTrade = Json.ReadCounts(d["initiatorTrade"]).ToList(),
        OtherUserTrade = Json.ReadCounts(d["otherUserTrade"]).ToList(),
        InitiatorAnswer = (bool?)d["initiatorAnswer"] ?? false,
        OtherUserAnswer = (bool?)d["otherUserAnswer"] ?? false,
        InitiatorConfirmed = (bool?)d["initiatorConfirmed"] ?? false,
        OtherUserConfirmed = (bool?)d["otherUserConfirmed"] ?? false,
        IsShareLink = isShareLink,
        CreatedAt = createdAt,
        ExpiresAt = expiresAt,
    };
}
