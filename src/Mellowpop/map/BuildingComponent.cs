using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Server;

namespace Mellowpop.Map;

/// <summary>
/// On every building template and every building object made from one: what it shows, where it
/// stands on the user's placed list, its footprint and stored pose, and its outline highlight.
/// </summary>
public sealed class BuildingComponent : Component
{
    public BuildingType? buildingData;
    /// <summary>Position in the user's placed-building list on the server.</summary>
    public int index;
    public bool placed;
    public bool locked;
    public FootprintShape shape = new(1, 1);
    /// <summary>Footprint extents (x, 1, z) as whole numbers; a template holds (columns, 1, rows).</summary>
    public Vector3 direction = Vector3.One;
    public Vector3 placedPos;
    public Quaternion placedRot = Quaternion.Identity;
    public HighlightProfile highlightProfile = new();

    Outline? outline;

    protected override void Awake()
    {
        outline = GetComponent<Outline>();
        if (outline == null) return;
        outline.color = highlightProfile.color;
        outline.width = highlightProfile.width;
    }

    public void ShowOutline()
    {
        if (outline != null) outline.enabled = true;
    }

    public void HideeOutline()
    {
        if (outline != null) outline.enabled = false;
    }

    public void ResetPosition() => ResetPosition(null);

    /// <summary>Back to the stored pose; the extents turn by the stored yaw from whatever they hold now.</summary>
    public void ResetPosition(Action? callback)
    {
        transform.position = placedPos;
        transform.rotation = placedRot;
        direction = RotateDirection(direction, MathUtil.ToEuler(placedRot).Y);
        callback?.Invoke();
    }

    /// <summary>Footprint extents turned about the vertical axis: absolute values rounded up.</summary>
    public static Vector3 RotateDirection(Vector3 direction, float angle)
    {
        var turned = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad));
        // A turn about the vertical leaves y as it is; rounding noise must not push 2.0000002 up to 3.
        return new Vector3(MathF.Ceiling(MathF.Round(MathF.Abs(turned.X), 4)), direction.Y, MathF.Ceiling(MathF.Round(MathF.Abs(turned.Z), 4)));
    }
}

/// <summary>Settings loaded into a building's outline effect.</summary>
public sealed class HighlightProfile
{
    public Color color = Color.FromHex("#FFD23F");
    /// <summary>World units.</summary>
    public float width = 0.045f;
}
