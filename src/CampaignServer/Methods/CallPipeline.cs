namespace Mellowpop.CampaignServer.Methods;

/// <summary>
/// Group commit in two stages, each on its own thread. The writer takes every call queued while the
/// previous transaction was in flight and runs them as one batch; the releaser then sends what each
/// committed batch produced, in commit order, while the writer already runs the next one.
/// </summary>
internal sealed class CallPipeline : IDisposable
{
    public const int MaxBatch = 512;
    private static readonly double NsPerTick = 1e9 / System.Diagnostics.Stopwatch.Frequency;

    private readonly Action<List<QueuedCall>> _execute;
    private readonly Action<QueuedCall> _release;
    private readonly Action<Exception, string> _failure;
    private readonly Queue<QueuedCall> _waiting = new();
    private readonly Queue<object> _committed = new();
    private readonly Thread _writer;
    private readonly Thread _releaser;
    private bool _stopping;
    private long _writerBusy, _writerCpu, _releaserBusy, _releaserCpu, _queued, _handedOver, _longestBatch, _longestRelease;

    /// <summary>The longest batch (run and commit) and the longest release of one since the last look, in ns; both start over.</summary>
    public (long Batch, long Release) TakeLongest() => (Interlocked.Exchange(ref _longestBatch, 0), Interlocked.Exchange(ref _longestRelease, 0));

    private static void Longest(ref long field, long ns)
    {
        var seen = Interlocked.Read(ref field);
        while (ns > seen && Interlocked.CompareExchange(ref field, ns, seen) is var was && was != seen) seen = was;
    }

    /// <summary>
    /// Time each stage spent on calls since the start (ns): the writer's and the releaser's (wall
    /// clock and their thread's own CPU), and what the calls waited in all, for the writer and then
    /// between commit and release. For the stats.
    /// </summary>
    public PipelineTimes Times => new(Interlocked.Read(ref _writerBusy), Interlocked.Read(ref _writerCpu), Interlocked.Read(ref _releaserBusy),
        Interlocked.Read(ref _releaserCpu), Interlocked.Read(ref _queued), Interlocked.Read(ref _handedOver));

    /// <param name="execute">Runs and commits one batch (on the writer thread).</param>
    /// <param name="release">Publishes and answers one call of a committed batch (on the releaser thread).</param>
    public CallPipeline(Action<List<QueuedCall>> execute, Action<QueuedCall> release, Action<Exception, string> failure)
    {
        _execute = execute;
        _release = release;
        _failure = failure;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "campaign writer" };
        _releaser = new Thread(ReleaseLoop) { IsBackground = true, Name = "campaign releaser" };
        _writer.Start();
        _releaser.Start();
    }

    /// <summary>Queues a call for the next batch; false once the pipeline has stopped.</summary>
    public bool Enqueue(QueuedCall call)
    {
        lock (_waiting)
        {
            if (_stopping) return false;
            _waiting.Enqueue(call);
            if (_waiting.Count == 1) Monitor.Pulse(_waiting);
        }
        return true;
    }

    /// <summary>Runs an action in the releaser's order: after everything committed before it has gone out.</summary>
    public void AfterCommitted(Action action) => Hand(action);

    private void Hand(object item)
    {
        lock (_committed)
        {
            _committed.Enqueue(item);
            if (_committed.Count == 1) Monitor.Pulse(_committed);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            List<QueuedCall> batch;
            lock (_waiting)
            {
                while (_waiting.Count == 0 && !_stopping) Monitor.Wait(_waiting);
                if (_waiting.Count == 0) break;
                batch = new List<QueuedCall>(Math.Min(_waiting.Count, MaxBatch));
                while (batch.Count < MaxBatch && _waiting.TryDequeue(out var c)) batch.Add(c);
            }
            var (wall, cpu) = (System.Diagnostics.Stopwatch.GetTimestamp(), ThreadCpu.Nanoseconds());
            long queued = 0;
            foreach (var call in batch) queued += wall - call.Started;
            Interlocked.Add(ref _queued, (long)(queued * NsPerTick));
            try
            {
                _execute(batch);
            }
            catch (Exception e)
            {
                // Execute answers every call itself, so this is a fault of ours: nothing of the batch
                // may be taken as done.
                _failure(e, "batch");
                foreach (var call in batch) call.FailWithServerError();
            }
            var took = (long)System.Diagnostics.Stopwatch.GetElapsedTime(wall).TotalNanoseconds;
            Interlocked.Add(ref _writerBusy, took);
            Longest(ref _longestBatch, took);
            Interlocked.Add(ref _writerCpu, ThreadCpu.Nanoseconds() - cpu);
            var committed = System.Diagnostics.Stopwatch.GetTimestamp();
            foreach (var call in batch) call.Committed = committed;
            Hand(batch);
        }
        Hand(this);
    }

    private void ReleaseLoop()
    {
        while (true)
        {
            object item;
            lock (_committed)
            {
                while (_committed.Count == 0) Monitor.Wait(_committed);
                item = _committed.Dequeue();
            }
            if (ReferenceEquals(item, this)) return;
            if (item is List<QueuedCall> batch) ReleaseBatch(batch);
            else
            {
                try { ((Action)item)(); }
                catch (Exception e) { _failure(e, "release"); }
            }
        }
    }

    private void ReleaseBatch(List<QueuedCall> batch)
    {
        var (wall, cpu) = (System.Diagnostics.Stopwatch.GetTimestamp(), ThreadCpu.Nanoseconds());
        if (batch.Count > 0) Interlocked.Add(ref _handedOver, (long)((wall - batch[0].Committed) * NsPerTick * batch.Count));
        foreach (var call in batch)
        {
            try { _release(call); }
            catch (Exception e) { _failure(e, "release"); }
            finally { call.Complete(); }
        }
        var took = (long)System.Diagnostics.Stopwatch.GetElapsedTime(wall).TotalNanoseconds;
        Interlocked.Add(ref _releaserBusy, took);
        Longest(ref _longestRelease, took);
        Interlocked.Add(ref _releaserCpu, ThreadCpu.Nanoseconds() - cpu);
    }

    /// <summary>Lets the queued calls run and go out, then ends both threads; later calls are refused.</summary>
    public void Dispose()
    {
        lock (_waiting)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_waiting);
        }
        if (Thread.CurrentThread != _writer) _writer.Join(TimeSpan.FromSeconds(10));
        if (Thread.CurrentThread != _releaser) _releaser.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>Totals since the start, in ns (see <see cref="CallPipeline.Times"/>).</summary>
internal readonly record struct PipelineTimes(long WriterBusy, long WriterCpu, long ReleaserBusy, long ReleaserCpu, long Queued, long HandedOver);
