using System.Collections;
using System.Numerics;
using Core.Patterns.Pooling;
using Core.Patterns.Singletons;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Core.Audio;

/// <summary>
/// Plays short sound effects on sources borrowed from a pool of 50 (grown on demand); each source
/// goes back to the pool when its hold time is over. The work runs as routines.
/// </summary>
public sealed class AudioPlayer : Singleton<AudioPlayer>
{
    public const int PoolCapacity = 50;
    /// <summary>Extra hold time after the given duration before the source is returned.</summary>
    public const float ReleaseMargin = 0.1f;

    public Pool<AudioSource>? pool;

    bool muted;

    /// <summary>Silences every sound it plays, those playing now included (the app's effects switch).</summary>
    public bool mute
    {
        get => muted;
        set
        {
            muted = value;
            foreach (var s in sceneObject.GetComponentsInChildren<AudioSource>(true)) s.mute = value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Duplicates destroy themselves; only the registered instance makes its sources.
        if (isRegisteredInstance) pool = new Pool<AudioSource>(PoolCapacity, true, CreateSource);
    }

    AudioSource CreateSource()
    {
        var go = new SceneObject("audioSource", parent: transform);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        return source;
    }

    /// <summary>Plays the clip once at volume 1, holding its source for the clip's length.</summary>
    public Routine? PlaySound(AudioClip? clip) => clip == null ? null : PlaySound(clip, clip.length, 1f, 0f);

    public Routine? PlaySound(AudioClip? clip, float duration, float volume = 1f, float delay = 0f)
    {
        if (clip == null || pool == null) return null;
        var source = pool.Grab()!;
        return RoutineRunner.Run(Play2D(source, clip, duration, volume, delay));
    }

    /// <summary>Plays the clip as a positioned sound at a world position.</summary>
    public Routine? Play3DSound(AudioClip? clip, float duration, Vector3 position, float minDistance, float maxDistance,
        int priority, float volume = 1f, float delay = 0f)
    {
        if (clip == null || pool == null) return null;
        var source = pool.Grab()!;
        return RoutineRunner.Run(Play3D(source, clip, duration, position, minDistance, maxDistance, priority, volume, delay));
    }

    IEnumerable Play2D(AudioSource source, AudioClip clip, float duration, float volume, float delay)
    {
        if (delay > 0f) yield return delay;
        if (!source) yield break;
        source.clip = clip;
        source.volume = volume;
        source.mute = muted;
        // The source volume already carries the requested volume; scaling the one-shot by it
        // again would play it at volume squared.
        source.PlayOneShot(clip, 1f);
        yield return duration + ReleaseMargin;
        if (!source) yield break;
        source.clip = null;
        pool!.Return(source);
    }

    IEnumerable Play3D(AudioSource source, AudioClip clip, float duration, Vector3 position, float minDistance,
        float maxDistance, int priority, float volume, float delay)
    {
        if (delay > 0f) yield return delay;
        if (!source) yield break;
        source.clip = clip;
        source.volume = volume;
        source.mute = muted;
        source.priority = priority;
        source.transform.position = position;
        source.spatialBlend = 1f;
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.Play();
        yield return duration + ReleaseMargin;
        if (!source) yield break;
        source.Stop();
        source.clip = null;
        pool!.Return(source);
    }
}
