/*
 * Keeps a routine that yields it waiting until an update pass finds the request's isDone true.
 */
using Mellowpop.Engine;

namespace Core.Patterns.Threading;

/// <summary>Waits for a web request to complete.</summary>
public sealed class AwaitWebRequestYield : IYield
{
    public readonly WebRequest request;

    public AwaitWebRequestYield(WebRequest request) => this.request = request ?? throw new ArgumentNullException(nameof(request));

    public bool isDone => request.isDone;
}
