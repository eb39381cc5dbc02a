namespace Mellowpop.Engine;

/// <summary>Advances the sources that have something playing or scheduled, once per frame.</summary>
internal static class AudioSystem
{
    static readonly List<AudioSource> active = new(64);
    static bool hooked;

    internal static void EnsureHooked()
    {
        if (hooked) return;
        hooked = true;
        // After the per-frame callbacks and tweens, so volumes and starts set this frame apply.
        EngineLoop.AddHook(LoopPhase.Tweens, Update, order: 100);
        EngineLoop.Resetting += Reset;
    }

    internal static void Track(AudioSource s)
    {
        EnsureHooked();
        if (s.tracked) return;
        s.tracked = true;
        active.Add(s);
    }

    static void Update()
    {
        float now = Time.unscaledTime;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var s = active[r];
            bool keep;
            try { keep = s.Tick(now); }
            catch (Exception e) { Log.Exception(e, s.ToString()); keep = false; }
            if (keep) active[w++] = s;
            else s.tracked = false;
        }
        active.RemoveRange(w, active.Count - w);
        AudioDevice.current.Update();
    }

    /// <summary>The device is being replaced: every source forgets its voices.</summary>
    internal static void DropVoices()
    {
        foreach (var s in active) s.ForgetVoices();
    }

    static void Reset()
    {
        foreach (var s in active) { s.ForgetVoices(); s.tracked = false; }
        active.Clear();
        AudioListener.Reset();
        AudioDevice.Reset();
    }
}
