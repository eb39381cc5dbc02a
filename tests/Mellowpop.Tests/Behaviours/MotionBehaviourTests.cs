/*
 * Drives the looping motion components and the sprite sheet animator through a stepped engine
 * clock and checks scale, position, rotation or shown frame at chosen moments. Make builds and
 * configures a component on an inactive object, then activates it. Most tests let the host step
 * the clock; the orbit and sheet mode tests call Step or Advance directly, so they count turns
 * instead of time. Several also look at tween ids, to see that loops go on, that finished tweens
 * are dropped and that stopping or destroying ends them.
 */
using System.Numerics;
using Mellowpop.Behaviours;
using Mellowpop.Engine;
using Mellowpop.Engine.UI;
using Mellowpop.Tests.Core;

namespace Mellowpop.Tests.Behaviours;

public sealed class MotionBehaviourTests : EngineTest
{
    /// <summary>
    /// With 0.05 s a step, a duration of 0.2 s takes four steps.
    /// </summary>
    public MotionBehaviourTests() : base(step: 0.05f) { }

    static T Make<T>(Action<T>? setUp = null, Vector3? at = null, bool rect = false) where T : Component, new()
    {
        var so = new SceneObject(typeof(T).Name, rect: rect);
        // Kept inactive until setUp has run, so that the component becomes active with its
        // settings and position already in place.
        so.SetActive(false);
        if (at is { } p) so.transform.localPosition = p;
        var c = so.AddComponent<T>();
        setUp?.Invoke(c);
        so.SetActive(true);
        return c;
    }

