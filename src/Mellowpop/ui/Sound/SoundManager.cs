/*
 * Resolves a config's clip through AudioCache or Resources, adds an audio source for it to this
 * object and keeps an AudioFile in AudioFiles until the sound ends. Update decides the end by
 * engine time, not by asking the source. Sounds that run out and sounds that are stopped both pass
 * through Finish, which destroys the source, drops the entry and runs the completion callback.
 * That callback may call back into the manager, so loops that finish sounds must expect AudioFiles
 * to change under them.
 */
using Mellowpop.Engine;

namespace Quorvel;

/// <summary>
/// Plays clips named by resource path, each on an audio source of its own, tracked under a
/// numeric id (0 means no sound). Sounds are grouped into channels with a volume each; clips can
/// be cached; a list of clips can play one after another. One per app, surviving scene loads.
/// </summary>
public class SoundManager : Component
{
    static SoundManager? instance;

    static SoundManager() => EngineLoop.Resetting += () => instance = null;

    /// <summary>The manager; one is made on a new object when there is none.</summary>
    public static SoundManager Instance
    {
        get
        {
            // The getter does not store a new component itself; Awake records it in instance.
            if (instance is not null && !instance.IsDestroyed) return instance;
            return new SceneObject("SoundManager").AddComponent<SoundManager>();
        }
    }

    /// <summary>The manager if one exists, without making one.</summary>
    public static SoundManager? Existing => instance is not null && !instance.IsDestroyed ? instance : null;

    /// <summary>
    /// CacheKeys and CacheValues pair up by index and mirror AudioCache, so a change to one must be
    /// made in all three. A key with a null clip still counts as cached: LoadClip returns null for
    /// it without asking Resources.
    /// </summary>
    public List<string> CacheKeys = new();
    public List<AudioClip?> CacheValues = new();
    public readonly Dictionary<string, AudioClip?> AudioCache = new(StringComparer.Ordinal);
    public readonly List<AudioFile> AudioFiles = new(32);
    /// <summary>
    /// Last id handed out; it is incremented before use, so the first sound gets 1 and 0 stays free
    /// for "no sound".
    /// </summary>
    public int audioFileId;
    public readonly Dictionary<int, float> ChannelsVolume = new();

