/*
 * Checks the tween sequences, the components that play them and the texture scroller, at 0.1 s per
 * frame. A Tweener call returns a sequence that does nothing until the runner steps it; the first
 * step after any delay writes the start value, later steps write eased values from the elapsed
 * time, and a last step writes the exact end and calls the end callback. Small fakes stand in for
 * the tweened targets and let the tests read what was written. UVAnimation is the exception: the
 * tests call its Update by hand.
 */
using System.Collections;
using System.Numerics;
using Core.Patterns.Threading;
using Core.Tweening;
using Mellowpop.Engine;

namespace Mellowpop.Tests.Core;

public sealed class TweenerTests : EngineTest
{
    sealed class Group : Component, IFadable
    {
        /// <summary>
        /// One entry per write, so the count shows how many steps touched the property. The initial
        /// 1 is not in the list.
        /// </summary>
        public readonly List<float> writes = new();
        float a = 1f;
        public float alpha { get => a; set { a = value; writes.Add(value); } }
    }

    sealed class Graphic : IColorable
    {
        public Color color { get; set; }
    }

    sealed class Material : ITweenableMaterial
    {
        public readonly Dictionary<int, float> floats = new();
        public Vector2 offset = new(9, 9);
        public float GetFloat(int id) => floats.GetValueOrDefault(id);
        public void SetFloat(int id, float value) => floats[id] = value;
        public void SetTextureOffset(string name, Vector2 o) => offset = o;
    }

    readonly Group group;
    int ended;

    public TweenerTests() : base(step: 0.1f)
    {
        // Reading core creates the runner here, before any test body starts a tween.
        RoutineRunner.core.name = "runner";
        group = new SceneObject("g").AddComponent<Group>();
    }

    [Fact]
    public void NothingHappensUntilTheSequenceIsRun()
    {
        Tweener.CanvasGroupAlpha(group, 0f, 1f);
        host.StepFrames(3);
        Assert.Empty(group.writes);
    }

    [Fact]
    public void ZeroDurationSetsTheEndAndEndsInTheFirstStep()
    {
        RoutineRunner.Run(Tweener.CanvasGroupAlpha(group, 0f, 0.5f, 0f, 0f, null, () => ended++));
        host.Step();
        // A single write: with no duration the start value 0 is skipped.
        Assert.Equal(new[] { 0.5f }, group.writes);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void FourAnimatedValuesThenTheExactEndInTheFifthFrame()
    {
        RoutineRunner.Run(Tweener.CanvasGroupAlpha(group, 0f, 3f, 0.3f, 0f, null, () => ended++));
        host.StepFrames(4);
        // Frame 1 starts the tween at elapsed 0, so frames 2 to 4 stand at 0.1, 0.2 and 0.3 s of
        // 0.3. Rounded because 0.1 is not exact in a float.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, group.writes.Select(w => MathF.Round(w, 4)));
        Assert.Equal(0, ended);
        host.Step();
        Assert.Equal(5, group.writes.Count);
        // Compared without rounding, as the closing write uses the given end value and not a
        // computed one.
        Assert.Equal(3f, group.writes[^1]);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void TheDelayLeavesThePropertyAlone()
    {
        RoutineRunner.Run(Tweener.CanvasGroupAlpha(group, 0f, 1f, 0.2f, 0.25f));
        host.StepFrames(3); // t = 0.1, 0.2, 0.3: the wait ends at 0.35
        Assert.Empty(group.writes);
        host.Step();
        // The first write comes at t = 0.4 and is the start value; the time spent waiting does not
        // count as progress.
        Assert.Equal(new[] { 0f }, group.writes);
    }

    [Fact]
    public void AnEaseThatPeaksAt1Point2OvershootsThenSettles()
    {
        var go = new SceneObject("m");
        var peak = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1));
        float maxX = 0;
        IEnumerable Watch() { while (true) { maxX = Math.Max(maxX, go.transform.position.X); yield return null; } }
        // Started before the tween, so it steps after it in each pass and sees the position
        // written in the same frame.
        RoutineRunner.Run(Watch());
        RoutineRunner.Run(Tweener.TransformPosition(go.transform, Vector3.Zero, new Vector3(10, 0, 0), 1f, 0f, peak));
        host.StepFrames(14);
        // The peak factor of 1.2 on a distance of 10 gives 12, reached half way at frame 6.
        // Positions are therefore not clamped to the end value.
        Assert.Equal(12f, maxX, 3);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
    }

