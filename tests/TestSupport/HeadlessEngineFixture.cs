using Mellowpop.Engine;

namespace Mellowpop.TestSupport;

/// <summary>
/// A fresh engine per test on the headless host: every static of the engine reset before and
/// after, the console kept quiet, and the log recorded (all lines, and the errors apart).
/// </summary>
public abstract class HeadlessEngineFixture : IDisposable
{
    protected readonly HeadlessBackend backend;
    protected readonly EngineHost host;
    protected readonly List<string> errors = new();
    protected readonly List<string> logLines = new();

    /// <param name="step">The fixed frame time of the manual clock, in seconds.</param>
    protected HeadlessEngineFixture(float step = 1f / 60f)
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        Log.AddSink(Record);
        backend = new HeadlessBackend(fixedStep: step);
        host = new EngineHost(backend);
    }

    // Background I/O logs too.
    void Record(bool isError, string message)
    {
        lock (logLines)
        {
            logLines.Add(message);
            if (isError) errors.Add(message);
        }
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Record);
        host.Dispose();
        EngineLoop.ResetAll();
        GC.SuppressFinalize(this);
    }
}