    [Fact]
    public void AScaleWiggleToItsOwnScaleChangesNothingButKeepsLooping()
    {
        var w = Make<WigglingScale>(w => { w.ScaleTo = new Vector2(1, 1); w.Duration = 0.2f; });
        host.Step();
        // A new id appears for each turn of the loop. The 20 steps cover 1 s, about five turns of
        // 0.2 s, so at least four ids prove that it keeps looping although the scale never moves.
        var ids = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            ids.Add(w.TweenId);
            Assert.Equal(Vector3.One, w.transform.localScale);
        }
        Assert.True(ids.Count >= 4);
        Assert.True(Tween.IsTweening(w.TweenId));
    }

    [Fact]
    public void APulseReachesItsTargetAndStoppingSnapsBackToTheOrigin()
    {
        var p = Make<PulsingScale>(p => p.Duration = 0.2f);
        host.Step();
        host.StepSeconds(0.2f);
        Assert.Equal(1.3f, p.transform.localScale.X, 3);
        // Half of the next turn, which leaves the scale away from both ends, so the snap back to
        // one is a visible change.
        host.StepSeconds(0.1f);
        p.StopPulsing();
        Assert.Empty(p.tweens);
        Assert.Equal(Vector3.One, p.transform.localScale);
        // A tween that survived the stop would move the scale again within this time.
        host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, p.transform.localScale);
    }

    [Fact]
    public void Loops_that_run_for_long_keep_only_their_live_tween_on_record()
    {
        var p = Make<PulsingScale>(p => p.Duration = 0.1f, rect: true);
        var l = Make<LevitationAnimation>(l => { l.PositionOffset = 1; l.Duration = 0.1f; });
        var w = Make<WigglingRotation>(w => w.Duration = 0.1f);
        // 200 turns each.
        host.StepSeconds(20);
        // If finished tweens stayed on record, these lists would hold about 200 ids each.
        Assert.Equal((1, 1), (p.tweens.Count, l.tweens.Count));
        Assert.True(Tween.IsTweening(p.tweens[0]) && Tween.IsTweening(l.tweens[0]) && Tween.IsTweening(w.TweenId));
        p.StopPulsing();
        l.StopLevitate();
        Assert.Empty(p.tweens);
        Assert.Empty(l.tweens);
    }

    [Fact]
    public void ALevitationWhoseRestWasSetBeforeCreationFloatsAroundThatRest()
    {
        var rest = new Vector3(10, 0, 0);
        // The object starts at x = -5 while its rest is at x = 10, so floating around the starting
        // place would fail the checks.
        var l = Make<LevitationAnimation>(l => { l.OriginPosition = rest; l.PositionOffset = 2; l.Duration = 0.5f; }, at: new Vector3(-5, 0, 0));
        var ys = new List<Vector3>();
        for (int i = 0; i < 40; i++) { host.Step(); ys.Add(l.transform.localPosition); }
        Assert.Equal(rest, l.OriginPosition);
        Assert.Contains(ys, p => Vector3.Distance(p, rest + new Vector3(0, 2, 0)) < 0.01f);
        // Skipping 15 steps (0.75 s) leaves out the way from the starting place to the rest; from
        // then on y must stay between 0 and the offset of 2.
        Assert.Contains(ys.Skip(15), p => Vector3.Distance(p, rest) < 0.01f);
        Assert.All(ys.Skip(15), p => Assert.InRange(p.Y, -0.01f, 2.01f));
    }

    [Fact]
    public void ALevitationWaitsForItsStartDelayAndStopsWhenDestroyed()
    {
        var l = Make<LevitationAnimation>(l => { l.PositionOffset = 1; l.AutoStartDelay = 0.5f; });
        // 0.4 s is still inside the 0.5 s delay; after the next 0.5 s the motion has run for about
        // 0.4 s.
        host.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, l.transform.localPosition);
        host.StepSeconds(0.5f);
        Assert.True(l.transform.localPosition.Y > 0);
        // Copied before the destruction, so the check does not depend on what is left in the list
        // afterwards.
        var ids = l.tweens.ToArray();
        EngineObject.Destroy(l.sceneObject);
        host.Step();
        Assert.All(ids, id => Assert.False(Tween.IsTweening(id)));
    }

    [Theory]
    [InlineData(1.3f, 1.3f, false)] // the defaults: grows once, then rests
    [InlineData(1.3f, 1.0f, true)]
    public void AFlashingTextLoopsOnlyBetweenTwoDifferentScales(float up, float down, bool loops)
    {
        var f = Make<FlashingText>(f => { f.ScaleUp = up; f.ScaleDown = down; }, rect: true);
        host.StepSeconds(1.0f);
        Assert.Equal(loops, f.tweenId != 0 && Tween.IsTweening(f.tweenId));
        if (!loops) Assert.Equal(new Vector3(1.3f), f.transform.localScale);
        f.StopFlashing();
        // Zero stands for "no tween", whether the text was looping or had already come to rest.
        Assert.Equal(0, f.tweenId);
    }

    [Fact]
    public void ARotationWiggleRestoresItsRotationWhenDestroyed()
    {
        var w = Make<WigglingRotation>(w => w.Duration = 0.3f);
        w.transform.eulerAngles = new Vector3(0, 0, 30);
        // Make has already activated the object at zero rotation, so the origin is set along with
        // the rotation; 30 is what must come back.
        w.OriginRotation = new Vector3(0, 0, 30);
        // 0.42 s is no multiple of the 0.3 s duration, so the object is destroyed in the middle of
        // a turn.
        host.StepSeconds(0.42f);
        EngineObject.Destroy(w.sceneObject);
        host.Step();
        Assert.Equal(30f, w.transform.eulerAngles.Z, 2);
        Assert.False(Tween.IsTweening(w.TweenId));
    }

    [Fact]
    public void AnOrbitStepsByItsSpeedPerFrameAndWrapsPastItsLimit()
    {
        var o = Make<RotateAroundPoint>(o => { o.Radius = 2; o.RotationType = RotateAroundPoint.ERotationType.Vertical; });
        var angles = new List<float>();
        // Each step takes 6 degrees off: the 60th gives -360, the 61st passes the limit and
        // becomes 0, and the 62nd starts again at -6.
        for (int i = 0; i < 62; i++) { o.Step(); angles.Add(o.Angle); }
        Assert.Equal(-360f, angles[59], 3);
        Assert.Equal(0f, angles[60]); // reached -366
        Assert.Equal(-6f, angles[61], 3);
        o.Angle = 90;
        o.Step();
        // Step must place the object before it changes the angle: at 90 degrees y is 2, but after
        // the turn to 84 it would be 2 · sin 84° = 1.989.
        Assert.Equal(new Vector3(0, 2, 0).Y, o.transform.localPosition.Y, 3);
    }

    [Fact]
    public void AnOrbitFacingThePointIn2DTurnsTowardsIt()
    {
        // Speed 0 keeps the angle as set, so each step only places and turns the object.
        var o = Make<RotateAroundPoint>(o => { o.Radius = 1; o.RotationType = RotateAroundPoint.ERotationType.Vertical; o.LookingAtPoint = true; o.Speed = 0; });
        o.Angle = 0; // at (1, 0), the point at the origin lies straight to the left
        o.Step();
        // Zero rotation faces down, as the second case shows; 270 degrees counter-clockwise from
        // there faces left.
        Assert.Equal(270f, o.transform.eulerAngles.Z, 2);
        o.Angle = 90; // at (0, 1), the point lies below
        o.Step();
        // The remainder lets a full turn of 360 count as 0.
        Assert.Equal(0f, o.transform.eulerAngles.Z % 360f, 2);
    }

    static Sprite[] Sheet(int n)
    {
        // Frames of 4 by 4 pixels side by side, so frame i starts at x = 4i.
        var tex = new Texture2D(n * 4, 4);
        return Enumerable.Range(0, n).Select(i => Sprite.Create(tex, new Rect(i * 4, 0, 4, 4), new Vector2(0.5f))).ToArray();
    }

    /// <summary>
    /// The lists begin after the first Advance, since frame 0 is already shown. With three frames,
    /// reversing gives 1, 2, 1, 0 without showing an end twice, plain looping jumps from 2 to 0,
    /// and no loop stays on 2. A single frame must stay at index 0.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, new[] { 1, 0, 1, 0, 1 })]
    [InlineData(3, true, true, new[] { 1, 2, 1, 0, 1, 2 })]
    [InlineData(3, true, false, new[] { 1, 2, 0, 1, 2, 0 })]
    [InlineData(3, false, false, new[] { 1, 2, 2, 2 })]
    [InlineData(1, true, true, new[] { 0, 0, 0 })]
    public void ASpriteSheetAdvancesByItsMode(int frames, bool loop, bool reverse, int[] shown)
    {
        var image = new SceneObject("image", rect: true).AddComponent<Image>();
        var adapter = image.AddComponent<SpriteRendererAdapter>();
        adapter.ImageComponent = image;
        var sheet = Sheet(frames);
        var a = Make<ImageSpriteSheetAnimator>(a => { a.SpriteRenderer = adapter; a.Loop = loop; a.Reverse = reverse; a.Fps = 10; });
        a.SpriteSheet = sheet;
        Assert.Same(sheet[0], image.sprite);
        a.IsPlaying = true;
        var seen = new List<int>();
        for (int i = 0; i < shown.Length; i++) { a.Advance(); seen.Add(Array.IndexOf(sheet, image.sprite)); }
        Assert.Equal(shown, seen);
        // Without looping, playing ends by itself at the last frame.
        Assert.Equal(loop, a.IsPlaying);
    }

    [Fact]
    public void ASpriteSheetShowsANewFrameEachIntervalWhilePlaying()
    {
        var image = new SceneObject("image", rect: true).AddComponent<Image>();
        var adapter = image.AddComponent<SpriteRendererAdapter>();
        adapter.ImageComponent = image;
        var a = Make<ImageSpriteSheetAnimator>(a => { a.SpriteRenderer = adapter; a.Fps = 3; a.Loop = true; });
        a.SpriteSheet = Sheet(4);
        host.StepSeconds(0.5f);
        // Half a second is longer than a frame at 3 per second, so only the paused state explains
        // the unchanged frame.
        Assert.Equal(0, a.currentFrame);
        a.IsPlaying = true;
        int changes = 0, last = a.currentFrame;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            if (a.currentFrame != last) { changes++; last = a.currentFrame; }
        }
        // 2 s of 0.05 s frames; a sheet frame lasts more than 1/3 s: at once, then every seventh frame.
        Assert.Equal(6, changes);
    }

    [Fact]
    public void AnEmptySheetLeavesTheShownSpriteAlone()
    {
        var image = new SceneObject("image", rect: true).AddComponent<Image>();
        var adapter = image.AddComponent<SpriteRendererAdapter>();
        adapter.ImageComponent = image;
        var a = Make<ImageSpriteSheetAnimator>(a => a.SpriteRenderer = adapter);
        var sheet = Sheet(2);
        a.SpriteSheet = sheet;
        // Taking an empty sheet must not clear the image, and playing it must not reach for a
        // frame that does not exist.
        a.SpriteSheet = [];
        Assert.Same(sheet[0], image.sprite);
        a.IsPlaying = true;
        host.StepFrames(5);
        Assert.Same(sheet[0], image.sprite);
    }
}
