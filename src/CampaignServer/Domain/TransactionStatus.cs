/*
 * Names the status strings a TransactionRecord stores and publishes; a share link holds escrow
 * only while PENDING.
 */
namespace Mellowpop.CampaignServer.Domain;

/// <summary>The values of a transaction's <c>status</c>.</summary>
internal static class TransactionStatus
{
    public const string Pending = "PENDING";
    public const string Finished = "FINISHED";
    public const string Expired = "EXPIRED";
    public const string Cancelled = "CANCELLED";
    public const string Failed = "FAILED";
}
