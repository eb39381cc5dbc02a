using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Turns by <see cref="EulerStep"/> towards a target each frame, eased by frame time × <see cref="Speed"/>.</summary>
public class TransformSpinner : Component
{
    public float Speed = 20f;
    public Vector3 EulerStep;

    protected override void Update()
    {
        var target = MathUtil.FromEuler(transform.eulerAngles + EulerStep);
        float t = Math.Clamp(Time.deltaTime * Speed, 0f, 1f);
        transform.rotation = Quaternion.Lerp(transform.rotation, target, t);
    }
}
