using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Scales a label between <see cref="ScaleUp"/> and <see cref="ScaleDown"/>, over and over.</summary>
public class FlashingText : Component
{
    public bool AutoStart = true;
    public float Speed = 0.3f;
    public float ScaleDown = 1.3f;
    public float ScaleUp = 1.3f;
    public int tweenId;

    protected override void Start()
    {
        if (AutoStart) StartFlashing();
    }

    protected override void OnDestroy() => StopFlashing();

    public void StartFlashing() => AnimationOut();

    public void StopFlashing()
    {
        if (tweenId != 0) Tween.Cancel(tweenId);
        tweenId = 0;
    }

    // With equal targets the loop would only rescale to the same size forever; it stops once there.
    bool Flat => ScaleUp == ScaleDown;

    public virtual void AnimationOut() =>
        tweenId = Tween.Scale(transform, new Vector3(ScaleUp), Speed).SetOnComplete(() => { if (Flat) tweenId = 0; else AnimationIn(); }).id;

    public virtual void AnimationIn() =>
        tweenId = Tween.Scale(transform, new Vector3(ScaleDown), Speed).SetOnComplete(() => { if (Flat) tweenId = 0; else AnimationOut(); }).id;
}
