using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Grows to <see cref="ScaleTo"/> and back, over and over: a call to action.</summary>
public class PulsingScale : Component
{
    public bool AutoStart = true;
    public bool AutoOriginalScale = true;
    public Vector3 OriginScale = new(1, 1, 0);
    public Vector2 ScaleTo = new(1.3f, 1.3f);
    public float Duration = 0.5f;
    public float Delay;
    public readonly List<int> tweens = new();
    protected bool isStarted;

    protected override void Awake()
    {
        isStarted = true;
        if (AutoOriginalScale) OriginScale = transform.localScale;
    }

    protected override void Start()
    {
        if (AutoStart) StartPulsing();
    }

    protected override void OnDestroy() => Motion.CancelAll(tweens);

    public void StartPulsing()
    {
        Motion.CancelAll(tweens);
        AnimationIn();
    }

    public void StopPulsing()
    {
        Motion.CancelAll(tweens);
        if (isStarted) transform.localScale = OriginScale;
    }

    // The steps' callbacks, made once (each still goes through the virtual slot); with recyclable
    // tweens a pulse that runs for ever leaves no garbage behind at each turn.
    Action? inStep, outStep;

    public virtual void AnimationIn()
    {
        var t = Tween.Scale(transform, new Vector3(ScaleTo.X, ScaleTo.Y, OriginScale.Z), Duration).SetDelay(Delay)
            .SetOnComplete(outStep ??= AnimationOut).SetRecyclable();
        if (transform is RectTransform) t.SetEase(Ease.OutElastic);
        Motion.Record(tweens, t.id);
    }

    public virtual void AnimationOut() =>
        Motion.Record(tweens, Tween.Scale(transform, OriginScale, Duration).SetDelay(Delay).SetOnComplete(inStep ??= AnimationIn).SetRecyclable().id);
}
