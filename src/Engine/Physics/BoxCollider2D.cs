using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A rectangle in the object's local x-y plane. On a UI rectangle it covers the rectangle itself
/// (following its size) until a size is set; elsewhere it is <see cref="size"/> centred on the offset.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 sizeField = Vector2.One;

    /// <summary>True while the shape follows the object's UI rectangle.</summary>
    public bool useRectSize { get; set; } = true;

    /// <summary>Local size; setting it stops following the UI rectangle.</summary>
    public Vector2 size
    {
        get => useRectSize && transform is RectTransform rt ? rt.rect.size : sizeField;
        set { sizeField = value; useRectSize = false; }
    }

    public override void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        Vector2 min, max;
        if (useRectSize && transform is RectTransform rt)
        {
            var r = rt.rect;
            min = r.min + offset;
            max = r.max + offset;
        }
        else
        {
            var h = Vector2.Abs(sizeField) * 0.5f;
            min = offset - h;
            max = offset + h;
        }
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
    }
}
