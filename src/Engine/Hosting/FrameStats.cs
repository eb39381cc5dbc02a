using System.Diagnostics;

namespace Mellowpop.Engine;

/// <summary>
/// Frame times of a run, for measuring: on when MELLOWPOP_FRAME_STATS is set ("uncapped" also
/// lifts the frame-rate cap so the time is the work, not the pacing). At the end of the run one
/// log line gives the median, the 95th percentile, the slowest frame, the rate, and the draw calls
/// and triangles of the last frame.
/// </summary>
public static class FrameStats
{
    public const string Variable = "MELLOWPOP_FRAME_STATS";
    /// <summary>Frames left out at the start: loading, login, first uploads.</summary>
    public const int WarmUpFrames = 240;

    static readonly string? mode = Environment.GetEnvironmentVariable(Variable);
    static readonly Stopwatch clock = Stopwatch.StartNew();
    static double[] times = new double[4096];
    static int count;
    static long last = -1;
    static int draws, triangles, lastDraws, lastTriangles;

    public static bool Enabled => mode != null;
    public static bool Uncapped => string.Equals(mode, "uncapped", StringComparison.OrdinalIgnoreCase);

    internal static void CountDraw(int meshTriangles)
    {
        draws++;
        triangles += meshTriangles;
    }

    /// <summary>Called once a frame has run: the time since the previous frame ended.</summary>
    internal static void FrameEnded()
    {
        lastDraws = draws;
        lastTriangles = triangles;
        draws = triangles = 0;
        if (!Enabled) return;
        long now = clock.ElapsedTicks;
        if (last >= 0)
        {
            if (count == times.Length) Array.Resize(ref times, times.Length * 2);
            times[count++] = (now - last) * 1000.0 / Stopwatch.Frequency;
        }
        last = now;
    }

    /// <summary>The summary line, or null when too few frames ran.</summary>
    public static string? Summary()
    {
        int skip = Math.Min(WarmUpFrames, count / 2);
        int n = count - skip;
        if (n < 2) return null;
        var sorted = times.AsSpan(skip, n).ToArray();
        Array.Sort(sorted);
        double total = 0;
        foreach (var t in sorted) total += t;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Frame stats: {n} frames, median {sorted[n / 2]:0.00} ms, p95 {sorted[(int)(n * 0.95)]:0.00} ms, " +
            $"slowest {sorted[^1]:0.00} ms, {n * 1000.0 / total:0.0} fps, {lastDraws} draw calls, {lastTriangles} triangles");
    }
}
