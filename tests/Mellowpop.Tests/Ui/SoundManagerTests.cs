/*
 * Exercises the sound manager and the screen transitions on the headless engine, whose manual
 * clock moves 0.05 s a frame. The tests start sounds or slides, advance time through host, then
 * read the manager's list of files, the voices recorded by the headless audio device or an
 * object's anchored position. Time passes only when host steps, so the amount stepped before an
 * assertion is part of the test. The constructors register clips as resources, because sounds are
 * asked for by path.
 */
using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Core;
using Quorvel;

namespace Mellowpop.Tests.Ui;

public sealed class SoundManagerTests : EngineTest
{
    readonly SoundManager manager;
    readonly AudioClip a = AudioClip.Create("a", 4000, 1, 8000); // 0.5 s
    readonly AudioClip b = AudioClip.Create("b", 2400, 1, 8000); // 0.3 s

    /// <summary>
    /// The base constructor runs first, resetting the engine and creating the host; only then are
    /// the clips registered and the manager fetched, so each test sees a fresh manager whose ids
    /// start at 1.
    /// </summary>
    public SoundManagerTests() : base(step: 0.05f)
    {
        Resources.Register("sfx/a", a);
        Resources.Register("sfx/b", b);
        manager = SoundManager.Instance;
    }

    static HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioDevice.current;

    [Fact]
    public void IdsStartAtOneAndCountEveryStartedSoundAlsoInASequence()
    {
        Assert.Equal(1, manager.Play("sfx/a"));
        Assert.Equal(2, manager.Play(new AudioConfig("sfx/b")));
        // The empty path takes a place in the result as 0 but uses up no id, so b gets 4, not 5.
        // Both sounds of the sequence are listed at once, although b still has to wait.
        Assert.Equal(new[] { 3, 0, 4 }, manager.Play(new[] { "sfx/a", "", "sfx/b" }));
        Assert.Equal(0, manager.Play((string?)null));
        Assert.Equal(4, manager.AudioFiles.Count);
    }

    [Fact]
    public void ASequencePlaysEachClipWhenTheOneBeforeHasEndedKeepingItsOwnDelay()
    {
        var configs = new[] { new AudioConfig("sfx/a"), new AudioConfig(""), new AudioConfig("sfx/b").SetDelay(0.2f), new AudioConfig("sfx/a") };
        var ids = manager.Play(configs);
        Assert.Equal(0, ids[1]);
        // Play writes the computed start times back into the configs: b waits for the 0.5 s of a
        // plus its own 0.2 s, and the last a for another 0.3 s of b, which makes 1.0 s. The empty
        // entry adds no time.
        Assert.Equal(new[] { 0f, 0.5f + 0.2f, 0.5f + 0.2f + 0.3f }, new[] { configs[0].delay, configs[2].delay, configs[3].delay });
        float t0 = Time.unscaledTime;
        host.StepSeconds(1.2f);
        var started = Device.startedVoices.Select(v => (v.clip.name, at: v.at - t0)).ToArray();
        Assert.Equal(new[] { "a", "b", "a" }, started.Select(s => s.name));
        Assert.Equal(0f, started[0].at, 2);
        // A voice starts on a frame, so it may come up to one 0.05 s step after its due time.
        Assert.InRange(started[1].at, 0.7f, 0.75f);
        Assert.InRange(started[2].at, 1.0f, 1.05f);
    }

    [Fact]
    public void AFinishedSoundIsDroppedAndCallsBackButALoopRunsUntilStopped()
    {
        var calls = new List<string>();
        manager.Play(new AudioConfig("sfx/b").SetOnCompleteHandler(() => calls.Add("once")));
        int loop = manager.Play(new AudioConfig("sfx/b").SetLoop(true).SetOnCompleteHandler(() => calls.Add("loop")));
        // 0.25 s is still short of the 0.3 s clip; the 2 s that follow end the single sound and
        // take the loop round several times without calling its handler.
        host.StepSeconds(0.25f);
        Assert.True(manager.IsPlaying("sfx/b"));
        host.StepSeconds(2f);
        Assert.Equal(new[] { "once" }, calls);
        var file = Assert.Single(manager.AudioFiles);
        Assert.Equal(loop, file.id);
        Assert.True(manager.IsPlaying(loop));
        var source = file.audioSource!;
        // Stopping calls the completion handler too, so a handler cannot take its call to mean
        // that the clip ran to its end.
        manager.Stop(loop);
        Assert.Equal(new[] { "once", "loop" }, calls);
        Assert.Empty(manager.AudioFiles);
        Assert.False(manager.IsPlaying(loop));
        host.Step();
        Assert.True(source.IsDestroyed);
        Assert.Equal(0, Device.playingCount);
    }

