using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// A flat strip through a list of points, coloured along its length by <see cref="colorGradient"/>
/// and as wide as <see cref="startWidth"/> to <see cref="endWidth"/>. The strip lies flat under a
/// top-down view (it turns about the world up axis; vertical segments turn about the forward axis).
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = Array.Empty<Vector3>();
    Gradient gradient = new();
    float startWidthField = 0.1f, endWidthField = 0.1f, multiplier = 1f;
    bool worldSpace = true;
    Mesh? mesh;
    bool dirty = true;

    public LineRenderer() => sharedMaterial = new Material(Shader.Unlit) { name = "Line" };

    public int positionCount
    {
        get => points.Length;
        set
        {
            value = Math.Max(0, value);
            if (value == points.Length) return;
            Array.Resize(ref points, value);
            dirty = true;
        }
    }

    public bool useWorldSpace { get => worldSpace; set { worldSpace = value; dirty = true; } }
    public float startWidth { get => startWidthField; set { startWidthField = Math.Max(0, value); dirty = true; } }
    public float endWidth { get => endWidthField; set { endWidthField = Math.Max(0, value); dirty = true; } }
    public float widthMultiplier { get => multiplier; set { multiplier = Math.Max(0, value); dirty = true; } }

    /// <summary>The gradient in use; assigning one makes the line use it from now on (it is not copied).</summary>
    public Gradient colorGradient
    {
        get => gradient;
        set { gradient = value ?? new Gradient(); dirty = true; }
    }

    public Color startColor
    {
        get => gradient.Evaluate(0);
        set => SetEnds(value, endColor);
    }

    public Color endColor
    {
        get => gradient.Evaluate(1);
        set => SetEnds(startColor, value);
    }

    void SetEnds(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0), new(end, 1)], [new(start.a, 0), new(end.a, 1)]);
        colorGradient = g;
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(index), $"The line has {points.Length} points.");
        points[index] = position;
        dirty = true;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)points.Length ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), $"The line has {points.Length} points.");

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        points = (Vector3[])positions.Clone();
        dirty = true;
    }

    /// <summary>Rebuilds the strip from the points, widths and gradient on the next draw.</summary>
    public void MarkDirty() => dirty = true;

    public override Bounds bounds
    {
        get
        {
            if (points.Length == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = worldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(points[0], m), Vector3.Zero);
            foreach (var p in points) b.Encapsulate(Vector3.Transform(p, m));
            float w = Math.Max(startWidthField, endWidthField) * multiplier;
            b.Encapsulate(b.min - new Vector3(w));
            b.Encapsulate(b.max + new Vector3(w));
            return b;
        }
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (points.Length < 2) return null;
            // The gradient may have been replaced or changed in place since the last frame.
            if (dirty || gradient != builtFrom || gradientVersion != GradientStamp()) Rebuild();
            return mesh;
        }
    }

    Gradient? builtFrom;
    int gradientVersion;

    int GradientStamp()
    {
        var h = new HashCode();
        foreach (var k in gradient.colorKeys) { h.Add(k.color); h.Add(k.time); }
        foreach (var k in gradient.alphaKeys) { h.Add(k.alpha); h.Add(k.time); }
        return h.ToHashCode();
    }

    /// <summary>The strip's vertices as drawn, in the object's local space (two per point).</summary>
    internal Mesh Rebuild()
    {
        dirty = false;
        builtFrom = gradient;
        gradientVersion = GradientStamp();
        int n = points.Length;
        Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal);
        var local = new Vector3[n];
        for (int i = 0; i < n; i++) local[i] = worldSpace ? Vector3.Transform(points[i], toLocal) : points[i];
        var verts = new Vector3[n * 2];
        var cols = new Color[n * 2];
        var norms = new Vector3[n * 2];
        var tris = new List<int>((n - 1) * 12);
        for (int i = 0; i < n; i++)
        {
            var dir = i == 0 ? local[1] - local[0] : i == n - 1 ? local[n - 1] - local[n - 2] : local[i + 1] - local[i - 1];
            var side = Vector3.Cross(dir, Vector3.UnitY);
            if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitZ);
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
            float f = i / (float)(n - 1);
            float half = 0.5f * multiplier * (startWidthField + (endWidthField - startWidthField) * f);
            verts[2 * i] = local[i] - side * half;
            verts[2 * i + 1] = local[i] + side * half;
            cols[2 * i] = cols[2 * i + 1] = gradient.Evaluate(f);
            norms[2 * i] = norms[2 * i + 1] = Vector3.UnitY;
        }
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            // Both windings, so the strip shows from above and below.
            tris.AddRange([a, c, b, b, c, d, a, b, c, b, d, c]);
        }
        mesh ??= new Mesh { name = "Line" };
        mesh.Clear();
        mesh.vertices = verts;
        mesh.normals = norms;
        mesh.colors = cols;
        mesh.triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
