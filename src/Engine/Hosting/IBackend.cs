namespace Mellowpop.Engine;

/// <summary>What a host supplies to the frame loop: clock, devices and drawing.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Seconds since the backend started, by the wall clock.</summary>
    double RealTime { get; }
    /// <summary>The window was closed by the user.</summary>
    bool CloseRequested { get; }
    /// <summary>Waits as the backend paces frames and returns the step for the next frame.</summary>
    float NextFrameDelta();
    void PollInput();
    void BeginDraw();
    void EndDraw();
}
