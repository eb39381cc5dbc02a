namespace Mellowpop.Engine.Tests;

/// <summary>A fresh engine on the headless host with a manual 60 Hz clock; errors are collected.</summary>
public abstract class HeadlessTest : IDisposable
{
    protected readonly EngineHost host = new(new HeadlessBackend());
    protected readonly List<string> errors = new();
    readonly Log.Sink sink;

    protected HeadlessTest()
    {
        EngineLoop.ResetAll();
        Log.ToConsole = false;
        sink = (isError, m) => { if (isError) errors.Add(m); };
        Log.AddSink(sink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(sink);
        host.Dispose();
        EngineLoop.ResetAll();
    }
}
