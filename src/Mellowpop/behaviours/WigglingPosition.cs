/*
 * Two tweens chained through their completion callbacks form the loop: AnimationIn leaves for a
 * random point, AnimationOut returns to originPosition and starts it again. TweenId is overwritten
 * at each turn, so StopWiggling cancels the latest step.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Jumps to a random nearby point and springs back, over and over.</summary>
public class WigglingPosition : Component
{
    public bool AutoStart = true;
    public float PositionOffset;
    public float Duration = 1f;
    public float Delay;
    public int TweenId;
    protected Vector3 originPosition;

    public Vector3 OriginPosition => originPosition;

    /// <summary>
    /// World position, captured before Start can set the object moving.
    /// </summary>
    protected override void Awake() => originPosition = transform.position;

    protected override void Start()
    {
        if (AutoStart) StartWiggling();
    }

    protected override void OnDestroy() => StopWiggling();

    public void StartWiggling() => AnimationIn();

    /// <summary>
    /// Leaves the object wherever the tween had brought it.
    /// </summary>
    public void StopWiggling() => Tween.Cancel(TweenId);

    public virtual void AnimationIn()
    {
        // An offset of 5 draws X and Y separately from -5 to 5; Z stays put.
        var offset = new Vector3(Motion.Between(-PositionOffset, PositionOffset), Motion.Between(-PositionOffset, PositionOffset), 0);
        TweenId = Tween.Move(transform, transform.position + offset, Duration).SetDelay(Delay).SetEase(Ease.OutElastic)
            .SetOnComplete(AnimationOut).id;
    }

    public virtual void AnimationOut() =>
        TweenId = Tween.Move(transform, originPosition, Duration).SetDelay(Delay).SetEase(Ease.OutElastic).SetOnComplete(AnimationIn).id;
}
