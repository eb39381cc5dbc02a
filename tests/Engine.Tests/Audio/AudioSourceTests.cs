/*
 * Drives AudioSource against the headless audio device and checks which voices it starts, at what
 * time and how loud. The tests share one source and a one-second clip, and the host moves the
 * engine clock 0.25 s per frame, so four frames make one clip length and no real time is needed.
 * Results are read from the source's own state and from the list of voices the device recorded.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests.Audio;

public sealed class AudioSourceTests : HeadlessTest
{
    readonly AudioClip second = AudioClip.Create("second", 8000, 1, 8000); // 1 s
    readonly AudioSource source;

    public AudioSourceTests() : base(0.25f)
    {
        source = new SceneObject("speaker").AddComponent<AudioSource>();
    }

    /// <summary>
    /// The static current device is looked up on each use, so the cast throws while another kind of
    /// device is installed.
    /// </summary>
    static HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioDevice.current;

    [Fact]
    public void PlayRunsUntilTheEngineClockPassesTheClipLength()
    {
        source.clip = second;
        source.Play();
        Assert.True(source.isPlaying);
        // Three frames reach 0.75 s, still inside the clip. The fourth reaches 1.0 s, which
        // already counts as ended.
        host.StepFrames(3);
        Assert.True(source.isPlaying);
        Assert.Equal(0.75f, source.time, 4);
        host.StepFrames(1);
        Assert.False(source.isPlaying);
        Assert.Single(Device.startedVoices);
    }

    [Fact]
    public void LoopKeepsPlayingAndWrapsTheTime()
    {
        source.clip = second;
        source.loop = true;
        source.Play();
        // Five frames make 1.25 s, and wrapping takes off one clip length, which leaves 0.25 s.
        host.StepFrames(5);
        Assert.True(source.isPlaying);
        Assert.Equal(0.25f, source.time, 4);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayDelayedStartsAfterItsDelay()
    {
        source.clip = second;
        source.PlayDelayed(0.5f);
        // A source waiting out its delay already reports that it is playing, although the device
        // gets no voice until the second frame reaches 0.5 s.
        Assert.True(source.isPlaying);
        host.StepFrames(1);
        Assert.Empty(Device.startedVoices);
        host.StepFrames(1);
        var started = Assert.Single(Device.startedVoices);
        Assert.Equal(0.5f, started.at, 4);
    }

    [Fact]
    public void OneShotsOverlapAreScaledAndTrackedApart()
    {
        source.volume = 0.5f;
        source.PlayOneShot(second, 0.5f);
        source.PlayOneShot(second);
        Assert.False(source.isPlaying);
        Assert.Equal(2, source.playingOneShots);
        // The source volume multiplies the scale of the shot: 0.5 x 0.5 = 0.25, and 0.5 x 1 = 0.5
        // when no scale is passed.
        Assert.Equal(new[] { 0.25f, 0.5f }, Device.startedVoices.Select(s => s.volume));
        host.StepFrames(4);
        Assert.Equal(0, source.playingOneShots);
    }

    [Fact]
    public void StopEndsOneShotsAndCancelsADelayedStart()
    {
        source.clip = second;
        source.PlayDelayed(0.25f);
        source.PlayOneShot(second);
        source.Stop();
        // The 0.25 s delay would run out in the first of these frames, so a start that survived
        // Stop would show up as a second voice.
        host.StepFrames(3);
        Assert.Equal(0, source.playingOneShots);
        Assert.Single(Device.startedVoices); // only the one-shot ever started
        Assert.Equal(0, Device.playingCount);
    }

    [Fact]
    public void PauseHoldsThePosition()
    {
        source.clip = second;
        source.Play();
        host.Step();
        source.Pause();
        Assert.False(source.isPlaying);
        // Eight frames are 2 s, twice the clip length, so a position that kept running could not
        // still be 0.25 s.
        host.StepFrames(8);
        Assert.Equal(0.25f, source.time, 4);
        source.UnPause();
        host.Step();
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 4);
    }

    [Fact]
    public void MuteAndDistanceSetTheVoiceVolume()
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        source.clip = second;
        source.loop = true;
        source.spatialBlend = 1f;
        source.minDistance = 1f;
        source.maxDistance = 10f;
        source.transform.position = new Vector3(4, 0, 0);
        source.Play();
        int voice = Device.startedVoices[0].voice;
        // The source is 4 units from the listener with a minimum distance of 1, so the default
        // rolloff gives 1 / 4 = 0.25.
        Assert.Equal(0.25f, Device.GetVolume(voice), 4);
        source.rolloffMode = AudioRolloffMode.Linear;
        // The new rolloff is checked after a frame has run: 1 - (4 - 1) / (10 - 1), about 0.667.
        // Mute is checked with no frame in between, so it has to reach the voice at once.
        host.Step();
        Assert.Equal(1f - 3f / 9f, Device.GetVolume(voice), 4);
        source.mute = true;
        Assert.Equal(0f, Device.GetVolume(voice));
    }

    [Fact]
    public void PlayOnAwakePlaysAtStartAndDisablingStops()
    {
        source.clip = second;
        host.Step();
        Assert.True(source.isPlaying);
        source.enabled = false;
        Assert.False(source.isPlaying);
        source.Play(); // a disabled source cannot play
        Assert.False(source.isPlaying);
        // Enabling starts the clip again without a call to Play, as the first frame did above.
        source.enabled = true;
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void DestroyingTheObjectStopsItsSounds()
    {
        source.playOnAwake = false;
        source.PlayOneShot(second);
        EngineObject.Destroy(source.sceneObject);
        host.Step();
        Assert.Equal(0, Device.playingCount);
    }

    [Fact]
    public void ChangingTheClipStopsTheMainVoice()
    {
        source.clip = second;
        source.Play();
        source.clip = AudioClip.Create("other", 100, 1, 8000);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void RaylibFailsSoftWithoutASoundCard()
    {
        var errors = new List<string>();
        var lines = new List<string>();
        Log.Sink sink = (isError, m) => { if (isError) errors.Add(m); else lines.Add(m); };
        Log.AddSink(sink);
        try
        {
            bool opened = AudioDevice.UseRaylib();
            // Both outcomes end on a headless device, so the playback checks below hold on
            // machines with and without a sound card.
            if (opened) AudioDevice.Use(new HeadlessAudioDevice());
            else
            {
                // No sound card is a fact of the machine, not an error: one line says so.
                Assert.True(AudioDevice.current.isHeadless);
                Assert.Empty(errors);
                Assert.Single(lines, l => l.Contains("sound is off", StringComparison.Ordinal));
            }
            source.clip = second;
            source.Play();
            Assert.True(source.isPlaying);
        }
        finally { Log.RemoveSink(sink); }
    }
}
