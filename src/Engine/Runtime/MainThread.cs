using System.Collections.Concurrent;

namespace Mellowpop.Engine;

/// <summary>Queue that background work posts to; drained on the main thread once per frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();

    public static void Post(Action action) => queue.Enqueue(action);

    internal static void Drain()
    {
        // Only what was queued before the drain started runs this frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Clear() { while (queue.TryDequeue(out _)) { } }
}
