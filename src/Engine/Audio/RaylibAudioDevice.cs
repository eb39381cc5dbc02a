/*
 * Plays clips by giving each voice its own raylib alias of a sound that is loaded once per clip
 * and kept in a dictionary. Play loads or reuses the sound, starts the alias and stores a voice
 * under a new handle; the other calls look that handle up and do nothing, or return a default,
 * when it is gone. Update has to run regularly, since it restarts looping voices and frees
 * finished ones. Advance keeps each voice's position from the unscaled clock and its pitch.
 */
using Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>
/// Real sound through raylib: each clip is loaded once as a sound and each voice plays an alias of
/// it, so one clip can overlap itself. Positions are tracked by the clock (raylib sounds cannot
/// report or seek theirs).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// The user count is raised by Play and lowered by Release. Load unloads an outdated sound only
    /// at zero, because aliases share its sample data.
    /// </summary>
    sealed class Loaded { public Sound sound; public int version; public int users; }

    sealed class Voice
    {
        public AudioClip clip = null!;
        public Sound alias;
        /// <summary>
        /// Position is in seconds of clip time and is correct only as of lastClock; Advance brings
        /// both up to now.
        /// </summary>
        public float pitch, position, lastClock;
        public bool loop, paused;
    }

    readonly Dictionary<AudioClip, Loaded> sounds = new();
    readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// Raised before use, so the first handle is 1 and 0 stays free to mean failure.
    /// </summary>
    int lastHandle;
    bool disposed;

    RaylibAudioDevice() { }

    public string name => "raylib";
    public bool isHeadless => false;

    /// <summary>Opens the system's audio output; null (with the reason) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(out string? error)
    {
        error = null;
        try
        {
            // The first call into the native library, so a missing or unfitting library shows up
            // here as one of the exceptions caught below.
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                error = "no audio output device";
                return null;
            }
            return new RaylibAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = e.Message;
            return null;
        }
    }

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (disposed) return 0;
        var loaded = Load(clip);
        if (loaded == null) return 0;
        var alias = Raylib.LoadSoundAlias(loaded.sound);
        loaded.users++;
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.SetSoundPan(alias, ToRaylibPan(pan));
        Raylib.PlaySound(alias);
        int h = ++lastHandle;
        voices[h] = new Voice { clip = clip, alias = alias, pitch = pitch, loop = loop, lastClock = Time.unscaledTime };
        return h;
    }

    // raylib's pan runs from 1 (left) to 0 (right).
    static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    Loaded? Load(AudioClip clip)
    {
        // A changed clip version makes the cached sound stale, so the clip is encoded and loaded
        // again.
        if (sounds.TryGetValue(clip, out var l) && l.version == clip.version) return l;
        if (l != null && l.users == 0) { Raylib.UnloadSound(l.sound); sounds.Remove(clip); }
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Error($"Audio: cannot load clip {clip.name}");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the wave can be freed at once.
        Raylib.UnloadWave(wave);
        var loaded = new Loaded { sound = sound, version = clip.version };
        sounds[clip] = loaded;
        return loaded;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    void Release(Voice v)
    {
        Raylib.StopSound(v.alias);
        Raylib.UnloadSoundAlias(v.alias);
        if (sounds.TryGetValue(v.clip, out var l)) l.users--;
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused) return;
        // Counts the time up to now while the voice is still running; once paused is set, Advance
        // adds nothing.
        Advance(v);
        v.paused = true;
        Raylib.PauseSound(v.alias);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        // Restarts the clock here so that the time spent paused is not added to the position.
        v.lastClock = Time.unscaledTime;
        Raylib.ResumeSound(v.alias);
    }

    public void SetVolume(int voice, float volume, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        Raylib.SetSoundVolume(v.alias, volume);
        Raylib.SetSoundPan(v.alias, ToRaylibPan(pan));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // Settles the elapsed time at the old pitch first: 2 s at pitch 1 and then 1 s at pitch 2
        // gives position 4, not 6.
        Advance(v);
        v.pitch = pitch;
        Raylib.SetSoundPitch(v.alias, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.loop = loop;
    }

    /// <summary>
    /// A voice that has run out still counts as playing until Update removes it; a paused one does
    /// not.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused;

    public float GetTime(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return 0f;
        Advance(v);
        return v.position;
    }

    public void SetTime(int voice, float seconds) { }

    void Advance(Voice v)
    {
        float now = Time.unscaledTime;
        if (!v.paused) v.position += (now - v.lastClock) * Math.Abs(v.pitch);
        v.lastClock = now;
        float len = v.clip.length;
        // With a 3 s clip, position 3.5 wraps to 0.5 when looping and otherwise stays at 3. The
        // length test avoids a remainder by zero for an empty clip.
        if (len > 0 && v.position >= len) v.position = v.loop ? v.position % len : len;
    }

    public void StopAll()
    {
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
    }

    public void Update()
    {
        foreach (var (h, v) in voices)
        {
            // A paused sound does not report as playing, so without this check it would be
            // restarted or released below.
            if (v.paused) continue;
            Advance(v);
            if (Raylib.IsSoundPlaying(v.alias)) continue;
            // The alias plays through once, so looping is done by starting it again; SetLoop
            // therefore takes effect when the current pass ends.
            if (v.loop) { Raylib.PlaySound(v.alias); continue; }
            Release(v);
            // Dictionary permits Remove while it is being enumerated, but adding an entry here
            // would break the loop.
            voices.Remove(h);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Aliases go before the sounds whose data they share, and the device closes last.
        StopAll();
        foreach (var l in sounds.Values) Raylib.UnloadSound(l.sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
