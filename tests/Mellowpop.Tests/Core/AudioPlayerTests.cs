/*
 * Follows pooled audio sources through a sound's life: taken when it is requested, played by a
 * routine, and returned after its time is up. The engine advances in fixed steps of 0.05 s, so
 * each test moves time by hand and then reads the pool's count and the headless device's record of
 * started voices. That device makes no sound but keeps each voice's clip, volume and start time.
 */
using System.Numerics;
using Core.Audio;
using Core.Patterns.Threading;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

public sealed class AudioPlayerTests : EngineTest
{
    readonly AudioPlayer player;
    readonly AudioClip clip = AudioClip.Create("blip", 9600, 1, 8000); // 1.2 s

    public AudioPlayerTests() : base(step: 0.05f)
    {
        RoutineRunner.core.name = "runner";
        player = AudioPlayer.core;
    }

    /// <summary>
    /// The cast throws if another device is current, so these tests need the headless one.
    /// </summary>
    static HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioDevice.current;

    [Fact]
    public void FiftySourcesExistFromTheStartUnderThePlayer()
    {
        Assert.Equal(AudioPlayer.PoolCapacity, player.pool!.count);
        Assert.Equal(AudioPlayer.PoolCapacity, player.transform.childCount);
        var source = player.pool.Grab()!;
        Assert.Equal("audioSource", source.name);
        Assert.Same(player.transform, source.transform.parent);
        Assert.Equal(0f, source.spatialBlend);
    }

    [Fact]
    public void AMissingClipPlaysNothingAndTakesNoSource()
    {
        Assert.Null(player.PlaySound(null));
        Assert.Null(player.PlaySound(null, 1f, 1f, 0f));
        Assert.Null(player.Play3DSound(null, 1f, Vector3.Zero, 1f, 10f, 128));
        // The count is unchanged after all three calls, so a null clip is turned away before a
        // source is taken.
        Assert.Equal(AudioPlayer.PoolCapacity, player.pool!.count);
    }

    [Fact]
    public void ASoundHoldsItsSourceForItsLengthPlusATenth()
    {
        var r = player.PlaySound(clip);
        Assert.NotNull(r);
        Assert.Equal(AudioPlayer.PoolCapacity - 1, player.pool!.count);
        host.Step(); // the routine's first step: the sound starts, t = 0.05
        // The sound began at 0.05 and holds its source for 1.2 + 0.1 = 1.3 s. After this step only
        // 1.25 s have passed; the 0.1 s further on brings it to 1.35 and the source is back.
        host.StepSeconds(1.25f);
        Assert.Equal(AudioPlayer.PoolCapacity - 1, player.pool.count);
        host.StepSeconds(0.1f);
        Assert.Equal(AudioPlayer.PoolCapacity, player.pool.count);
        var played = Assert.Single(Device.startedVoices);
        Assert.Same(clip, played.clip);
    }

    [Fact]
    public void TheRequestedVolumeIsWhatIsPlayed()
    {
        player.PlaySound(clip, 0.5f, 0.5f, 0f);
        host.Step();
        Assert.Equal(0.5f, Assert.Single(Device.startedVoices).volume, 5);
    }

    [Fact]
    public void ADelayedSoundTakesItsSourceAtOnceAndStartsLater()
    {
        // The arguments after the clip are the time to hold the source, the volume and the delay.
        player.PlaySound(clip, clip.length, 1f, 2f);
        Assert.Equal(AudioPlayer.PoolCapacity - 1, player.pool!.count);
        host.StepSeconds(1.9f);
        Assert.Empty(Device.startedVoices);
        host.StepSeconds(0.2f);
        // The window allows for the 0.05 s steps, since a sound can start only on a step and not
        // at exactly 2 s.
        Assert.InRange(Assert.Single(Device.startedVoices).at, 1.99f, 2.11f);
    }

    [Fact]
    public void TheFiftyFirstOverlappingSoundGrowsThePoolForGood()
    {
        // One more than the pool holds, so the last call has to create a source.
        for (int i = 0; i < 51; i++) player.PlaySound(clip);
        Assert.Equal(0, player.pool!.count);
        Assert.Equal(51, player.pool.residentalElements!.Count);
        host.StepSeconds(1.5f);
        // The extra source goes back with the others and stays, leaving the pool at 51.
        Assert.Equal(51, player.pool.count);
        Assert.Equal(51, Device.startedVoices.Count);
    }

    [Fact]
    public void ALongOneShotIsNotCutWhenItsSourceGoesBack()
    {
        // Holds the source for only 0.2 + 0.1 s although the clip lasts 1.2 s. At 0.5 s the pool
        // is full again while the voice is still playing.
        player.PlaySound(clip, 0.2f, 1f, 0f);
        host.StepSeconds(0.5f);
        Assert.Equal(AudioPlayer.PoolCapacity, player.pool!.count);
        Assert.Equal(1, Device.playingCount);
    }

    [Fact]
    public void A3DSoundIsPositionedThenStoppedAndReturned()
    {
        var r = player.Play3DSound(clip, 0.5f, new Vector3(3, 0, 0), 2f, 20f, 64, 0.8f);
        host.Step();
        // Single also proves that just one source in the scene is playing.
        var playing = EngineObject.FindObjectsOfType<AudioSource>().Single(s => s.isPlaying);
        Assert.Equal(1f, playing.spatialBlend);
        Assert.Equal(new Vector3(3, 0, 0), playing.transform.position);
        Assert.Equal(2f, playing.minDistance);
        Assert.Equal(20f, playing.maxDistance);
        Assert.Equal(64, playing.priority);
        Assert.Equal(0.8f, playing.volume, 5);
        host.StepSeconds(0.7f);
        // Unlike the one-shot above, a 3D sound is stopped and its clip cleared when its 0.5 + 0.1
        // s are over.
        Assert.False(playing.isPlaying);
        Assert.Null(playing.clip);
        Assert.True(r!.done);
        Assert.Equal(AudioPlayer.PoolCapacity, player.pool!.count);
        Assert.Equal(1f, playing.spatialBlend); // nothing sets it back
    }

    [Fact]
    public void AStoppedSoundKeepsItsSource()
    {
        var r = player.PlaySound(clip);
        host.Step();
        // The routine is what returns the source, so stopping it early leaves the source out of
        // the pool even after 2 s, well past the usual 1.3.
        RoutineRunner.Stop(r);
        host.StepSeconds(2f);
        Assert.Equal(AudioPlayer.PoolCapacity - 1, player.pool!.count);
    }

    [Fact]
    public void MutingSilencesTheSoundsPlayingAndThoseThatFollowUntilUnmuted()
    {
        player.PlaySound(clip);
        host.Step();
        player.mute = true;
        // Requested after muting and delayed by 0.1 s, so it covers a sound that starts while the
        // player is already muted.
        player.PlaySound(clip, 1f, 0.8f, 0.1f);
        player.Play3DSound(clip, 1f, Vector3.Zero, 1f, 10f, 128);
        host.StepSeconds(0.2f);
        // A source with a clip counts as in use. The array is fixed here so that the same three
        // sources are checked again after unmuting.
        var busy = player.sceneObject.GetComponentsInChildren<AudioSource>(true).Where(s => s.clip != null).ToArray();
        Assert.Equal(3, busy.Length);
        Assert.All(busy, s => Assert.True(s.mute));
        player.mute = false;
        Assert.All(busy, s => Assert.False(s.mute));
        // Muted sounds are still started on the device; muting silences them without holding them
        // back.
        Assert.Equal(3, Device.startedVoices.Count);
    }
}
