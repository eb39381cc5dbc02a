using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A running (or waiting) tween: its id and fluent settings. Settings may be changed until the
/// tween begins; the start value is read from the target when the delay ends unless set with SetFrom.
/// </summary>
public sealed class TweenDescr
{
    internal TweenKind kind;
    internal Transform? transform;
    internal IFadable? fadable;
    internal EngineObject? owner;
    internal Vector4 from, to, start, change;
    internal bool hasFrom;
    internal float duration, delayLeft, elapsed;
    internal bool seen, begun, done;
    internal Ease ease = Ease.Linear;
    internal AnimationCurve? curve;
    internal Action? onComplete;
    internal Action<float>? onProgress, valueFloat;
    internal Action<Vector2>? valueVector2;
    internal Action<Vector3>? valueVector3;
    internal Action<Vector4>? valueVector4;
    internal Action<Color>? valueColor;
    internal int legsLeft, axis;
    internal bool pingPong, unscaled;

    internal bool recyclable;

    internal TweenDescr(int id, TweenKind kind, float duration)
    {
        this.id = id;
        this.kind = kind;
        this.duration = duration;
    }

    /// <summary>Makes a finished recyclable descriptor new, as the constructor would.</summary>
    internal void Reuse(int newId, TweenKind newKind, float newDuration)
    {
        id = newId;
        kind = newKind;
        duration = newDuration;
        transform = null;
        fadable = null;
        owner = null;
        from = to = start = change = default;
        hasFrom = false;
        delayLeft = elapsed = 0;
        seen = begun = done = false;
        ease = Ease.Linear;
        curve = null;
        onComplete = null;
        onProgress = valueFloat = null;
        valueVector2 = null;
        valueVector3 = null;
        valueVector4 = null;
        valueColor = null;
        legsLeft = axis = 0;
        pingPong = unscaled = false;
        recyclable = false;
    }

    /// <summary>Unique for the run; 0 is never used, so it can mean "no tween".</summary>
    public int id { get; private set; }
    public TweenKind type => kind;
    public float time => duration;
    public float delay => delayLeft;
    /// <summary>False once finished or cancelled.</summary>
    public bool isActive => !done;

    public TweenDescr SetEase(Ease value) { ease = value; curve = null; return this; }

    /// <summary>Uses a keyframed curve over 0..1 as the easing.</summary>
    public TweenDescr SetEase(AnimationCurve value) { curve = value ?? throw new ArgumentNullException(nameof(value)); return this; }

    public TweenDescr SetDelay(float seconds) { delayLeft = seconds > 0 ? seconds : 0; return this; }
    public TweenDescr SetTime(float seconds) { duration = seconds; return this; }
    public TweenDescr SetOnComplete(Action? callback) { onComplete = callback; return this; }

    /// <summary>Called after each applied frame with the eased progress.</summary>
    public TweenDescr SetOnUpdate(Action<float>? callback) { onProgress = callback; return this; }

    /// <summary>Plays the tween <paramref name="count"/> times in all (-1: for ever).</summary>
    public TweenDescr SetLoop(int count = -1) { pingPong = false; legsLeft = count < 0 ? -1 : Math.Max(0, count - 1); return this; }

    /// <summary>Goes there and back <paramref name="count"/> times (-1: for ever).</summary>
    public TweenDescr SetPingPong(int count = -1) { pingPong = true; legsLeft = count < 0 ? -1 : Math.Max(1, 2 * count) - 1; return this; }

    /// <summary>
    /// The caller keeps only the id: once this tween has finished or been cancelled the engine
    /// reuses the object for a later one. For loops that start a tween at every turn.
    /// </summary>
    public TweenDescr SetRecyclable() { recyclable = true; return this; }

    /// <summary>Runs on unscaled time, so a paused time scale does not stop it.</summary>
    public TweenDescr SetIgnoreTimeScale(bool value = true) { unscaled = value; return this; }
    public TweenDescr SetUseUnscaledTime(bool value = true) => SetIgnoreTimeScale(value);

    public TweenDescr SetFrom(float value) => SetFromRaw(new Vector4(value, 0, 0, 0));
    public TweenDescr SetFrom(Vector2 value) => SetFromRaw(new Vector4(value, 0, 0));
    public TweenDescr SetFrom(Vector3 value) => SetFromRaw(new Vector4(value, 0));
    public TweenDescr SetFrom(Vector4 value) => SetFromRaw(value);

    TweenDescr SetFromRaw(Vector4 value) { from = value; hasFrom = true; return this; }

    public override string ToString() => $"Tween {id} {kind} {duration}s";
}
