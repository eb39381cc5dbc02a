namespace Core.Patterns.Threading;

/// <summary>An outside operation a routine can wait for; polled once per update pass.</summary>
public interface IYield
{
    bool isDone { get; }
}
