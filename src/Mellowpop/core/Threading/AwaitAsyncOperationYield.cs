using Mellowpop.Engine;

namespace Core.Patterns.Threading;

/// <summary>Waits for an engine asynchronous operation (a scene load or unload).</summary>
public sealed class AwaitAsyncOperationYield : IYield
{
    public readonly AsyncOperation async;

    public AwaitAsyncOperationYield(AsyncOperation async) => this.async = async ?? throw new ArgumentNullException(nameof(async));

    public bool isDone => async.isDone;
}
