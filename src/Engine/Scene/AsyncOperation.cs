namespace Mellowpop.Engine;

/// <summary>A scene load or unload that finishes over several frames, with progress 0 to 1.</summary>
public sealed class AsyncOperation
{
    internal int framesLeft;
    internal readonly int totalFrames;
    internal Action? work;

    internal AsyncOperation(int frames, Action work)
    {
        totalFrames = framesLeft = Math.Max(1, frames);
        this.work = work;
    }

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    Action<AsyncOperation>? completedHandlers;

    /// <summary>Raised once, on the frame the operation completes; a handler added later runs at once.</summary>
    public event Action<AsyncOperation>? completed
    {
        add
        {
            if (value == null) return;
            if (isDone) { try { value(this); } catch (Exception e) { Log.Exception(e, "Scene operation completed"); } }
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    /// <summary>Advances one frame; returns true when done.</summary>
    internal bool Step()
    {
        if (isDone) return true;
        framesLeft--;
        if (framesLeft > 0)
        {
            progress = 0.9f * (totalFrames - framesLeft) / totalFrames;
            return false;
        }
        var w = work;
        work = null;
        try { w?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Scene operation"); }
        progress = 1f;
        isDone = true;
        var handlers = completedHandlers;
        completedHandlers = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, "Scene operation completed"); }
        return true;
    }
}