    [Fact]
    public void StoppingKeepsTheLastValueAndSkipsEnded()
    {
        var r = RoutineRunner.Run(Tweener.CanvasGroupAlpha(group, 0f, 1f, 1f, 0f, null, () => ended++));
        host.StepFrames(3);
        RoutineRunner.Stop(r);
        // Together with the first three frames this is 1.5 s, longer than the tween, so a stopped
        // one that kept going would have ended by now.
        host.StepFrames(12);
        Assert.Equal(3, group.writes.Count);
        // Frame 3 stands at 0.2 s of 1 s.
        Assert.Equal(0.2f, group.alpha, 4);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void RunningTheSameSequenceAgainStartsAFreshCopy()
    {
        var seq = Tweener.CanvasGroupAlpha(group, 0f, 1f, 0.1f);
        RoutineRunner.Run(seq);
        host.StepFrames(3);
        RoutineRunner.Run(seq);
        host.Step();
        // The first run had already reached 1. The second takes a new enumerator from the same
        // sequence and begins with the start value again.
        Assert.Equal(0f, group.writes[^1]);
    }

    [Fact]
    public void APausedTimeScaleHoldsTheTween()
    {
        RoutineRunner.Run(Tweener.CanvasGroupAlpha(group, 0f, 1f, 0.5f));
        host.Step();
        Time.timeScale = 0f;
        host.StepFrames(10);
        // Elapsed time stays at 0 while the scale is 0, so further steps may write, but only the
        // start value.
        Assert.All(group.writes, w => Assert.Equal(0f, w));
    }

    [Fact]
    public void QuaternionRotationClampsTheFactorAndEulerTurnsAFullCircle()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Gives a factor of 2 at half time, which would turn 180 degrees if it were not limited to
        // 1.
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 2f), new Keyframe(1, 1));
        var to = MathUtil.FromEuler(0, 90, 0);
        RoutineRunner.Run(Tweener.TransformRotation(a.transform, Quaternion.Identity, to, 1f, 0f, overshoot));
        // As quaternions, 0 and 360 degrees are the same rotation and nothing would turn;
        // interpolating the angles gives 180 at half time.
        RoutineRunner.Run(Tweener.TransformLocalRotationEuler(b.transform, Vector3.Zero, new Vector3(0, 360, 0), 1f));
        host.StepFrames(6); // half way
        Assert.Equal(90f, a.transform.eulerAngles.Y, 2); // clamped at the target, not past it
        Assert.Equal(180f, b.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void EachMemberDrivesItsProperty()
    {
        var rect = new SceneObject("r", rect: true);
        // The cast works because the object was made with rect: true.
        var rt = (RectTransform)rect.transform;
        var go = new SceneObject("t");
        var img = new Graphic { color = new Color(1, 0, 0, 1) };
        var mat = new Material();
        float fill = 0;
        var fillable = new Fill(v => fill = v);
        RoutineRunner.Run(Tweener.ImageColor(img, Color.black, Color.white, 0.1f));
        RoutineRunner.Run(Tweener.MaterialFloatProperty(mat, 7, 0f, 2f, 0.1f));
        RoutineRunner.Run(Tweener.RectTransformLocalScale(rt, Vector3.One, new Vector3(2), 0.1f));
        RoutineRunner.Run(Tweener.RectTransformAnchoredPosition(rt, Vector2.Zero, new Vector2(5, 6), 0.1f));
        RoutineRunner.Run(Tweener.TransformLocalPosition(go.transform, Vector3.Zero, new Vector3(1, 2, 3), 0.1f));
        RoutineRunner.Run(Tweener.TransformScale(go.transform, Vector3.One, new Vector3(3), 0.1f));
        RoutineRunner.Run(Tweener.ImageFillAmount(fillable, 0f, 0.75f, 0.1f));
        // A tween of 0.1 s needs three frames, for the start, the full time and the exact end, so
        // four are enough for all seven.
        host.StepFrames(4);
        Assert.Equal(Color.white, img.color);
        Assert.Equal(2f, mat.floats[7]);
        Assert.Equal(new Vector3(2), rt.localScale);
        Assert.Equal(new Vector2(5, 6), rt.anchoredPosition);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(new Vector3(3), go.transform.localScale);
        Assert.Equal(0.75f, fill);
    }

    /// <summary>
    /// Passes each write on to the callback, so a test can follow the value in a local variable.
    /// </summary>
    sealed class Fill(Action<float> set) : IFillable
    {
        float v;
        public float fillAmount { get => v; set { v = value; set(value); } }
    }

    [Fact]
    public void GraphicAlphaReadsEachStartWhenItBeginsAndKeepsTheColour()
    {
        var g1 = new Graphic { color = new Color(1, 0, 0, 1) };
        var g2 = new Graphic { color = new Color(0, 1, 0, 0.5f) };
        RoutineRunner.Run(Tweener.GraphicColorAlpha(new IColorable[] { g1, g2 }, new[] { Color.clear, Color.white }, 0.2f, 0.1f));
        // The start is read when the delay ends, so the fade runs from 0.8 and not from the 1 it
        // had when the sequence was made.
        g1.color = new Color(1, 0, 0, 0.8f); // changed during the delay
        host.StepFrames(3);
        // The delay ends in frame 2, so frame 3 is half way: 0.8 towards 0 gives 0.4, and 0.5
        // towards 1 gives 0.75.
        Assert.Equal(0.4f, g1.color.a, 4);
        Assert.Equal(0.75f, g2.color.a, 4);
        // The target is white, yet red stays 0, because alpha is the one channel taken from it.
        Assert.Equal(0f, g2.color.r);
        host.StepFrames(3);
        Assert.Equal(new Color(1, 0, 0, 0), g1.color);
        Assert.Equal(new Color(0, 1, 0, 1), g2.color);
        // Two graphics with one colour are refused by the call itself, before any sequence is run.
        Assert.Throws<ArgumentException>(() => Tweener.GraphicColorAlpha(new IColorable[] { g1, g2 }, new[] { Color.clear }));
    }

    [Fact]
    public void PlayingAUXComponentAgainRestartsFromTheCurrentValue()
    {
        var ux = group.sceneObject.AddComponent<CanvasGroupAlphaUXComponent>();
        ux.to = 0f;
        ux.duration = 1f;
        int done = 0;
        ux.onDone = () => done++;
        Assert.Same(group, ux.target);
        ux.PlayDefault();
        host.StepFrames(6); // alpha 1 → 0.5
        // The first frame writes the start, so six frames make 0.5 s of the 1 s fade.
        float mid = group.alpha;
        ux.Play(0.2f);
        host.Step();
        Assert.Equal(mid, group.alpha, 4); // the new tween starts where the old one was
        host.StepFrames(15);
        Assert.Equal(0f, group.alpha);
        // The interrupted tween was stopped and did not report; the one call comes from the
        // second.
        Assert.Equal(1, done);
    }

    [Fact]
    public void UXComponentsTakeTheirTargetsFromTheirObject()
    {
        var rect = new SceneObject("r", rect: true);
        var scale = rect.AddComponent<RectTransformScaleUXComponent>();
        scale.to = new Vector3(2);
        scale.PlayInstant();
        var marker = new SceneObject("marker");
        marker.transform.position = new Vector3(4, 5, 6);
        var mover = new SceneObject("m").AddComponent<TransformPositionUXComponent>();
        // This component takes a marker transform as its goal, where the scale component takes a
        // plain value.
        mover.to = marker.transform;
        mover.PlayInstant();
        host.Step();
        Assert.Same(rect.transform, scale.target);
        Assert.Equal(new Vector3(2), rect.transform.localScale);
        Assert.Equal(new Vector3(4, 5, 6), mover.transform.position);
        mover.to = null;
        mover.PlayDefault();
        // Without a marker, playing logs an error and does not throw.
        Assert.Contains(errors, e => e.Contains("no target or marker"));
    }

    [Fact]
    public void UVAnimationScrollsWhileTheSpeedIsPositive()
    {
        var renderer = new SceneObject("uv").AddComponent<MeshRenderer>();
        var uv = new UVAnimation { renderer = renderer, speed = 2f };
        Vector2 Offset() => renderer.material.GetTextureOffset("_MainTex");
        // Gives the clock a frame length of 0.1 s. No further step follows, so each Update below
        // that scrolls uses the same length.
        host.Step();
        uv.Update();
        // Speed 2 times 0.1 s.
        Assert.Equal(new Vector2(0.2f, 0), Offset());
        uv.Pause();
        uv.Update();
        Assert.Equal(new Vector2(0.2f, 0), Offset());
        uv.Resume();
        // Sets the texture back to zero but leaves the running offset at 0.2, so the next Update
        // arrives at 0.4.
        uv.Reset();
        Assert.Equal(Vector2.Zero, Offset());
        uv.Update(); // continues from the kept offset
        Assert.Equal(0.4f, Offset().X, 5);
        // A speed that is not positive holds the offset rather than scrolling backwards.
        uv.Play(-1f);
        uv.Update();
        Assert.Equal(0.4f, Offset().X, 5);
        uv.Play(1f);
        // Unlike Pause, this clears the speed and puts the texture back to zero.
        uv.Stop();
        Assert.Equal(0f, uv.speed);
        Assert.Equal(Vector2.Zero, Offset());
    }

    static LineRenderer Line(Gradient gradient)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.colorGradient = gradient;
        return line;
    }

    static Gradient Keys((Color c, float t)[] colours, (float a, float t)[] alphas)
    {
        var g = new Gradient();
        g.SetKeys(colours.Select(k => new GradientColorKey(k.c, k.t)).ToArray(), alphas.Select(k => new GradientAlphaKey(k.a, k.t)).ToArray());
        return g;
    }

    [Fact]
    public void ALineFadesEveryAlphaKeyToTheTargetAndKeepsItsColours()
    {
        var line = Line(Keys([(Color.red, 0), (Color.blue, 1)], [(0f, 0), (0.5f, 1)]));
        RoutineRunner.Run(Tweener.LineRendererAlpha(line, 1f, 0.2f, 0f, false, Ease.Linear, () => ended++));
        host.Step();
        host.Step();
        // Half way, each key has moved from its own start: 0 towards 1 gives 0.5, and 0.5 towards
        // 1 gives 0.75.
        Assert.Equal(new[] { 0.5f, 0.75f }, line.colorGradient.alphaKeys.Select(k => MathF.Round(k.alpha, 3)));
        host.StepFrames(2);
        Assert.Equal(new[] { 1f, 1f }, line.colorGradient.alphaKeys.Select(k => k.alpha));
        Assert.Equal(new[] { Color.red, Color.blue }, line.colorGradient.colorKeys.Select(k => k.color));
        Assert.Equal(1, ended);
    }

    [Fact]
    public void ALineTurnsEachColourKeyToTheSameKeyOfTheTargetAndKeepsTheRest()
    {
        var line = Line(Keys([(Color.red, 0), (Color.green, 0.5f), (Color.blue, 1)], [(0.4f, 0)]));
        var to = Keys([(Color.white, 0), (Color.black, 1)], [(1f, 0)]);
        // Keys are paired by index, not by time: green at 0.5 goes to black although that key
        // stands at 1. Blue has no partner and stays, as does the alpha of 0.4.
        RoutineRunner.Run(Tweener.LineRendererColor(line, to, 0.2f));
        host.StepFrames(4);
        Assert.Equal(new[] { Color.white, Color.black, Color.blue }, line.colorGradient.colorKeys.Select(k => k.color));
        Assert.Equal(0.4f, Assert.Single(line.colorGradient.alphaKeys).alpha);
        // Thrown by the call, without the sequence being run.
        Assert.Throws<ArgumentNullException>(() => Tweener.LineRendererColor(line, null!));
    }
}
