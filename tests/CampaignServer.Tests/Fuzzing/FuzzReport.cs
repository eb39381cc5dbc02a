namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>One broken rule, with the step and the frame that showed it.</summary>
internal sealed record FuzzFinding(int Step, string Rule, string Detail, string Frame);

/// <summary>What a run did and found; findings of the same rule and detail are counted once.</summary>
internal sealed class FuzzReport(int seed)
{
    private readonly Dictionary<string, (FuzzFinding First, int Count)> _findings = new();

    public int Seed => seed;
    public int Steps { get; set; }
    public int Reconnects { get; set; }
    public Dictionary<FrameKind, int> Kinds { get; } = new();
    /// <summary>How calls were answered: "ok" or the error code.</summary>
    public Dictionary<string, int> Answers { get; } = new();
    public IEnumerable<(FuzzFinding First, int Count)> Findings => _findings.Values;
    public bool Clean => _findings.Count == 0;

    public void Add(FuzzFinding f)
    {
        // Connection numbers, steps and ids differ between occurrences of one fault.
        var key = f.Rule + "|" + System.Text.RegularExpressions.Regex.Replace(f.Detail, @"\d+|'[^']*'", "#");
        _findings[key] = _findings.TryGetValue(key, out var had) ? (had.First, had.Count + 1) : (f, 1);
    }

    public override string ToString()
    {
        var lines = new List<string>
        {
            $"fuzz seed {seed}: {Steps} frames, {Reconnects} reconnects, {_findings.Count} distinct finding(s)",
            "  frames by kind: " + string.Join(", ", Kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")),
            "  calls answered: " + string.Join(", ", Answers.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")),
        };
        foreach (var (f, n) in _findings.Values.OrderBy(x => x.First.Step))
            lines.Add($"  step {f.Step} (x{n}) {f.Rule}: {f.Detail}\n      frame: {f.Frame}");
        if (!Clean) lines.Add($"  replay: the same seed ({seed}) and at least {Steps} steps");
        return string.Join("\n", lines);
    }
}
