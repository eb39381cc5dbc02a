/*
 * Checks the tween system frame by frame: a tween is started, the host is stepped, and the
 * property or callback value is read after each step. A step is 0.25 seconds, and the first step a
 * tween sees applies its start value, so one second takes five steps and half a second takes
 * three. Tweens are addressed by id or by target object, and they leave the active set when they
 * finish, are cancelled, lose their target or fail. The counts and sampled lists in the tests rest
 * on this timing.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests.Tweening;

public sealed class TweenTests : HeadlessTest
{
    sealed class Fadable : Component, IFadable
    {
        public float alpha { get; set; } = 1f;
    }

    /// <summary>
    /// A quarter second is exact in binary, so sums of steps hit the durations without rounding and
    /// the tests can compare floats directly.
    /// </summary>
    public TweenTests() : base(0.25f) { }

    [Fact]
    public void MoveStartsAtCurrentPositionAndLandsOnTargetAfterItsTime()
    {
        var go = new SceneObject("a");
        go.transform.position = new Vector3(1, 0, 0);
        bool done = false;
        var t = Tween.Move(go, new Vector3(5, 0, 0), 1f).SetOnComplete(() => done = true);
        var xs = new List<float>();
        for (int i = 0; i < 5; i++) { host.Step(); xs.Add(go.transform.position.X); }
        // The first step shows the start value 1, then each quarter second adds 1.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, xs);
        Assert.True(done);
        Assert.False(Tween.IsTweening(t.id));
        Assert.False(t.isActive);
    }

    [Fact]
    public void EachKindDrivesItsProperty()
    {
        var parent = new SceneObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = new SceneObject("c", parent: parent.transform);
        var rect = new SceneObject("r", rect: true);
        var f = rect.AddComponent<Fadable>();
        float value = 0; Vector2 v2 = default; Vector3 v3 = default; Vector4 v4 = default; Color col = default;

        Tween.MoveLocal(child, new Vector3(0, 2, 0), 0.5f);
        Tween.Scale(parent, new Vector3(2, 2, 2), 0.5f);
        // This tween and MoveLocalY below both write the rectangle's height. The later one wins,
        // so only X of the anchored position is checked.
        Tween.MoveAnchored(rect.transform as RectTransform ?? throw new InvalidOperationException(), new Vector2(30, 40), 0.5f);
        Tween.Fade(f, 0f, 0.5f);
        Tween.RotateZ(rect, 90f, 0.5f);
        Tween.MoveLocalY(rect, 7f, 0.5f);
        Tween.Value(0f, 10f, 0.5f, x => value = x);
        Tween.Value(Vector2.Zero, Vector2.One, 0.5f, x => v2 = x);
        Tween.Value(Vector3.Zero, new Vector3(3), 0.5f, x => v3 = x);
        Tween.Value(Vector4.Zero, new Vector4(4), 0.5f, x => v4 = x);
        Tween.Value(Color.black, Color.white, 0.5f, x => col = x);
        // Three steps cover the half second: start, middle and end.
        host.StepFrames(3);

        // The parent is being scaled meanwhile, but a local move is not affected by that.
        Assert.Equal(new Vector3(0, 2, 0), child.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), parent.transform.localScale);
        var rt = (RectTransform)rect.transform;
        Assert.Equal(30f, rt.anchoredPosition.X);
        Assert.Equal(7f, rt.localPosition.Y, 4);
        Assert.Equal(0f, f.alpha);
        Assert.Equal(90f, rect.transform.localEulerAngles.Z, 3);
        Assert.Equal(10f, value);
        Assert.Equal(Vector2.One, v2);
        Assert.Equal(new Vector3(3), v3);
        Assert.Equal(new Vector4(4), v4);
        Assert.Equal(Color.white, col);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void RotateZTakesTheShortWayRound()
    {
        var go = new SceneObject("a");
        go.transform.localEulerAngles = new Vector3(0, 0, 350);
        Tween.RotateZ(go, 10f, 1f);
        host.StepFrames(3); // half way
        // From 350 to 10 the short way is +20, so half way is 360, read back as 0. Going the long
        // way would pass through 180.
        Assert.Equal(0f, go.transform.localEulerAngles.Z, 3);
    }

    [Fact]
    public void DelayWaitsBeforeReadingTheStartValue()
    {
        var go = new SceneObject("a");
        Tween.MoveX(go, 4f, 0.5f).SetDelay(0.5f);
        host.Step(); // seen
        go.transform.position = new Vector3(2, 0, 0); // moved during the delay
        host.Step();
        Assert.Equal(2f, go.transform.position.X);
        // The start value is read when the delay ends and not when the tween is made, so the move
        // from 2 to 4 passes through 3.
        host.Step(); // delay over: starts from 2
        Assert.Equal(2f, go.transform.position.X);
        host.Step();
        Assert.Equal(3f, go.transform.position.X);
        host.Step();
        Assert.Equal(4f, go.transform.position.X);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsDelay()
    {
        int calls = 0;
        var t = Tween.DelayedCall(0.5f, () => calls++);
        host.StepFrames(2);
        // Two steps bring only 0.25 seconds, because the first one counts as time zero; the third
        // step fires the call.
        Assert.Equal(0, calls);
        Assert.True(Tween.IsTweening(t.id));
        // Runs well past the firing step to show that the call is not repeated.
        host.StepFrames(5);
        Assert.Equal(1, calls);
        Assert.False(Tween.IsTweening(t.id));
    }

    [Fact]
    public void ZeroTimeSetsTheEndAtOnce()
    {
        var go = new SceneObject("a");
        int calls = 0;
        Tween.Move(go, new Vector3(1, 2, 3), 0f).SetOnComplete(() => calls++);
        // A zero duration skips the start value: a single step writes the target and completes.
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CancelLeavesTheValueAndSkipsCompletion()
    {
        var go = new SceneObject("a");
        bool done = false;
        var t = Tween.MoveX(go, 4f, 1f).SetOnComplete(() => done = true);
        host.StepFrames(3);
        Assert.True(Tween.Cancel(t.id));
        // A second cancel returns false because the id is no longer active.
        Assert.False(Tween.Cancel(t.id));
        host.StepFrames(4);
        // Three steps are half of the second, so the value stays at 2 and does not jump to either
        // end.
        Assert.Equal(2f, go.transform.position.X);
        Assert.False(done);
        Assert.False(Tween.IsTweening(t.id));
        // Zero is not a valid id, so a variable that was never assigned can be passed here.
        Assert.False(Tween.IsTweening(0));
    }

    [Fact]
    public void CancelByTargetStopsOnlyThatObjectsTweens()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var fa = a.AddComponent<Fadable>();
        Tween.MoveX(a, 4f, 1f);
        Tween.Fade(fa, 0f, 1f);
        var tb = Tween.MoveX(b, 4f, 1f);
        Assert.True(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(fa));
        // The fade targets a component, yet it is counted under the component's object, so both
        // tweens are cancelled.
        Assert.Equal(2, Tween.Cancel(a));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(tb.id));
        host.StepFrames(5);
        // Nothing was stepped before the cancel, so both values are untouched.
        Assert.Equal(0f, a.transform.position.X);
        Assert.Equal(1f, fa.alpha);
        Assert.Equal(4f, b.transform.position.X);
    }

    [Fact]
    public void DestroyedTargetStopsSilently()
    {
        var go = new SceneObject("a");
        bool done = false;
        var t = Tween.MoveX(go, 4f, 1f).SetOnComplete(() => done = true);
        // The first argument ties this value tween to an object, so it ends with that object
        // although it writes to no property of it.
        var owned = Tween.Value(go, 0f, 1f, 1f, _ => { });
        host.Step();
        EngineObject.Destroy(go);
        host.StepFrames(6);
        // A lost target is neither a completion nor an error: the callback stays silent and
        // nothing is logged.
        Assert.False(done);
        Assert.False(Tween.IsTweening(t.id));
        Assert.False(Tween.IsTweening(owned.id));
        Assert.Empty(errors);
    }

    [Fact]
    public void ScaledTimeStopsWhenPausedUnlessTimeScaleIsIgnored()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        Tween.MoveX(a, 1f, 1f);
        Tween.MoveX(b, 1f, 1f).SetIgnoreTimeScale();
        Time.timeScale = 0f;
        host.StepFrames(5);
        // With a time scale of 0 the scaled tween stays at its start however many frames pass,
        // while the other finishes its second.
        Assert.Equal(0f, a.transform.position.X);
        Assert.Equal(1f, b.transform.position.X);
    }

    [Fact]
    public void PingPongGoesThereAndBackThenCompletes()
    {
        float v = -1;
        int completions = 0;
        Tween.Value(0f, 1f, 0.5f, x => v = x).SetPingPong(1).SetOnComplete(() => completions++);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { host.Step(); seen.Add(v); }
        // The argument 1 buys one way back, and completion comes after the return. The sixth step
        // shows that the value then rests.
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0f }, seen);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void ARecyclableTweenIsReusedOnlyOnceItHasEndedAndKeepsNoneOfItsSettings()
    {
        var go = new SceneObject("a");
        int completions = 0;
        var kept = Tween.MoveX(go, 4f, 0.5f);
        // This tween sets an ease, a delay, a callback and the reuse mark, so that each can be
        // checked for leaking into the next user of the object.
        var first = Tween.MoveX(go, 4f, 0.5f).SetEase(Ease.InQuad).SetDelay(0.25f).SetOnComplete(() => completions++).SetRecyclable();
        int firstId = first.id;
        // Still running: a new tween is a new object.
        Assert.NotSame(first, Tween.DelayedCall(5f, () => { }));
        // One step at time zero, one for the delay and two for the move: the fourth step completes
        // it and frees it for reuse.
        host.StepFrames(4);
        Assert.Equal(1, completions);

        float v = -1;
        var second = Tween.Value(0f, 1f, 0.5f, x => v = x);
        Assert.Same(first, second);
        // The object is the same but the id is new, so an id held from the first use can no longer
        // query or cancel the second.
        Assert.NotEqual(firstId, second.id);
        Assert.False(Tween.IsTweening(firstId));
        Assert.True(Tween.IsTweening(second.id));
        Assert.False(Tween.Cancel(firstId));
        // Half way gives 0.5. A leftover InQuad would give 0.25 and a leftover delay would give 0.
        host.StepFrames(2);
        // Linear, no delay, and the old completion is gone.
        Assert.Equal(0.5f, v);
        host.Step();
        Assert.Equal((1f, 1), (v, completions));
        // One not marked is never reused: it may still be asked whether it is active.
        Assert.NotSame(kept, Tween.DelayedCall(1f, () => { }));
        Assert.False(kept.isActive);
    }

    [Fact]
    public void LoopRestartsFromTheStart()
    {
        float v = -1;
        Tween.Value(0f, 1f, 0.5f, x => v = x).SetLoop(2);
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { host.Step(); seen.Add(v); }
        // Two passes in all. When the first pass ends the value goes straight back to 0, so 1 is
        // reported only at the very end.
        Assert.Equal(new[] { 0f, 0.5f, 0f, 0.5f, 1f, 1f }, seen);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void EaseAndCurveShapeTheValues()
    {
        float eased = 0, curved = 0;
        var peak = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        Tween.Value(0f, 10f, 1f, x => eased = x).SetEase(Ease.InQuad);
        Tween.Value(0f, 10f, 1f, x => curved = x).SetEase(peak);
        host.StepFrames(3);
        // Half way, InQuad gives 0.25 of 10.
        Assert.Equal(2.5f, eased, 4);
        Assert.Equal(12f, curved, 4); // 20 % past the target at the peak
        host.StepFrames(2);
        // The curve ends at 1, so the value settles exactly on the target after the overshoot.
        Assert.Equal(10f, curved);
    }

    [Fact]
    public void ShakeEaseEndsWhereItBegan()
    {
        var go = new SceneObject("a");
        go.transform.position = new Vector3(3, 0, 0);
        bool moved = false;
        // The update callback catches any movement on the way, because the end position alone
        // would look like a tween that never ran.
        Tween.MoveX(go, 4f, 1f).SetEase(Ease.Shake).SetOnUpdate(_ => moved |= go.transform.position.X != 3f);
        host.StepFrames(5);
        Assert.True(moved);
        Assert.Equal(3f, go.transform.position.X, 5);
    }

    [Fact]
    public void AFaultyCallbackStopsOnlyItsOwnTween()
    {
        float good = 0;
        Tween.Value(0f, 1f, 0.5f, _ => throw new InvalidOperationException("bad"));
        Tween.Value(0f, 1f, 0.5f, x => good = x);
        host.StepFrames(3);
        Assert.Equal(1f, good);
        // Three frames but one error: the throwing tween is dropped at its first failure while the
        // other one finishes.
        Assert.Single(errors);
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void TweensStartedFromCompletionRunOnTheNextFrame()
    {
        float second = -1;
        // The new tween is added while the update is running. It must wait for the next frame, so
        // its callback has not run after the first step.
        Tween.Value(0f, 1f, 0f, _ => { }).SetOnComplete(() => Tween.Value(5f, 6f, 0.25f, x => second = x));
        host.Step();
        Assert.Equal(-1f, second);
        host.Step();
        Assert.Equal(5f, second);
        host.Step();
        Assert.Equal(6f, second);
    }

    [Fact]
    public void ResetDropsEveryTween()
    {
        var t = Tween.DelayedCall(1f, () => { });
        // A reset clears pending tweens without any step being run.
        EngineLoop.ResetAll();
        Assert.False(Tween.IsTweening(t.id));
        Assert.Equal(0, Tween.activeCount);
    }

    [Fact]
    public void IdsAreUniqueAndBadArgumentsAreRefused()
    {
        var a = Tween.DelayedCall(1f, () => { });
        var b = Tween.DelayedCall(1f, () => { });
        Assert.NotEqual(a.id, b.id);
        Assert.NotEqual(0, a.id);
        Assert.Throws<ArgumentNullException>(() => Tween.Fade(null!, 0, 1));
        // The cast picks the SceneObject overload, since a bare null could match more than one.
        Assert.Throws<ArgumentNullException>(() => Tween.Move((SceneObject)null!, Vector3.One, 1));
        Assert.Throws<ArgumentNullException>(() => Tween.DelayedCall(1f, null!));
    }
}
