using System.Collections.Concurrent;

namespace Mellowpop.Engine;

/// <summary>
/// Whether a GL context is current (desktop host with an open window), and the queue through which
/// GPU objects whose owners were collected are freed on the main thread.
/// </summary>
internal static class GpuContext
{
    static readonly ConcurrentQueue<(int generation, Action release)> releases = new();

    public static bool Available { get; private set; }
    /// <summary>Changes with every window; GPU handles from an older one are stale.</summary>
    public static int Generation { get; private set; }

    public static void Opened()
    {
        Generation++;
        Available = true;
    }

    public static void Closing()
    {
        DrainReleases();
        Available = false;
        releases.Clear();
    }

    /// <summary>Finalizers call this; the release runs on the next frame of the same window.</summary>
    public static void QueueRelease(int generation, Action release) => releases.Enqueue((generation, release));

    public static void DrainReleases()
    {
        while (releases.TryDequeue(out var r))
        {
            if (!Available || r.generation != Generation) continue;
            try { r.release(); }
            catch (Exception e) { Log.Exception(e, "GPU release"); }
        }
    }

    public static void Require()
    {
        if (!Available) throw new InvalidOperationException("No GPU: this needs the desktop host with an open window.");
    }
}
