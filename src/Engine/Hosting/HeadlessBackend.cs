using System.Diagnostics;

namespace Mellowpop.Engine;

/// <summary>
/// No window. Either a manual clock that steps a fixed amount per frame (tests) or, when paced,
/// the real clock held to the target frame rate (the command line's headless mode).
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double manualTime, lastFrame;

    public HeadlessBackend(bool paced = false, float fixedStep = 1f / 60f)
    {
        Paced = paced;
        FixedStep = fixedStep;
    }

    public bool Paced { get; }
    /// <summary>Step of a manual-clock frame; tests may change it between frames.</summary>
    public float FixedStep { get; set; }

    public bool IsHeadless => true;
    public double RealTime => Paced ? clock.Elapsed.TotalSeconds : manualTime;
    public bool CloseRequested => false;

    public float NextFrameDelta()
    {
        if (!Paced)
        {
            manualTime += FixedStep;
            return FixedStep;
        }
        double target = 1.0 / Math.Max(1, Application.targetFrameRate);
        double now = clock.Elapsed.TotalSeconds;
        double wait = lastFrame + target - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (clock.Elapsed.TotalSeconds < lastFrame + target) Thread.SpinWait(50);
        now = clock.Elapsed.TotalSeconds;
        float delta = (float)Math.Min(now - lastFrame, 0.25);
        lastFrame = now;
        return delta;
    }

    public void PollInput() { }
    public void BeginDraw() { }
    public void EndDraw() { }
    public void Dispose() { }
}
