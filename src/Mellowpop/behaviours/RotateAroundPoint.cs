/*
 * Places its object on a circle round RotationPoint in local space, in the XZ plane or the XY
 * plane. Update calls Step once a frame; it positions the object, turns it if asked, and only then
 * advances Angle, so the starting angle is shown too.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Behaviours;

/// <summary>Circles a point by a fixed step each frame, optionally facing it.</summary>
public class RotateAroundPoint : Component
{
    public enum ERotationType { Horizontal = 0, Vertical = 1 }
    public enum ELookAtType { TwoD = 0, ThreeD = 1 }

    public float Angle;
    /// <summary>Degrees per frame, not per second.</summary>
    public float Speed = -6f;
    public float Radius;
    public Vector3 RotationPoint;
    public ERotationType RotationType;
    public bool LookingAtPoint;
    public Vector3 LookAtPoint;
    public ELookAtType LookAtType;
    public float maxAngle = -360f;
    public float radiusStep = 0.001f;

    protected override void Update() => Step();

    /// <summary>One frame of the orbit.</summary>
    public void Step()
    {
        // Degrees to radians: an Angle of 90 becomes about 1.5708, which puts a horizontal orbit
        // at Radius along Z.
        float a = Angle * 0.017453292f;
        if (RotationType == ERotationType.Horizontal)
            transform.localPosition = RotationPoint + new Vector3(Radius * MathF.Cos(a), 0, Radius * MathF.Sin(a));
        else if (RotationType == ERotationType.Vertical)
            transform.localPosition = RotationPoint + new Vector3(Radius * MathF.Cos(a), Radius * MathF.Sin(a), 0);
        if (LookingAtPoint)
        {
            if (LookAtType == ELookAtType.ThreeD) transform.LookAt(RotationPoint);
            else if (LookAtType == ELookAtType.TwoD)
            {
                var p = transform.localPosition;
                var d = new Vector2(LookAtPoint.X - p.X, LookAtPoint.Y - p.Y);
                // At the point itself there is no direction; keep the last facing.
                if (d.LengthSquared() > 0)
                {
                    d = Vector2.Normalize(d);
                    // Acos gives only 0 to 180, so the sign comes from Y below. A point straight
                    // beneath gives 90, then -90, and ends as rotation 0. The clamp keeps rounding
                    // from producing NaN.
                    float theta = MathF.Acos(Math.Clamp(d.X, -1f, 1f)) * 57.29578f;
                    if (LookAtPoint.Y < p.Y) theta = -theta;
                    transform.eulerAngles = new Vector3(0, 0, theta + 90f);
                }
            }
        }
        Angle += Speed;
        // Compared by size, so either direction works: by default -360 is still shown, and -366
        // returns to 0.
        if (MathF.Abs(Angle) > MathF.Abs(maxAngle)) Angle = 0;
    }
}
