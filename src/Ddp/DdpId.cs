using System.Security.Cryptography;

namespace Mellowpop.Ddp;

/// <summary>Meteor-style random ids: 17 characters from an alphabet without look-alike letters.</summary>
public static class DdpId
{
    public const string Alphabet = "23456789ABCDEFGHJKLMNPQRSTWXYZabcdefghijkmnopqrstuvwxyz";
    public const int Length = 17;

    /// <summary>A new id drawn from a cryptographic random source.</summary>
    public static string New(int length = Length) =>
        RandomNumberGenerator.GetString(Alphabet, length);

    /// <summary>True when the text has the id length and only alphabet characters.</summary>
    public static bool IsWellFormed(string? text, int length = Length)
    {
        if (text is null || text.Length != length) return false;
        foreach (var c in text)
            if (Alphabet.IndexOf(c) < 0) return false;
        return true;
    }
}
