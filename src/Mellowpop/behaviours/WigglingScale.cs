/*
 * Runs an endless two-step loop: AnimationIn tweens to a random scale and, when done, calls
 * AnimationOut, which tweens back to OriginScale and calls AnimationIn again. Awake must record
 * OriginScale before Start begins the loop. TweenId follows the latest tween, so StopWiggling can
 * cancel either step.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Swells to a random scale between its own and <see cref="ScaleTo"/> and back, over and over.</summary>
public class WigglingScale : Component
{
    public bool AutoStart = true;
    public Vector2 ScaleTo;
    public float Duration = 1f;
    public float Delay;
    public int TweenId;
    public Vector3 OriginScale;

    protected override void Awake() => OriginScale = transform.localScale;

    protected override void Start()
    {
        if (AutoStart) StartWiggling();
    }

    protected override void OnDestroy() => StopWiggling();

    public void StartWiggling() => AnimationIn();

    public void StopWiggling() => Tween.Cancel(TweenId);

    public virtual void AnimationIn()
    {
        // X and Y are drawn separately, so the shape can stretch; Z stays as it was.
        var to = new Vector3(Motion.Between(OriginScale.X, ScaleTo.X), Motion.Between(OriginScale.Y, ScaleTo.Y), OriginScale.Z);
        var t = Tween.Scale(transform, to, Duration).SetDelay(Delay).SetOnComplete(AnimationOut);
        if (transform is RectTransform) t.SetEase(Ease.OutElastic);
        TweenId = t.id;
    }

    public virtual void AnimationOut() =>
        TweenId = Tween.Scale(transform, OriginScale, Duration).SetDelay(Delay).SetOnComplete(AnimationIn).id;
}
