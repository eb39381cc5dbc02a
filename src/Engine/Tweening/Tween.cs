/*
 * Animates targets over time through descriptors that hold a start, an end and a duration, all
 * packed into Vector4 whatever the value's type. The factory methods go through Add, which files
 * the descriptor under its id; the loop hook then calls Update, which steps each live tween. Step
 * handles delay, start, repeats and completion, Read fetches the starting value and Apply writes
 * the eased one. Cancelling or finishing only marks a descriptor done and drops its id; Update
 * later takes it off the list and may keep it for reuse.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// The tweening package: moves, local and anchored moves, scales, Z rotations, fades, value tweens
/// and delayed calls. Tweens advance once per frame after the per-frame callbacks; a tween whose
/// target is destroyed stops silently. Each returns a <see cref="TweenDescr"/> with an integer id.
/// </summary>
public static class Tween
{
    /// <summary>
    /// In creation order. Done tweens stay here until the end of the next Update, so entries must
    /// be checked for done.
    /// </summary>
    static readonly List<TweenDescr> active = new(256);
    /// <summary>
    /// Holds live tweens only; an id leaves as soon as its tween finishes or is cancelled.
    /// </summary>
    static readonly Dictionary<int, TweenDescr> byId = new(256);
    // Finished recyclable descriptors, for the next tweens to reuse.
    static readonly Stack<TweenDescr> spare = new();
    static int lastId;

    /// <summary>
    /// Runs at the first use of this class, so the loop hook does not exist until something asks
    /// for a tween.
    /// </summary>
    static Tween()
    {
        EngineLoop.AddHook(LoopPhase.Tweens, Update);
        EngineLoop.Resetting += Reset;
    }

    /// <summary>Tweens that have not finished or been cancelled.</summary>
    public static int activeCount => byId.Count;

    /// <summary>Moves to a world position.</summary>
    public static TweenDescr Move(SceneObject obj, Vector3 to, float time) => Move(NotNull(obj).transform, to, time);
    public static TweenDescr Move(Transform transform, Vector3 to, float time) => OnTransform(TweenKind.Move, transform, new Vector4(to, 0), time);

    public static TweenDescr MoveLocal(SceneObject obj, Vector3 to, float time) => MoveLocal(NotNull(obj).transform, to, time);
    public static TweenDescr MoveLocal(Transform transform, Vector3 to, float time) => OnTransform(TweenKind.MoveLocal, transform, new Vector4(to, 0), time);

    /// <summary>Moves one world axis, keeping the others.</summary>
    public static TweenDescr MoveX(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveAxis, NotNull(obj).transform, 0, to, time);
    public static TweenDescr MoveY(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveAxis, NotNull(obj).transform, 1, to, time);
    public static TweenDescr MoveZ(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveAxis, NotNull(obj).transform, 2, to, time);

    /// <summary>Moves one local axis, keeping the others.</summary>
    public static TweenDescr MoveLocalX(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveLocalAxis, NotNull(obj).transform, 0, to, time);
    public static TweenDescr MoveLocalY(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveLocalAxis, NotNull(obj).transform, 1, to, time);
    public static TweenDescr MoveLocalZ(SceneObject obj, float to, float time) => MoveAxis(TweenKind.MoveLocalAxis, NotNull(obj).transform, 2, to, time);

    static TweenDescr MoveAxis(TweenKind kind, Transform transform, int axis, float to, float time)
    {
        // Only X of the packed target is used; axis tells Read and Apply which component it stands
        // for. Setting it after Add is early enough, because the start is not read before the
        // first Step.
        var t = OnTransform(kind, transform, new Vector4(to, 0, 0, 0), time);
        t.axis = axis;
        return t;
    }

    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static TweenDescr MoveAnchored(RectTransform rectTransform, Vector2 to, float time) =>
        OnTransform(TweenKind.MoveAnchored, rectTransform, new Vector4(to, 0, 0), time);

    /// <summary>Scales to a local scale.</summary>
    public static TweenDescr Scale(SceneObject obj, Vector3 to, float time) => Scale(NotNull(obj).transform, to, time);
    public static TweenDescr Scale(Transform transform, Vector3 to, float time) => OnTransform(TweenKind.Scale, transform, new Vector4(to, 0), time);

    /// <summary>Turns the local Z angle to <paramref name="toDegrees"/>, keeping X and Y.</summary>
    public static TweenDescr RotateZ(SceneObject obj, float toDegrees, float time) => RotateZ(NotNull(obj).transform, toDegrees, time);
    public static TweenDescr RotateZ(Transform transform, float toDegrees, float time) =>
        OnTransform(TweenKind.RotateZ, transform, new Vector4(toDegrees, 0, 0, 0), time);

    /// <summary>Fades an opacity (canvas group, graphic) to <paramref name="to"/>.</summary>
    public static TweenDescr Fade(IFadable target, float to, float time)
    {
        var t = Add(TweenKind.Fade, new Vector4(to, 0, 0, 0), time);
        t.fadable = target ?? throw new ArgumentNullException(nameof(target));
        // A fadable that is not an engine object leaves the owner null, so such a tween has no
        // destruction check and runs until it finishes or is cancelled.
        t.owner = target as EngineObject;
        return t;
    }

    public static TweenDescr Value(float from, float to, float time, Action<float> onUpdate) => Value(null, from, to, time, onUpdate);

    /// <summary>A float tween; with an owner it stops when the owner is destroyed.</summary>
    public static TweenDescr Value(EngineObject? owner, float from, float to, float time, Action<float> onUpdate)
    {
        // The number travels in X, and Apply hands X back to the callback.
        var t = AddValue(TweenKind.ValueFloat, owner, new Vector4(from, 0, 0, 0), new Vector4(to, 0, 0, 0), time);
        t.valueFloat = onUpdate ?? throw new ArgumentNullException(nameof(onUpdate));
        return t;
    }

    public static TweenDescr Value(Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate) => Value(null, from, to, time, onUpdate);

    public static TweenDescr Value(EngineObject? owner, Vector2 from, Vector2 to, float time, Action<Vector2> onUpdate)
    {
        var t = AddValue(TweenKind.ValueVector2, owner, new Vector4(from, 0, 0), new Vector4(to, 0, 0), time);
        t.valueVector2 = onUpdate ?? throw new ArgumentNullException(nameof(onUpdate));
        return t;
    }

    public static TweenDescr Value(Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate) => Value(null, from, to, time, onUpdate);

    public static TweenDescr Value(EngineObject? owner, Vector3 from, Vector3 to, float time, Action<Vector3> onUpdate)
    {
        var t = AddValue(TweenKind.ValueVector3, owner, new Vector4(from, 0), new Vector4(to, 0), time);
        t.valueVector3 = onUpdate ?? throw new ArgumentNullException(nameof(onUpdate));
        return t;
    }

    public static TweenDescr Value(Vector4 from, Vector4 to, float time, Action<Vector4> onUpdate) => Value(null, from, to, time, onUpdate);

    public static TweenDescr Value(EngineObject? owner, Vector4 from, Vector4 to, float time, Action<Vector4> onUpdate)
    {
        var t = AddValue(TweenKind.ValueVector4, owner, from, to, time);
        t.valueVector4 = onUpdate ?? throw new ArgumentNullException(nameof(onUpdate));
        return t;
    }

    /// <summary>A colour tween, channel by channel.</summary>
    public static TweenDescr Value(Color from, Color to, float time, Action<Color> onUpdate) => Value(null, from, to, time, onUpdate);

    public static TweenDescr Value(EngineObject? owner, Color from, Color to, float time, Action<Color> onUpdate)
    {
        // Colours convert to Vector4 here and back in Apply, so they are blended like any other
        // four numbers.
        var t = AddValue(TweenKind.ValueColor, owner, from, to, time);
        t.valueColor = onUpdate ?? throw new ArgumentNullException(nameof(onUpdate));
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static TweenDescr DelayedCall(float delay, Action callback) => DelayedCall(null, delay, callback);

    public static TweenDescr DelayedCall(EngineObject? owner, float delay, Action callback)
    {
        // The delay is stored as the duration, and the callback as the completion. Read and Apply
        // have no case for this kind, so the tween changes no target while it waits.
        var t = Add(TweenKind.DelayedCall, default, delay);
        t.owner = owner;
        t.onComplete = callback ?? throw new ArgumentNullException(nameof(callback));
        return t;
    }

    public static TweenDescr? Get(int id) => byId.TryGetValue(id, out var t) ? t : null;

    public static bool IsTweening(int id) => byId.ContainsKey(id);

    /// <summary>Is anything tweening this object or one of its components?</summary>
    public static bool IsTweening(SceneObject obj) => IsTweening((object)obj);

    /// <summary>Is anything tweening this target (object, component, transform or fadable)?</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in byId.Values)
            if (Targets(t, target)) return true;
        return false;
    }

    /// <summary>Stops a tween where it is; returns false when the id is not live.</summary>
    public static bool Cancel(int id, bool callOnComplete = false)
    {
        // Removing the id first means a completion callback that cancels the same id gets false
        // and cannot run itself again.
        if (!byId.Remove(id, out var t)) return false;
        t.done = true;
        if (callOnComplete) Invoke(t.onComplete);
        return true;
    }

    /// <summary>Stops every tween on this object or its components.</summary>
    public static int Cancel(SceneObject obj) => Cancel((object)obj);

    /// <summary>Stops every tween on this target; returns how many.</summary>
    public static int Cancel(object target)
    {
        // A boxed id arrives at this overload rather than the int one, and is treated as an id.
        if (target is int id) return Cancel(id) ? 1 : 0;
        int n = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.done || !Targets(t, target)) continue;
            // Marked rather than removed from the list, because a callback may cancel while Update
            // is walking it by index. Completion callbacks do not run on this path.
            t.done = true;
            byId.Remove(t.id);
            n++;
        }
        return n;
    }

    public static void CancelAll()
    {
        foreach (var t in active) t.done = true;
        byId.Clear();
    }

    /// <summary>
    /// Any target matches by reference. A scene object also matches tweens owned by one of its
    /// components, whereas a component matches only tweens that hold that very component.
    /// </summary>
    static bool Targets(TweenDescr t, object target)
    {
        if (ReferenceEquals(t.owner, target) || ReferenceEquals(t.transform, target) || ReferenceEquals(t.fadable, target)) return true;
        if (target is SceneObject so)
            return (t.owner as Component)?.sceneObject == so || t.owner == so || t.transform?.sceneObject == so;
        return false;
    }

    static T NotNull<T>(T? value) where T : class => value ?? throw new ArgumentNullException(typeof(T).Name);

    static TweenDescr OnTransform(TweenKind kind, Transform transform, Vector4 to, float time)
    {
        var t = Add(kind, to, time);
        t.transform = transform ?? throw new ArgumentNullException(nameof(transform));
        // Owning the transform is what lets Step end the tween once the transform is destroyed.
        t.owner = transform;
        return t;
    }

    static TweenDescr AddValue(TweenKind kind, EngineObject? owner, Vector4 from, Vector4 to, float time)
    {
        var t = Add(kind, to, time);
        t.owner = owner;
        t.from = from;
        // Marks the start as given, so Step uses it instead of calling Read.
        t.hasFrom = true;
        return t;
    }

    static TweenDescr Add(TweenKind kind, Vector4 to, float time)
    {
        // NaN and negative times become 0, which finishes a tween without delay or repeats on its
        // first Step.
        if (float.IsNaN(time) || time < 0) time = 0;
        int id = ++lastId;
        // When the counter wraps past int.MaxValue it starts again at 1, so ids are positive.
        if (id <= 0) id = lastId = 1;
        TweenDescr t;
        if (spare.TryPop(out var reused))
        {
            reused.Reuse(id, kind, time);
            t = reused;
        }
        else t = new TweenDescr(id, kind, time);
        t.to = to;
        active.Add(t);
        byId[id] = t;
        return t;
    }

    static void Update()
    {
        // The count is taken once, so tweens created by callbacks during this pass wait for the
        // next frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.done) continue;
            try { Step(t); }
            catch (Exception e)
            {
                // A faulty callback stops its own tween only.
                Kill(t);
                Log.Exception(e, t.ToString());
            }
        }
        // Closes the gaps in place and keeps the order; w never passes r, so no unread entry is
        // overwritten. Descriptors become reusable only here, once they are off the list, so none
        // can appear in it twice.
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (!t.done) active[w++] = t;
            else if (t.recyclable) spare.Push(t);
        }
        active.RemoveRange(w, active.Count - w);
    }

    static void Step(TweenDescr t)
    {
        // The owner is checked before anything touches the target; the completion callback is not
        // run.
        if (t.owner is not null && t.owner.IsDestroyed) { Kill(t); return; }
        float dt = t.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        // The first pass that sees a tween shows its start without advancing it.
        if (!t.seen) { t.seen = true; dt = 0; }
        if (t.delayLeft > 0)
        {
            // The time left over after the delay goes into the tween: with 0.010 s left and a
            // frame of 0.016 s, it starts 0.006 s in.
            t.delayLeft -= dt;
            if (t.delayLeft > 0) return;
            dt = -t.delayLeft;
            t.delayLeft = 0;
        }
        if (!t.begun)
        {
            t.begun = true;
            // The start is read when the delay is over, not at creation, so the tween sets off
            // from wherever the target is by then. Read may also adjust t.to, so the change has to
            // be computed after it.
            t.start = t.hasFrom ? t.from : Read(t);
            t.change = t.to - t.start;
        }
        t.elapsed += dt;
        // A zero duration counts as finished, which also avoids dividing by zero.
        float ratio = t.duration > 0 ? t.elapsed / t.duration : 1f;
        if (ratio < 1f) { Apply(t, ratio); return; }
        if (t.legsLeft == 0)
        {
            Apply(t, 1f);
            // The tween is ended before its callback, so the callback sees the id as gone and can
            // start a new tween on the same target.
            Kill(t);
            Invoke(t.onComplete);
            return;
        }
        // A positive count runs down to the final leg; a negative one is left as it is, so the
        // tween repeats until something stops it.
        if (t.legsLeft > 0) t.legsLeft--;
        // Time past the end carries into the next leg: 0.52 s of a 0.5 s leg leaves 0.02 s. It is
        // capped at one duration, so a very long frame moves on by one leg only.
        t.elapsed = t.duration > 0 ? Math.Min(t.elapsed - t.duration, t.duration) : 0;
        if (t.pingPong)
        {
            (t.start, t.to) = (t.to, t.start);
            // Swapping the ends makes the next leg run backwards, and the change has to follow.
            // Without ping-pong the next leg begins at the original start again.
            t.change = t.to - t.start;
        }
        Apply(t, t.duration > 0 ? t.elapsed / t.duration : 0f);
    }

    /// <summary>
    /// Leaves the descriptor in the active list, since Update may be walking it, and does not run
    /// the completion callback.
    /// </summary>
    static void Kill(TweenDescr t)
    {
        t.done = true;
        byId.Remove(t.id);
    }

    /// <summary>
    /// Errors are logged here, so a failing completion callback reaches neither the caller of
    /// Cancel nor the handler in Update.
    /// </summary>
    static void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Tween completion"); }
    }

    static Vector4 Read(TweenDescr t)
    {
        var tr = t.transform;
        switch (t.kind)
        {
            case TweenKind.Move: return new Vector4(tr!.position, 0);
            case TweenKind.MoveLocal: return new Vector4(tr!.localPosition, 0);
            case TweenKind.MoveAnchored: return new Vector4(((RectTransform)tr!).anchoredPosition, 0, 0);
            case TweenKind.Scale: return new Vector4(tr!.localScale, 0);
            case TweenKind.MoveAxis: return new Vector4(Axis(tr!.position, t.axis), 0, 0, 0);
            case TweenKind.MoveLocalAxis: return new Vector4(Axis(tr!.localPosition, t.axis), 0, 0, 0);
            case TweenKind.RotateZ:
            {
                // Take the short way round to the target angle.
                float z = tr!.localEulerAngles.Z;
                // The remainder can be negative, so 540 is added to make it positive before it is
                // wrapped into -180..180. From 350 to 10: -340 + 540 = 200, less 180 is +20, so
                // the target becomes 370 and the turn does not go back through 180.
                float delta = ((t.to.X - z) % 360f + 540f) % 360f - 180f;
                t.to.X = z + delta;
                return new Vector4(z, 0, 0, 0);
            }
            case TweenKind.Fade: return new Vector4(t.fadable!.alpha, 0, 0, 0);
            default: return default;
        }
    }

    static void Apply(TweenDescr t, float ratio)
    {
        // A curve, when set, replaces the ease. It need not end at 1, which is why the exact
        // landing below also checks f; Shake ends at 0 and so returns to the start.
        float f = t.curve != null ? t.curve.Evaluate(ratio) : Easing.Evaluate(t.ease, ratio);
        // The last frame lands on the target exactly, not on start + change.
        var v = ratio >= 1f && f == 1f ? t.to : t.start + t.change * f;
        var tr = t.transform;
        switch (t.kind)
        {
            case TweenKind.Move: tr!.position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.MoveLocal: tr!.localPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.MoveAnchored: ((RectTransform)tr!).anchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Scale: tr!.localScale = new Vector3(v.X, v.Y, v.Z); break;
            // The current position is read again each frame, so tweens on different axes of one
            // transform can run together.
            case TweenKind.MoveAxis: tr!.position = WithAxis(tr.position, t.axis, v.X); break;
            case TweenKind.MoveLocalAxis: tr!.localPosition = WithAxis(tr.localPosition, t.axis, v.X); break;
            case TweenKind.RotateZ:
            {
                var e = tr!.localEulerAngles;
                tr.localEulerAngles = new Vector3(e.X, e.Y, v.X);
                break;
            }
            case TweenKind.Fade: t.fadable!.alpha = v.X; break;
            case TweenKind.ValueFloat: t.valueFloat!(v.X); break;
            case TweenKind.ValueVector2: t.valueVector2!(new Vector2(v.X, v.Y)); break;
            case TweenKind.ValueVector3: t.valueVector3!(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.ValueVector4: t.valueVector4!(v); break;
            case TweenKind.ValueColor: t.valueColor!(v); break;
        }
        // Receives the eased factor, not the share of time passed, so it can leave 0..1 with an
        // overshooting ease.
        t.onProgress?.Invoke(f);
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 WithAxis(Vector3 v, int axis, float value)
    {
        // The vector is a copy, so the caller has to assign the result back. Any axis other than 0
        // or 1 means Z.
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
        return v;
    }

    static void Reset()
    {
        // Marking comes before clearing, so a descriptor that someone still holds reads as done.
        foreach (var t in active) t.done = true;
        active.Clear();
        byId.Clear();
        spare.Clear();
    }
}
