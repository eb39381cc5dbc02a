using System.Diagnostics;
using System.Globalization;

namespace Mellowpop.Engine;

/// <summary>
/// Writes one line per frame: the UTC time of day, the time since the previous frame began and the
/// time the frame took from input to the end of its drawing hooks (before the window swaps and
/// waits for the frame rate), both in milliseconds, and the managed heap in MiB (as the collector
/// last saw it: a heap that only grows while the app idles is a leak). For benchmarks run from
/// outside the app.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    readonly StreamWriter writer;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double frameStart = -1, previousStart = -1;
    int unflushed;

    FrameTimeLog(string path)
    {
        writer = new StreamWriter(path, append: false);
        EngineLoop.AddHook(LoopPhase.Input, OnFrameStart, int.MinValue);
        EngineLoop.AddHook(LoopPhase.Draw, OnFrameDrawn, int.MaxValue);
    }

    public static FrameTimeLog? Start(string path)
    {
        try { return new FrameTimeLog(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Frame times: cannot write {path}: {e.Message}");
            return null;
        }
    }

    void OnFrameStart()
    {
        previousStart = frameStart;
        frameStart = clock.Elapsed.TotalMilliseconds;
    }

    void OnFrameDrawn()
    {
        if (frameStart < 0) return;
        double now = clock.Elapsed.TotalMilliseconds;
        double interval = previousStart < 0 ? 0 : frameStart - previousStart;
        try
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DateTime.UtcNow:HH:mm:ss.fff} {interval:0.00} {now - frameStart:0.00} {GC.GetTotalMemory(false) / 1048576.0:0.0}"));
            // A killed process keeps all but the last second.
            if (++unflushed >= 60) { writer.Flush(); unflushed = 0; }
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        EngineLoop.RemoveHook(LoopPhase.Input, OnFrameStart);
        EngineLoop.RemoveHook(LoopPhase.Draw, OnFrameDrawn);
        try { writer.Dispose(); }
        catch (IOException) { }
    }
}
