using Mellowpop.Engine;

namespace Mellowpop.Screens;

/// <summary>
/// A small animation player: named clips, each a sampling callback over its length, played by
/// name. Stands in for the engine's animation component in the intro scene.
/// </summary>
public class ClipAnimation : Component
{
    sealed record Clip(float length, bool loop, Action<float> sample);

    readonly Dictionary<string, Clip> clips = new();
    Clip? playing;
    float elapsed;

    public string? currentClip { get; private set; }
    public bool isPlaying => playing != null;

    /// <summary>Adds a clip; <paramref name="sample"/> gets the time in seconds since the clip began.</summary>
    public void AddClip(string name, float length, Action<float> sample, bool loop = false) =>
        clips[name] = new Clip(Math.Max(0.0001f, length), loop, sample ?? throw new ArgumentNullException(nameof(sample)));

    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip)) return false;
        playing = clip;
        currentClip = name;
        elapsed = 0;
        clip.sample(0);
        return true;
    }

    public void Stop() { playing = null; currentClip = null; }

    protected override void Update()
    {
        var clip = playing;
        if (clip == null) return;
        elapsed += Time.deltaTime;
        if (elapsed >= clip.length && !clip.loop)
        {
            clip.sample(clip.length);
            playing = null;
            return;
        }
        clip.sample(clip.loop ? elapsed % clip.length : elapsed);
    }
}
