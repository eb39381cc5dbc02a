using Mellowpop.Engine;

namespace Quorvel;

/// <summary>A sound the <see cref="SoundManager"/> started, tracked under its id.</summary>
public sealed class AudioFile
{
    public int id;
    /// <summary>Engine time in seconds when it started or last looped.</summary>
    public float startTime;
    public AudioConfig config = null!;
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    public AudioFile(int id) => this.id = id;

    public AudioFile SetId(int value) { id = value; return this; }
    public AudioFile SetStartTime(float value) { startTime = value; return this; }
    public AudioFile SetConfig(AudioConfig value) { config = value; return this; }
    public AudioFile SetAudioSource(AudioSource? value) { audioSource = value; return this; }
    public AudioFile SetAudioClip(AudioClip? value) { audioClip = value; return this; }
}