    protected override void Awake()
    {
        // A second manager gives way to the living one, taking its whole scene object with it, and
        // returns before it touches the cache.
        if (instance is not null && !instance.IsDestroyed && instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
        for (int i = 0; i < CacheKeys.Count; i++)
            AudioCache[CacheKeys[i]] = i < CacheValues.Count ? CacheValues[i] : null;
        DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        // The check keeps a destroyed duplicate from clearing the reference to the real manager.
        if (instance == this) instance = null;
    }

    public int Play(string? url) => Play(new AudioConfig(url));

    public int Play(AudioConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // No id is used up here. A url whose clip is not found does get an id and is tracked; with
        // a length of 0 it finishes, callback included, once its delay is over, unless it loops.
        if (string.IsNullOrEmpty(config.url)) return 0;
        return Play(new AudioFile(++audioFileId).SetConfig(config), LoadClip(config));
    }

    public int[] Play(string?[] urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        var configs = new AudioConfig[urls.Length];
        for (int i = 0; i < urls.Length; i++) configs[i] = new AudioConfig(urls[i]);
        return Play(configs);
    }

    /// <summary>Plays the configs one after another: each starts when the one before has ended, after its own delay.</summary>
    public int[] Play(AudioConfig[] audioSequence)
    {
        ArgumentNullException.ThrowIfNull(audioSequence);
        var ids = new int[audioSequence.Length];
        float sum = 0f;
        for (int i = 0; i < audioSequence.Length; i++)
        {
            var config = audioSequence[i];
            // A skipped entry keeps id 0, so ids line up with the input, and it adds no time to
            // the sequence.
            if (config == null || string.IsNullOrEmpty(config.url)) continue;
            var clip = LoadClip(config);
            float own = config.delay;
            // The start time is written into the caller's config. Clips of 2 s and 3 s with delays
            // 0.5 and 1 get delays 0.5 and 3.5: the first ends at 2.5, then the second waits its
            // own second.
            config.delay = sum + own;
            ids[i] = Play(new AudioFile(++audioFileId).SetConfig(config), clip);
            sum += own + (clip?.length ?? 0f);
        }
        return ids;
    }

    int Play(AudioFile file, AudioClip? clip)
    {
        var config = file.config;
        var source = sceneObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        file.SetAudioSource(source).SetAudioClip(clip).SetStartTime(Time.time);
        // A volume set for the channel wins over the one in the config.
        source.volume = ChannelsVolume.TryGetValue(config.channel, out var v) ? v : config.volume;
        source.loop = config.loop;
        source.clip = clip;
        if (clip != null)
        {
            source.PlayDelayed(Math.Max(0f, config.delay));
            // A delayed voice has no position yet; the offset applies to sounds that start now.
            if (config.position > 0f && config.delay <= 0f) source.time = config.position;
        }
        AudioFiles.Add(file);
        return file.id;
    }

    AudioClip? LoadClip(AudioConfig config)
    {
        var url = config.url!;
        // Cached clips win; others are loaded on each request unless config.cache stores them
        // under their url.
        if (AudioCache.TryGetValue(url, out var cached)) return cached;
        var clip = Resources.Load<AudioClip>(url);
        if (clip == null) Log.Debug("Sound not found: " + url);
        else if (config.cache) Cache(url, clip);
        return clip;
    }

    /// <summary>Finishes sounds whose time is over; looping ones start their next round. Allocates nothing.</summary>
    protected override void Update()
    {
        if (AudioFiles.Count == 0) return;
        float now = Time.time;
        for (int i = 0; i < AudioFiles.Count; i++)
        {
            var f = AudioFiles[i];
            // A sound started at 10 with delay 0.5 and a 2 s clip is over at 12.5; a missing clip
            // counts as 0 s.
            if (now < f.startTime + (f.audioClip?.length ?? 0f) + f.config.delay) continue;
            if (f.config.loop) { f.startTime = now; continue; }
            Finish(f);
            // Finish removed this entry, so the index steps back to check the one that moved into
            // its place.
            i--;
        }
    }

    void Finish(AudioFile file)
    {
        file.audioClip = null;
        if (file.audioSource != null)
        {
            file.audioSource.Stop();
            Destroy(file.audioSource);
            file.audioSource = null;
        }
        // Removed before the callback runs, so a callback that asks for this id, or stops it
        // again, finds nothing and cannot trigger a second completion. Its exceptions are logged
        // and do not reach the loop that called Finish.
        AudioFiles.Remove(file);
        try { file.config.onCompletetHandler?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Sound completion"); }
    }

    public void Stop(string? url)
    {
        // Walks backwards because Finish removes entries, and checks the index again because a
        // completion callback may have removed more.
        for (int i = AudioFiles.Count - 1; i >= 0; i--)
            if (i < AudioFiles.Count && AudioFiles[i].config.url == url) Finish(AudioFiles[i]);
    }

    public void Stop(int id)
    {
        var f = Find(id);
        if (f != null) Finish(f);
    }

    public void StopChannel(int channel)
    {
        for (int i = AudioFiles.Count - 1; i >= 0; i--)
            if (i < AudioFiles.Count && AudioFiles[i].config.channel == channel) Finish(AudioFiles[i]);
    }

    public void SetChannelVolume(int channel, float volume)
    {
        // Kept for sounds started later; the loop below applies it to those already tracked,
        // overwriting the volume in their configs.
        ChannelsVolume[channel] = volume;
        foreach (var f in AudioFiles)
        {
            if (f.config.channel != channel) continue;
            f.config.volume = volume;
            if (f.audioSource != null) f.audioSource.volume = volume;
        }
    }

    public bool IsPlaying(string? url)
    {
        var f = GetAudioFile(url);
        return f != null && Audible(f);
    }

    public bool IsPlaying(int soundId)
    {
        var f = Find(soundId);
        return f != null && Audible(f);
    }

    /// <summary>
    /// A sound still waiting out its delay is not playing yet: started at 10 with delay 2, it
    /// reports false until 12.
    /// </summary>
    static bool Audible(AudioFile f) =>
        f.audioClip != null && f.audioSource != null && f.audioSource.isPlaying && Time.time >= f.startTime + f.config.delay;

    public AudioFile? GetAudioFile(string? url)
    {
        // New sounds are appended, so among several with the same url this returns the one started
        // earliest. It may still be waiting or have no clip, which is why IsPlaying also asks
        // Audible.
        foreach (var f in AudioFiles) if (f.config.url == url) return f;
        return null;
    }

    public AudioFile[] GetAudioFiles(int channel) => AudioFiles.Where(f => f.config.channel == channel).ToArray();

    AudioFile? Find(int id)
    {
        foreach (var f in AudioFiles) if (f.id == id) return f;
        return null;
    }

    public void Cache(AudioClip audioClip)
    {
        ArgumentNullException.ThrowIfNull(audioClip);
        // The clip's name becomes the key, so Play finds it only under a url that is exactly that
        // string.
        Cache(audioClip.name, audioClip);
    }

    public void Cache(string id, AudioClip? audioClip)
    {
        ArgumentNullException.ThrowIfNull(id);
        // A known key keeps its index and has its clip replaced; the value list is first padded
        // with nulls if it is shorter than the key list.
        int at = CacheKeys.IndexOf(id);
        if (at >= 0)
        {
            while (CacheValues.Count <= at) CacheValues.Add(null);
            CacheValues[at] = audioClip;
        }
        else
        {
            CacheKeys.Add(id);
            CacheValues.Add(audioClip);
        }
        AudioCache[id] = audioClip;
    }

    /// <summary>Unloads every cached clip (a later load reads its file again) and empties the cache.</summary>
    public void ClearCache()
    {
        foreach (var clip in AudioCache.Values) if (clip != null) Resources.UnloadAsset(clip);
        AudioCache.Clear();
        CacheKeys.Clear();
        CacheValues.Clear();
    }

    public void ClearCache(string id)
    {
        if (!AudioCache.TryGetValue(id, out var clip)) return;
        if (clip != null) Resources.UnloadAsset(clip);
        AudioCache.Remove(id);
        int at = CacheKeys.IndexOf(id);
        if (at < 0) return;
        // Both lists lose the same index, otherwise later keys would pair with the wrong clips.
        CacheKeys.RemoveAt(at);
        if (at < CacheValues.Count) CacheValues.RemoveAt(at);
    }
}