    [Fact]
    public void AChannelVolumeAppliesToPlayingAndLaterSoundsOfThatChannelOnly()
    {
        int onTwo = manager.Play(new AudioConfig("sfx/a").SetLoop(true).SetChannel(2).SetVolume(0.9f));
        int onOne = manager.Play(new AudioConfig("sfx/a").SetLoop(true).SetChannel(1).SetVolume(0.8f));
        host.Step();
        manager.SetChannelVolume(2, 0.5f);
        int later = manager.Play(new AudioConfig("sfx/b").SetChannel(2).SetVolume(1f));
        float Volume(int id) => manager.AudioFiles.Single(f => f.id == id).audioSource!.volume;
        // The channel volume replaces a sound's own volume instead of scaling it: 0.9 becomes 0.5,
        // not 0.45.
        Assert.Equal(0.5f, Volume(onTwo));
        Assert.Equal(0.8f, Volume(onOne));
        Assert.Equal(0.5f, Volume(later));
        Assert.Equal(new[] { onTwo, later }, manager.GetAudioFiles(2).Select(f => f.id));
        manager.StopChannel(2);
        Assert.Equal(new[] { onOne }, manager.AudioFiles.Select(f => f.id));
    }

    [Fact]
    public void APathThatNamesNothingGetsAnIdAndStaysSilent()
    {
        int id = manager.Play("sfx/missing");
        Assert.Equal(1, id);
        // The file is listed with a null clip until the next frame drops it. An id above 0 is
        // therefore no proof that a sound plays, and no error is logged either.
        var file = manager.GetAudioFile("sfx/missing");
        Assert.NotNull(file);
        Assert.Null(file!.audioClip);
        Assert.False(manager.IsPlaying(id));
        host.Step();
        Assert.Empty(Device.startedVoices);
        Assert.Empty(manager.AudioFiles);
        Assert.Empty(errors);
    }

    [Fact]
    public void TheCacheServesAClipBeforeTheResourcesAndCanBeReplacedAndCleared()
    {
        var other = AudioClip.Create("other", 80, 1, 8000);
        manager.Cache("sfx/a", other);
        // A second clip under the same key replaces the first, so playing sfx/a now yields b even
        // though the resource at that path is a.
        manager.Cache("sfx/a", b);
        Assert.Equal(new[] { "sfx/a" }, manager.CacheKeys);
        Assert.Same(b, Assert.Single(manager.CacheValues));
        manager.Play("sfx/a");
        Assert.Same(b, manager.AudioFiles[0].audioClip);
        // Without a key, the clip's own name serves as the key.
        manager.Cache(other);
        Assert.Same(other, manager.AudioCache["other"]);
        manager.ClearCache("not cached");
        manager.ClearCache("sfx/a");
        Assert.Equal(new[] { "other" }, manager.CacheKeys);
        manager.ClearCache();
        Assert.Empty(manager.AudioCache);
        Assert.Empty(manager.CacheValues);
        manager.Play(new AudioConfig("sfx/b").SetCache(true));
        Assert.Same(b, manager.AudioCache["sfx/b"]);
    }

    [Fact]
    public void ASecondManagerDestroysItsOwnObject()
    {
        var second = new SceneObject("second");
        var extra = second.AddComponent<SoundManager>();
        host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(manager, SoundManager.Instance);
        Assert.False(extra == manager);
    }

    [Fact]
    public void PressingASoundButtonAgainRestartsItsSoundInsteadOfLayeringIt()
    {
        var button = new SceneObject("btn", rect: true).AddComponent<SoundButton>();
        button.SoundResourceUrl = "sfx/a";
        button.OnPointerDown(null!);
        int first = button.soundId;
        host.Step();
        // The button keeps the id of its latest sound in soundId. The first sound, 0.5 s long, is
        // only one frame old here, so without the restart two files would be listed.
        button.OnPointerDown(null!);
        Assert.NotEqual(first, button.soundId);
        Assert.False(manager.IsPlaying(first));
        Assert.Single(manager.AudioFiles);
    }
}

public sealed class TransitionTests : EngineTest
{
    public TransitionTests() : base(step: 0.05f) => Resources.Register("sfx/in", AudioClip.Create("in", 800, 1, 8000));

