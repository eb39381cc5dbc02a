using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

/// <summary>A fresh headless engine per test with a fixed frame step, and the error log captured.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessBackend backend;
    protected readonly EngineHost host;
    protected readonly List<string> errors = new();

    protected EngineTest(float step = 0.125f)
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        Log.AddSink(OnLog);
        backend = new HeadlessBackend(fixedStep: step);
        host = new EngineHost(backend);
    }

    void OnLog(bool isError, string message) { if (isError) errors.Add(message); }

    public virtual void Dispose()
    {
        Log.RemoveSink(OnLog);
        host.Dispose();
        EngineLoop.ResetAll();
    }
}
