namespace Mellowpop.Tests.Tour;

/// <summary>
/// One step of the tour: the step files <c>scripts/tour/NAME.a.txt</c> and <c>NAME.b.txt</c> (an
/// instance without a file sits the step out), what the driver does before it (a link handed to a
/// running instance, say) and the check of the server's state after it.
/// </summary>
internal sealed record TourStep(string Name, string Section)
{
    public Func<TourRun, Task>? Before { get; init; }
    public Func<TourRun, Task>? Check { get; init; }
    /// <summary>How long the step may take in real time before the driver gives up on it.</summary>
    public TimeSpan Patience { get; init; } = TimeSpan.FromSeconds(120);
}
