namespace Mellowpop.CampaignServer;

/// <summary>
/// A running server's counters since it started, printed as one line at a fixed interval
/// (<c>run --stats SECONDS</c>) for load tests to take differences of.
/// </summary>
internal static class ServerStats
{
    public static string Line(RunningCampaignServer server)
    {
        var methods = server.Core.Methods;
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        var lastPause = gc.PauseDurations.Length > 0 ? gc.PauseDurations[0].TotalMilliseconds : 0;
        var (restarts, longestRestart, restartsTotal) = Storage.CampaignStore.WalRestarts();
        var t = methods.PipelineTimes;
        var (longestBatch, longestRelease) = methods.TakeLongest();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"stats calls {methods.CallsAnswered} batches {methods.Batches} allocated {GC.GetTotalAllocatedBytes()} gc0 {GC.CollectionCount(0)} gc1 {GC.CollectionCount(1)} gc2 {GC.CollectionCount(2)} pause_ms {GC.GetTotalPauseDuration().TotalMilliseconds:F1} last_pause_ms {lastPause:F1} gc_index {gc.Index} heap {GC.GetTotalMemory(false)} wal_restarts {restarts} wal_restart_max_ms {longestRestart:F1} wal_restart_total_ms {restartsTotal:F1} writer_busy_ns {t.WriterBusy} writer_cpu_ns {t.WriterCpu} releaser_busy_ns {t.ReleaserBusy} releaser_cpu_ns {t.ReleaserCpu} queued_ns {t.Queued} handed_over_ns {t.HandedOver} batch_max_ms {longestBatch / 1e6:F2} release_max_ms {longestRelease / 1e6:F2}");
    }

    /// <summary>Writes a line every <paramref name="interval"/> until the server stops.</summary>
    public static async Task WriteEvery(RunningCampaignServer server, TimeSpan interval, TextWriter output, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                output.WriteLine(Line(server));
                output.Flush();
            }
        }
        catch (OperationCanceledException) { }
    }
}
