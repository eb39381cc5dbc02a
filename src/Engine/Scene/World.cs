using System.Reflection;

namespace Mellowpop.Engine;

/// <summary>
/// The live component lists the frame loop walks, the pending first-frame callbacks and the
/// end-of-frame destruction queue. Main thread only.
/// </summary>
internal static class World
{
    static readonly List<Component?> updates = new(1024), lates = new(256), starts = new(256);
    static readonly List<EngineObject> destroyQueue = new(64);
    static readonly Dictionary<Type, (bool update, bool late)> overrides = new();
    static int updateHoles, lateHoles;
    static readonly List<Component> deferred = new(64);
    static int suspendDepth;

    /// <summary>While suspended, components that would wake up wait until <see cref="Resume"/>.</summary>
    internal static bool Suspended => suspendDepth > 0;

    internal static void Suspend() => suspendDepth++;

    internal static void Defer(Component c) => deferred.Add(c);

    /// <summary>Ends one suspension; the outermost wakes the waiting components in the order they asked.</summary>
    internal static void Resume()
    {
        if (suspendDepth == 0 || --suspendDepth > 0) return;
        // A callback here may instantiate again (suspend and resume inside), so work on a copy.
        while (deferred.Count > 0)
        {
            var batch = deferred.ToArray();
            deferred.Clear();
            foreach (var c in batch)
            {
                c.deferred = false;
                c.RefreshLive();
            }
        }
    }

    internal static int LiveUpdateCount => updates.Count - updateHoles;

    /// <summary>Runs a callback and keeps a faulty component from taking the loop down.</summary>
    internal static void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, c.ToString()); }
    }

    static (bool update, bool late) Overrides(Type t)
    {
        if (overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        o = (t.GetMethod("Update", f, Type.EmptyTypes)?.DeclaringType != typeof(Component),
             t.GetMethod("LateUpdate", f, Type.EmptyTypes)?.DeclaringType != typeof(Component));
        overrides[t] = o;
        return o;
    }

    internal static void Register(Component c)
    {
        if (!c.started && !c.startQueued) { c.startQueued = true; starts.Add(c); }
        var (u, l) = Overrides(c.GetType());
        if (u && c.updateSlot < 0) { c.updateSlot = updates.Count; updates.Add(c); }
        if (l && c.lateSlot < 0) { c.lateSlot = lates.Count; lates.Add(c); }
    }

    internal static void Unregister(Component c)
    {
        if (c.updateSlot >= 0) { updates[c.updateSlot] = null; c.updateSlot = -1; updateHoles++; }
        if (c.lateSlot >= 0) { lates[c.lateSlot] = null; c.lateSlot = -1; lateHoles++; }
    }

    /// <summary>First-frame callbacks of everything enabled before this pass began.</summary>
    internal static void RunStarts()
    {
        int n = starts.Count;
        for (int i = 0; i < n; i++)
        {
            var c = starts[i]!;
            c.startQueued = false;
            if (!c.started && c.live) c.CallStart();
        }
        // Components enabled during these Start calls wait for the next pass.
        starts.RemoveRange(0, n);
    }

    internal static void RunUpdates()
    {
        int n = updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updates[i];
            if (c == null || !c.started) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, c.ToString()); }
        }
    }

    internal static void RunLateUpdates()
    {
        int n = lates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = lates[i];
            if (c == null || !c.started) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, c.ToString()); }
        }
    }

    internal static void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    /// <summary>Runs queued destruction (which may queue more) and closes gaps in the lists.</summary>
    internal static void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case SceneObject so: so.RunDestroy(); break;
                case Component c:
                    c.RunDestroy();
                    c.sceneObject.RemoveComponent(c);
                    break;
            }
        }
        destroyQueue.Clear();
        if (updateHoles > 64 && updateHoles * 4 > updates.Count) Compact(updates, ref updateHoles, static (c, i) => c.updateSlot = i);
        if (lateHoles > 64 && lateHoles * 4 > lates.Count) Compact(lates, ref lateHoles, static (c, i) => c.lateSlot = i);
    }

    static void Compact(List<Component?> list, ref int holes, Action<Component, int> setSlot)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        holes = 0;
    }

    internal static void Reset()
    {
        foreach (var c in updates) if (c != null) c.updateSlot = -1;
        foreach (var c in lates) if (c != null) c.lateSlot = -1;
        foreach (var c in deferred) c.deferred = false;
        updates.Clear(); lates.Clear(); starts.Clear(); destroyQueue.Clear(); deferred.Clear();
        suspendDepth = 0;
        updateHoles = lateHoles = 0;
    }
}
