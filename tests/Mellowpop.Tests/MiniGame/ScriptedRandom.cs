namespace Mellowpop.Tests.MiniGame;

/// <summary>Draws in the order a test gives them; with nothing queued, the middle (or the lower bound).</summary>
public sealed class ScriptedRandom : Random
{
    public readonly Queue<double> doubles = new();
    public readonly Queue<int> ints = new();

    public override double NextDouble() => doubles.TryDequeue(out var d) ? d : 0.5;
    public override int Next(int maxValue) => ints.TryDequeue(out var i) ? i : 0;
    public override int Next(int minValue, int maxValue) => ints.TryDequeue(out var i) ? i : minValue;
}
