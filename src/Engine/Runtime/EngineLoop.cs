namespace Mellowpop.Engine;

/// <summary>
/// One frame in a fixed order: poll input, drain the main-thread queue, first-frame callbacks,
/// per-frame callbacks, tweens, after-frame callbacks, physics contacts, destruction, draw.
/// </summary>
public static class EngineLoop
{
    static readonly List<(int order, Action hook)>[] hooks = [new(), new(), new(), new()];

    /// <summary>Raised by <see cref="ResetAll"/> so subsystems drop their state.</summary>
    public static event Action? Resetting;

    /// <summary>Adds a hook; lower orders run first (the 3D scene draws before the UI, for example).</summary>
    public static void AddHook(LoopPhase phase, Action hook, int order = 0)
    {
        var list = hooks[(int)phase];
        int i = 0;
        while (i < list.Count && list[i].order <= order) i++;
        list.Insert(i, (order, hook));
    }

    public static void RemoveHook(LoopPhase phase, Action hook) => hooks[(int)phase].RemoveAll(h => h.hook == hook);

    internal static void RunHooks(LoopPhase phase)
    {
        var list = hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].hook(); }
            catch (Exception e) { Log.Exception(e, phase + " phase"); }
        }
    }

    /// <summary>Runs one frame with a step of <paramref name="delta"/> seconds.</summary>
    public static void Frame(IBackend backend, float delta)
    {
        Time.Advance(delta, (float)backend.RealTime);
        backend.PollInput();
        Input.Poll();
        RunHooks(LoopPhase.Input);
        MainThread.Drain();
        SceneManager.Tick();
        World.RunStarts();
        World.RunUpdates();
        RunHooks(LoopPhase.Tweens);
        World.RunLateUpdates();
        RunHooks(LoopPhase.Physics);
        World.FlushDestroyed();
        backend.BeginDraw();
        RunHooks(LoopPhase.Draw);
        backend.EndDraw();
    }

    /// <summary>A fresh engine: no scenes, objects, queued work, clock or quit request.</summary>
    public static void ResetAll()
    {
        SceneManager.Reset();
        World.Reset();
        MainThread.Clear();
        Time.Reset();
        Application.Reset();
        Input.Reset();
        LayerMask.ResetNames();
        Physics.Reset();
        Physics2D.Reset();
        PlayerPrefs.Reset();
        WebRequests.Reset();
        Resetting?.Invoke();
    }
}
