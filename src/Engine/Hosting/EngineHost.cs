namespace Mellowpop.Engine;

/// <summary>Runs the frame loop on a backend until asked to quit, the window closes or a frame limit.</summary>
public sealed class EngineHost : IDisposable
{
    public EngineHost(IBackend backend) => Backend = backend;

    public IBackend Backend { get; }
    public static EngineHost? Current { get; private set; }

    /// <summary>Runs one frame with the backend's step.</summary>
    public void Step()
    {
        Current = this;
        EngineLoop.Frame(Backend, Backend.NextFrameDelta());
        FrameStats.FrameEnded();
    }

    /// <summary>Runs frames until the given simulated time has passed (manual clock).</summary>
    public void StepSeconds(float seconds)
    {
        float end = Time.unscaledTime + seconds - 1e-5f;
        while (Time.unscaledTime < end) Step();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs until quit; returns the number of frames run.</summary>
    public int Run(int maxFrames = -1)
    {
        int n = 0;
        while ((maxFrames < 0 || n < maxFrames) && !Application.quitRequested && !Backend.CloseRequested)
        {
            Step();
            n++;
        }
        if (FrameStats.Enabled && FrameStats.Summary() is { } stats) Log.Debug(stats);
        if (Environment.GetEnvironmentVariable(SceneDump.Variable) is { Length: > 0 } dump) SceneDump.TryWrite(dump);
        return n;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        Backend.Dispose();
    }
}
