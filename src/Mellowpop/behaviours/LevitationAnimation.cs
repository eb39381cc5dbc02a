using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Floats up by <see cref="PositionOffset"/> and settles back, over and over.</summary>
public class LevitationAnimation : Component
{
    public bool AutoStart = true;
    public float PositionOffset;
    public float Duration = 1f;
    public float AutoStartDelay;
    public readonly List<int> tweens = new();
    bool originPositionIsSet;
    Vector3 originPosition;

    /// <summary>The rest position (local); setting it before creation keeps it over where the object stands.</summary>
    public Vector3 OriginPosition
    {
        get => originPosition;
        set { originPosition = value; originPositionIsSet = true; }
    }

    protected override void Awake()
    {
        if (!originPositionIsSet) originPosition = transform.localPosition;
    }

    protected override void Start()
    {
        if (AutoStart) StartLevitate(AutoStartDelay);
    }

    protected override void OnDestroy() => StopLevitate();

    public void StartLevitate()
    {
        StopLevitate();
        AnimationIn();
    }

    public void StartLevitate(float delay)
    {
        StopLevitate();
        Motion.Record(tweens, Tween.DelayedCall(this, delay, inStep ??= AnimationIn).id);
    }

    public void StartLevitate(Vector3 startFromPosition)
    {
        StopLevitate();
        OriginPosition = startFromPosition;
        AnimationIn();
    }

    public void StopLevitate() => Motion.CancelAll(tweens);

    // Made once, so that a levitation running for ever leaves no garbage behind at each turn.
    Action? inStep, outStep;

    public virtual void AnimationIn() =>
        Motion.Record(tweens, Tween.MoveLocal(transform, originPosition + new Vector3(0, PositionOffset, 0), Duration).SetEase(Ease.OutCubic)
            .SetOnComplete(outStep ??= AnimationOut).SetRecyclable().id);

    public virtual void AnimationOut() =>
        Motion.Record(tweens, Tween.MoveLocal(transform, originPosition, Duration).SetEase(Ease.InCubic).SetOnComplete(inStep ??= AnimationIn).SetRecyclable().id);
}
