namespace Mellowpop.Engine.UI;

/// <summary>
/// A callback list of a UI component: persistent listeners (bound by the scene builder, the
/// editor-bound list) run first, then the listeners code added at run time. A listener that throws
/// is logged and the others still run.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> persistent = new();
    readonly List<TDelegate> runtime = new();
    TDelegate[]? snapshot;

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        runtime.Add(listener);
        snapshot = null;
    }

    /// <summary>Removes every run-time entry of the listener.</summary>
    public void RemoveListener(TDelegate listener)
    {
        if (runtime.RemoveAll(l => l.Equals(listener)) > 0) snapshot = null;
    }

    /// <summary>Removes the run-time listeners; the persistent ones stay.</summary>
    public void RemoveAllListeners()
    {
        runtime.Clear();
        snapshot = null;
    }

    /// <summary>Adds a listener to the persistent (scene-bound) list.</summary>
    public void AddPersistentListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        persistent.Add(listener);
        snapshot = null;
    }

    public void RemovePersistentListener(TDelegate listener)
    {
        if (persistent.RemoveAll(l => l.Equals(listener)) > 0) snapshot = null;
    }

    public int GetPersistentEventCount() => persistent.Count;
    public int runtimeListenerCount => runtime.Count;

    /// <summary>The listeners in call order; listeners added while a call runs wait for the next one.</summary>
    protected TDelegate[] Listeners()
    {
        if (snapshot != null) return snapshot;
        var all = new TDelegate[persistent.Count + runtime.Count];
        persistent.CopyTo(all, 0);
        runtime.CopyTo(all, persistent.Count);
        return snapshot = all;
    }

    protected static void Report(Exception e) => Log.Exception(e, "UI event listener");
}

/// <summary>A UI callback list without arguments (a button's click).</summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners())
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>A UI callback list with one argument (a field's text, a toggle's state, a scroll position).</summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        foreach (var l in Listeners())
        {
            try { l(value); }
            catch (Exception e) { Report(e); }
        }
    }
}
