using System.Numerics;
using Mellowpop.Engine;

namespace MiniGame;

/// <summary>A falling item. The controller moves and turns every active one once a frame; an idle one stays put.</summary>
public class Consumable : Component
{
    public Collider2D? hitArea;
    /// <summary>Fall step in local units; the item falls half of it per frame.</summary>
    public float speed = 1;
    /// <summary>Turn step in degrees about the screen axis; the item turns about half of it per frame.</summary>
    public float StepAngle = 3;
    public int score;
    public bool IsIdle = true;
    RectTransform? rect;

    public int Score => score;

    public RectTransform GetRectTransform() => rect ??= (RectTransform)transform;

    public void UpdatePosition()
    {
        if (IsIdle) return;
        var t = transform;
        var p = t.localPosition;
        var aim = new Vector3(p.X, p.Y - speed, p.Z);
        t.localPosition = (p + aim) * 0.5f;
    }

    public void UpdateRotation()
    {
        if (IsIdle) return;
        var t = transform;
        var r = t.rotation;
        var aim = r * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, StepAngle * MathF.PI / 180f);
        t.rotation = Quaternion.Lerp(r, aim, 0.5f);
    }
}

public sealed class Candy : Consumable
{
    /// <summary>The candy pool it came from.</summary>
    public int poolId;
}

public sealed class IceCream : Consumable { }

public sealed class Reward : Consumable
{
    /// <summary>The reward window it was spawned for.</summary>
    public int rewardThresholdIndex;
}
