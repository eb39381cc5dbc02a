namespace Core.Patterns.Threading;

/// <summary>Waits for a web request; <paramref name="isDoneProbe"/> reads the request's completion flag.</summary>
public sealed class AwaitWebRequestYield : IYield
{
    public readonly object request;
    readonly Func<bool> probe;

    public AwaitWebRequestYield(object request, Func<bool> isDoneProbe)
    {
        this.request = request ?? throw new ArgumentNullException(nameof(request));
        probe = isDoneProbe ?? throw new ArgumentNullException(nameof(isDoneProbe));
    }

    public bool isDone => probe();
}
