using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Plays clips on the current <see cref="AudioDevice"/>: one main voice (Play, PlayDelayed, loop)
/// plus any number of one-shots. Positioned when <see cref="spatialBlend"/> is above 0 and an
/// <see cref="AudioListener"/> is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? clipField;
    float volumeField = 1f, pitchField = 1f, blendField, panField, minField = 1f, maxField = 500f;
    bool loopField, muteField, paused;
    int voice, priorityField = 128;
    float scheduledAt = -1f;
    readonly List<(int voice, float scale)> oneShots = new(4);
    internal bool tracked;

    public AudioSource() => AudioSystem.EnsureHooked();

    /// <summary>The clip of the main voice; changing it stops the main voice.</summary>
    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (value == clipField) return;
            StopMain();
            clipField = value;
        }
    }

    public float volume { get => volumeField; set { volumeField = Math.Clamp(value, 0f, 1f); Refresh(); } }
    public float pitch { get => pitchField; set { pitchField = Math.Clamp(value, -3f, 3f); ApplyPitch(); } }
    public bool loop { get => loopField; set { loopField = value; if (voice != 0) AudioDevice.current.SetLoop(voice, value); } }
    public bool mute { get => muteField; set { muteField = value; Refresh(); } }
    /// <summary>Plays the clip when the source is first enabled (and on each later enable).</summary>
    public bool playOnAwake { get; set; } = true;
    /// <summary>0 (most important) to 256.</summary>
    public int priority { get => priorityField; set => priorityField = Math.Clamp(value, 0, 256); }
    /// <summary>0 = plain stereo, 1 = fully positioned.</summary>
    public float spatialBlend { get => blendField; set { blendField = Math.Clamp(value, 0f, 1f); Refresh(); } }
    /// <summary>-1 (left) to 1 (right) for the non-positioned part.</summary>
    public float panStereo { get => panField; set { panField = Math.Clamp(value, -1f, 1f); Refresh(); } }
    public float minDistance { get => minField; set { minField = Math.Max(0f, value); Refresh(); } }
    public float maxDistance { get => maxField; set { maxField = Math.Max(0f, value); Refresh(); } }
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The main voice is playing or waiting for its delay (one-shots not counted).</summary>
    public bool isPlaying => !paused && (scheduledAt >= 0f || voice != 0 && AudioDevice.current.IsPlaying(voice));

    /// <summary>One-shots still sounding.</summary>
    public int playingOneShots
    {
        get
        {
            int n = 0;
            var d = AudioDevice.current;
            foreach (var (v, _) in oneShots) if (d.IsPlaying(v)) n++;
            return n;
        }
    }

    /// <summary>Position of the main voice in seconds.</summary>
    public float time
    {
        get => voice != 0 ? AudioDevice.current.GetTime(voice) : 0f;
        set { if (voice != 0) AudioDevice.current.SetTime(voice, value); }
    }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> seconds (real time); replaces the main voice.</summary>
    public void PlayDelayed(float delay)
    {
        commanded = true;
        if (!CanPlay(clipField)) return;
        StopMain();
        paused = false;
        if (delay > 0f)
        {
            scheduledAt = Time.unscaledTime + delay;
            AudioSystem.Track(this);
        }
        else StartMain();
    }

    /// <summary>Plays a clip once on top of whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.Error("PlayOneShot was called with no clip"); return; }
        if (!CanPlay(clip)) return;
        volumeScale = Math.Max(0f, volumeScale);
        ComputeGain(out float gain, out float pan);
        int v = AudioDevice.current.Play(clip, gain * volumeScale, pitchField, pan, false);
        if (v == 0) return;
        oneShots.Add((v, volumeScale));
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main voice and the one-shots, and cancels a delayed start.</summary>
    public void Stop()
    {
        commanded = true;
        StopMain();
        var d = AudioDevice.current;
        foreach (var (v, _) in oneShots) d.Stop(v);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (paused || voice == 0) return;
        paused = true;
        AudioDevice.current.Pause(voice);
    }

    public void UnPause()
    {
        if (!paused) return;
        paused = false;
        if (voice != 0) AudioDevice.current.Resume(voice);
    }

    protected override void OnEnable()
    {
        // The first enable waits for Start, so a clip set right after creation is played.
        if (startedOnce && playOnAwake && clipField != null) Play();
    }

    bool startedOnce, commanded;

    protected override void Start()
    {
        startedOnce = true;
        // Code that already played or stopped the source before its first frame has the last word.
        if (playOnAwake && clipField != null && !commanded) Play();
    }

    protected override void OnDisable() => StopAllVoices();
    protected override void OnDestroy() => StopAllVoices();

    void StopAllVoices()
    {
        bool c = commanded;
        Stop();
        commanded = c;
    }

    bool CanPlay(AudioClip? c)
    {
        if (c == null) return false;
        if (IsDestroyed || !isActiveAndEnabled)
        {
            Log.Debug($"Audio source {name} is disabled and cannot play");
            return false;
        }
        return true;
    }

    void StartMain()
    {
        scheduledAt = -1f;
        ComputeGain(out float gain, out float pan);
        voice = AudioDevice.current.Play(clipField!, gain, pitchField, pan, loopField);
        if (voice != 0) AudioSystem.Track(this);
    }

    void StopMain()
    {
        scheduledAt = -1f;
        paused = false;
        if (voice != 0) AudioDevice.current.Stop(voice);
        voice = 0;
    }

    /// <summary>Per frame while tracked: starts delayed plays, follows movement, drops ended voices.</summary>
    internal bool Tick(float now)
    {
        if (scheduledAt >= 0f && now >= scheduledAt && clipField != null) StartMain();
        var d = AudioDevice.current;
        if (blendField > 0f) Refresh();
        if (voice != 0 && !paused && !d.IsPlaying(voice)) voice = 0;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!d.IsPlaying(oneShots[i].voice)) oneShots.RemoveAt(i);
        return scheduledAt >= 0f || voice != 0 || oneShots.Count > 0;
    }

    internal void ForgetVoices()
    {
        voice = 0;
        scheduledAt = -1f;
        paused = false;
        oneShots.Clear();
    }

    void Refresh()
    {
        if (voice == 0 && oneShots.Count == 0) return;
        ComputeGain(out float gain, out float pan);
        var d = AudioDevice.current;
        if (voice != 0) d.SetVolume(voice, gain, pan);
        foreach (var (v, scale) in oneShots) d.SetVolume(v, gain * scale, pan);
    }

    void ApplyPitch()
    {
        var d = AudioDevice.current;
        if (voice != 0) d.SetPitch(voice, pitchField);
        foreach (var (v, _) in oneShots) d.SetPitch(v, pitchField);
    }

    /// <summary>Volume after mute and distance, and the stereo pan.</summary>
    internal void ComputeGain(out float gain, out float pan)
    {
        gain = muteField ? 0f : volumeField;
        pan = panField;
        var listener = AudioListener.current;
        if (blendField <= 0f || listener == null || IsDestroyed) return;
        var offset = transform.position - listener.transform.position;
        float dist = offset.Length();
        float att = Attenuation(dist);
        gain *= 1f - blendField + blendField * att;
        float side = dist > 1e-6f ? Vector3.Dot(offset / dist, listener.transform.right) : 0f;
        pan = panField * (1f - blendField) + side * blendField;
    }

    float Attenuation(float dist)
    {
        float min = Math.Max(minField, 1e-4f), max = Math.Max(maxField, min);
        if (dist <= min) return 1f;
        if (rolloffMode == AudioRolloffMode.Linear) return dist >= max ? 0f : 1f - (dist - min) / (max - min);
        return min / Math.Min(dist, max);
    }
}
