namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>What the fuzzer has learnt from the server so far; generated arguments draw on it so calls reach past the argument checks.</summary>
internal sealed class FuzzState
{
    public List<string> UserIds { get; } = [];
    public List<string> BuildingIds { get; } = [];
    public List<string> TransactionIds { get; } = [];
    public List<string> Codes { get; } = [];
    public List<string> Tokens { get; } = [];

    public static string Pick(Random rng, List<string> from, string fallback) => from.Count == 0 ? fallback : from[rng.Next(from.Count)];

    public void Remember(List<string> list, string value, int keep = 64)
    {
        if (list.Contains(value)) return;
        if (list.Count >= keep) list.RemoveAt(0);
        list.Add(value);
    }
}
