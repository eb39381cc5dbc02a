using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Shakes about Z between +Angle and -Angle; restores its rotation when destroyed.</summary>
public class WigglingRotation : Component
{
    public bool AutoStart = true;
    public float Angle = 5f;
    public float Duration = 0.3f;
    public float Delay;
    public int TweenId;
    public Vector3 OriginRotation;

    protected override void Awake() => OriginRotation = transform.eulerAngles;

    protected override void Start()
    {
        if (AutoStart) StartWiggling();
    }

    protected override void OnDestroy()
    {
        transform.eulerAngles = OriginRotation;
        StopWiggling();
    }

    public void StartWiggling() => AnimationIn();

    public void StopWiggling() => Tween.Cancel(TweenId);

    // Made once, so that a wiggle running for ever leaves no garbage behind at each turn.
    Action? inStep, outStep;

    public virtual void AnimationIn() =>
        TweenId = Tween.RotateZ(transform, Angle, Duration).SetDelay(Delay).SetEase(Ease.Shake).SetOnComplete(outStep ??= AnimationOut).SetRecyclable().id;

    public virtual void AnimationOut() =>
        TweenId = Tween.RotateZ(transform, -Angle, Duration).SetDelay(Delay).SetEase(Ease.Shake).SetOnComplete(inStep ??= AnimationIn).SetRecyclable().id;
}
