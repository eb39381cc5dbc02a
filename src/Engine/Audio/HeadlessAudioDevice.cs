/*
 * Simulates playback by arithmetic alone: Play stores a voice under a new handle, and Advance
 * brings its position up to date whenever a call reads or changes its timing. AudioSource polls
 * voices by handle, while AudioSystem calls Update once per frame to drop the ended ones. A handle
 * that is no longer held is ignored or answered with a default. The history of started voices
 * outlives the voices themselves, even after StopAll.
 */
namespace Mellowpop.Engine;

/// <summary>
/// The stand-in used without a sound card: voices advance with the engine's unscaled clock and end
/// when it passes the clip's length. Keeps a record of what was started, for tests and diagnostics.
/// </summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    const int HistoryLimit = 1024;

    sealed class Voice
    {
        public AudioClip clip = null!;
        public float volume, pan, pitch, position, lastClock;
        public bool loop, paused;
    }

    /// <summary>One started voice.</summary>
    public readonly record struct Started(int voice, AudioClip clip, float volume, float pitch, bool loop, float at);

    readonly Dictionary<int, Voice> voices = new();
    readonly List<Started> history = new();
    int lastHandle;

    public string name => "headless";
    public bool isHeadless => true;
    public int playingCount { get { int n = 0; foreach (var v in voices.Values) if (!v.paused) n++; return n; } }

    /// <summary>Voices started so far, oldest first (the latest 1024).</summary>
    public IReadOnlyList<Started> startedVoices => history;

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Incremented before use, so the first handle is 1; AudioSource reads 0 as having no
        // voice.
        int h = ++lastHandle;
        voices[h] = new Voice { clip = clip, volume = volume, pan = pan, pitch = pitch, loop = loop, lastClock = Time.unscaledTime };
        if (history.Count == HistoryLimit) history.RemoveAt(0);
        history.Add(new Started(h, clip, volume, pitch, loop, Time.unscaledTime));
        return h;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || v.paused) return;
        // Must come before the flag is set, since Advance adds no time to a paused voice.
        Advance(v);
        v.paused = true;
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v) || !v.paused) return;
        v.paused = false;
        // Restarts the clock here so the time spent paused is not added to the position.
        v.lastClock = Time.unscaledTime;
    }

    public void SetVolume(int voice, float volume, float pan)
    {
        if (voices.TryGetValue(voice, out var v)) { v.volume = volume; v.pan = pan; }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // Time already elapsed is counted at the old pitch before the new one takes over.
        Advance(v);
        v.pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.loop = loop;
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.paused && Alive(v);

    /// <summary>Current volume of a voice (after mute and distance), or -1 when it is gone.</summary>
    public float GetVolume(int voice) => voices.TryGetValue(voice, out var v) ? v.volume : -1f;

    public float GetTime(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return 0f;
        Advance(v);
        return v.position;
    }

    public void SetTime(int voice, float seconds)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        // Moves lastClock to now; otherwise time elapsed before the seek would be added to the new
        // position.
        Advance(v);
        v.position = Math.Clamp(seconds, 0f, v.clip.length);
    }

    public void StopAll() => voices.Clear();

    public void Update()
    {
        foreach (var (h, v) in voices)
            if (!Alive(v)) voices.Remove(h); // removal while enumerating is allowed for Dictionary
    }

    void Advance(Voice v)
    {
        float now = Time.unscaledTime;
        // The sign of the pitch is dropped: 0.5 s at pitch -2 moves the position forward by 1 s.
        if (!v.paused) v.position += (now - v.lastClock) * Math.Abs(v.pitch);
        v.lastClock = now;
        float len = v.clip.length;
        // Wraps a loop, so 4.5 s into a 2 s clip becomes 0.5 s; the length check avoids a
        // remainder by zero, which gives NaN.
        if (v.loop && len > 0 && v.position >= len) v.position %= len;
    }

    bool Alive(Voice v)
    {
        Advance(v);
        return v.loop || v.position < v.clip.length;
    }

    public void Dispose() => voices.Clear();
}
