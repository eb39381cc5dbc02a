namespace Quorvel;

/// <summary>One sound request for the <see cref="SoundManager"/>; the setters chain.</summary>
public sealed class AudioConfig
{
    public string? url;
    /// <summary>Seconds into the clip where playback starts.</summary>
    public float position;
    /// <summary>Seconds before playback starts.</summary>
    public float delay;
    public bool loop;
    public bool cache;
    public int channel;
    /// <summary>0..1, unless the channel has a volume of its own.</summary>
    public float volume = 1f;
    /// <summary>Runs when the sound is finished or stopped.</summary>
    public Action? onCompletetHandler;

    public AudioConfig(string? url) => this.url = url;

    public AudioConfig SetUrl(string? value) { url = value; return this; }
    public AudioConfig SetPosition(float value) { position = value; return this; }
    public AudioConfig SetDelay(float value) { delay = value; return this; }
    public AudioConfig SetLoop(bool value) { loop = value; return this; }
    public AudioConfig SetCache(bool value) { cache = value; return this; }
    public AudioConfig SetChannel(int value) { channel = value; return this; }
    public AudioConfig SetVolume(float value) { volume = value; return this; }
    public AudioConfig SetOnCompleteHandler(Action? value) { onCompletetHandler = value; return this; }
}