    static HeadlessAudioDevice Device => (HeadlessAudioDevice)AudioDevice.current;

    /// <summary>
    /// Sets up a slide along x from -500 through 0 to 500 and puts the object at its start, so that
    /// a test can tell waiting from arriving.
    /// </summary>
    Transition Make(SceneObject on, float delay, float duration)
    {
        var t = on.AddComponent<Transition>();
        t.PositioningType = Transition.EPositioningType.Anchor;
        t.StartFromPosition = new Vector3(-500, 0, 0);
        t.OnScreenPosition = Vector3.Zero;
        t.EndToPosition = new Vector3(500, 0, 0);
        t.Delay = delay;
        t.Duration = duration;
        t.SetPosition(t.StartFromPosition);
        return t;
    }

    [Fact]
    public void ASlideMovesAfterItsDelayPlaysItsSoundThenAndCallsBackAtTheEnd()
    {
        var go = new SceneObject("panel", rect: true);
        var t = Make(go, 0.2f, 0.5f);
        t.TransitionInAudio = "sfx/in";
        var rt = (RectTransform)go.transform;
        bool done = false;
        float t0 = Time.unscaledTime;
        t.TransitionIn(() => done = true);
        // The slide runs from 0.2 s to 0.7 s. The checks fall at 0.1 s (waiting), 0.25 s (sound
        // started), 0.65 s (not finished) and 0.75 s (finished).
        host.StepSeconds(0.1f);
        Assert.Equal(-500f, rt.anchoredPosition.X);
        Assert.Empty(Device.startedVoices);
        host.StepSeconds(0.15f);
        var sound = Assert.Single(Device.startedVoices);
        Assert.Equal(Transition.SoundVolume, sound.volume, 3);
        Assert.InRange(sound.at - t0, 0.2f, 0.26f);
        host.StepSeconds(0.4f);
        Assert.False(done);
        host.StepSeconds(0.1f);
        Assert.True(done);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void APositionFlagMovesThereAndClearsTheOthers()
    {
        var go = new SceneObject("panel", rect: true);
        var t = Make(go, 0, 1);
        var rt = (RectTransform)go.transform;
        t.EndToPositionEnabled = true;
        Assert.Equal((false, false, true), (t.StartFromPositionEnabled, t.OnScreenPositionEnabled, t.EndToPositionEnabled));
        Assert.Equal(500f, rt.anchoredPosition.X);
        // Clearing a flag moves nothing; the object stays at 500.
        t.EndToPositionEnabled = false;
        Assert.Equal(500f, rt.anchoredPosition.X);
        Assert.False(t.EndToPositionEnabled);
        t.StartFromPositionEnabled = true;
        Assert.Equal(-500f, rt.anchoredPosition.X);
    }

    [Fact]
    public void AnAnchoredSlideWithoutARectangleIsLoggedAndCarriesOn()
    {
        var t = Make(new SceneObject("plain"), 0, 1);
        // An exception leaving this call would fail the test, so the missing rectangle has to end
        // up in the log instead.
        t.TransitionIn(null);
        Assert.NotEmpty(errors);
    }

    /// <summary>
    /// The array holds delay and duration in pairs. (0.2, 0.5) ends at 0.7 s and (0, 1) at 1.0 s;
    /// the later one decides, and the callback is expected 0.1 s after it, at 1.1 s. With no
    /// transitions, that 0.1 s is all that remains.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0.1f)]
    [InlineData(new[] { 0.2f, 0.5f, 0f, 1f }, 1.1f)]
    public void TheManagerCallsBackOnceAfterTheLongestTransition(float[] delayDuration, float expected)
    {
        var root = new SceneObject("root", rect: true);
        var list = new List<Transition>();
        for (int i = 0; i < delayDuration.Length; i += 2)
            list.Add(Make(new SceneObject("t" + i, rect: true, parent: root.transform), delayDuration[i], delayDuration[i + 1]));
        var manager = root.AddComponent<TransitionManager>();
        manager.Transitions = list.ToArray();
        int calls = 0;
        manager.TransitionOut(() => calls++);
        host.StepSeconds(expected - 0.06f);
        Assert.Equal(0, calls);
        host.StepSeconds(0.1f);
        Assert.Equal(1, calls);
        foreach (var t in list) Assert.Equal(500f, ((RectTransform)t.transform).anchoredPosition.X);
    }
}
