using System.Text;

namespace Mellowpop.CampaignServer.Storage.Postgres;

/// <summary>
/// What a notification carries: the sending node, then "u ID" for a user, "t ID INITIATOR OTHER"
/// for a transaction (its parties, so a node reads only what its connections see), "s" for a new
/// seed. One entry a line; ids never hold spaces or line breaks.
/// </summary>
internal static class ChangeFeedPayload
{
    // NOTIFY takes under 8000 bytes; longer change lists go in several notifications.
    private const int MaxBytes = 7000;

    public static string Seed(string node) => node + "\ns";

    public static IEnumerable<string> Changes(string node, IEnumerable<string> users, IEnumerable<KeyValuePair<string, (string Initiator, string Other)>> transactions)
    {
        var sb = new StringBuilder(node);
        foreach (var line in users.Select(u => "u " + u).Concat(transactions.Select(t => $"t {t.Key} {t.Value.Initiator} {t.Value.Other}")))
        {
            if (sb.Length + line.Length + 1 > MaxBytes)
            {
                yield return sb.ToString();
                sb.Clear().Append(node);
            }
            sb.Append('\n').Append(line);
        }
        if (sb.Length > node.Length) yield return sb.ToString();
    }

    public sealed record Parsed(string Node, List<string> Users, List<(string Id, string Initiator, string Other)> Transactions, bool Seed);

    /// <summary>Null for a payload that is not ours.</summary>
    public static Parsed? Parse(string payload)
    {
        var lines = payload.Split('\n');
        if (lines.Length == 0 || lines[0].Length == 0) return null;
        var p = new Parsed(lines[0], [], [], false);
        var seed = false;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split(' ');
            switch (f[0])
            {
                case "u" when f.Length == 2: p.Users.Add(f[1]); break;
                case "t" when f.Length == 4: p.Transactions.Add((f[1], f[2], f[3])); break;
                case "t" when f.Length == 3: p.Transactions.Add((f[1], f[2], "")); break;
                case "s": seed = true; break;
            }
        }
        return p with { Seed = seed };
    }
}
