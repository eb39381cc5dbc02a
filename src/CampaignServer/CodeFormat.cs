using System.Security.Cryptography;

namespace Mellowpop.CampaignServer;

/// <summary>Redeemable codes: 12 characters without look-alikes (no 0/O, 1/I/L), about 59 bits.</summary>
internal static class CodeFormat
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 12;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, Length);

    /// <summary>What a typed code is compared as: trimmed, upper case; empty when it cannot be a code.</summary>
    public static string Normalize(string typed)
    {
        var t = typed.Trim().ToUpperInvariant();
        return t.Length is > 0 and <= 64 ? t : "";
    }
}
