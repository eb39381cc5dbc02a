namespace Mellowpop.Engine;

/// <summary>
/// What plays sound: voices started from clips, addressed by a handle (never 0). Audio sources
/// drive it; the engine calls <see cref="Update"/> once per frame.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string name { get; }
    /// <summary>True for the clock-driven stand-in that makes no sound.</summary>
    bool isHeadless { get; }

    /// <summary>Starts a voice; returns its handle, or 0 when it could not start.</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume, float pan);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    bool IsPlaying(int voice);
    /// <summary>Playback position in seconds.</summary>
    float GetTime(int voice);
    /// <summary>Moves a voice to a position in seconds, where the device can.</summary>
    void SetTime(int voice, float seconds);
    void StopAll();
    void Update();
}
