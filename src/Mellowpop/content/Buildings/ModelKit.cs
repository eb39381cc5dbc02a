using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles into one mesh. Every shape faces away from the
/// centre it is given, so the builders never think about winding. Parts that sit on a surface are
/// kept a little proud of it, so no two faces share a plane.
/// </summary>
public sealed class ModelKit
{
    public const float Proud = 0.015f;

    readonly List<Vector3> v = new(), n = new();
    readonly List<Color32> c = new();
    readonly List<int> t = new();

    public int TriangleCount => t.Count / 3;

    /// <summary>A triangle facing away from <paramref name="inside"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 d, Vector3 inside, Color color)
    {
        var face = Vector3.Cross(b - a, d - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, (a + b + d) / 3 - inside) < 0) { (b, d) = (d, b); face = -face; }
        var normal = Vector3.Normalize(face);
        Color32 col = color;
        int i = v.Count;
        v.Add(a); v.Add(b); v.Add(d);
        n.Add(normal); n.Add(normal); n.Add(normal);
        c.Add(col); c.Add(col); c.Add(col);
        t.Add(i); t.Add(i + 1); t.Add(i + 2);
    }

    /// <summary>A flat quad from four corners in order around it.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 inside, Color color)
    {
        Tri(a, b, d, inside, color);
        Tri(a, d, e, inside, color);
    }

    /// <summary>An axis-aligned box; the bottom is left out when it stands on the ground.</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false)
    {
        var m = (min + max) / 2;
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), m, color);
        if (bottom || min.Y > 0.001f) Quad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), m, color);
        Quad(P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0), m, color);
        Quad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), m, color);
        Quad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), m, color);
        Quad(P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), m, color);
    }

    /// <summary>A box centred on (x, z) standing from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public void Block(float x, float z, float sizeX, float sizeZ, float y0, float y1, Color color) =>
        Box(new Vector3(x - sizeX / 2, y0, z - sizeZ / 2), new Vector3(x + sizeX / 2, y1, z + sizeZ / 2), color);

    /// <summary>A prism or frustum of <paramref name="sides"/> sides: a cylinder when the radii agree, a cone when the top is 0.</summary>
    public void Frustum(Vector3 baseCenter, float radius, float topRadius, float height, int sides, Color color, bool bottom = false, float turn = 0)
    {
        var top = baseCenter + new Vector3(0, height, 0);
        var inside = baseCenter + new Vector3(0, height * 0.4f, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = turn + MathF.Tau * i / sides, a1 = turn + MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * radius; var b1 = baseCenter + d1 * radius;
            if (topRadius > 0.0001f)
            {
                var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
                Quad(b0, b1, t1, t0, inside, color);
                Tri(top, t0, t1, inside, color);
            }
            else Tri(b0, b1, top, inside, color);
            if (bottom || baseCenter.Y > 0.001f) Tri(baseCenter, b0, b1, inside, color);
        }
    }

    /// <summary>A low-poly sphere squashed to <paramref name="radii"/>; a half one is a dome on its base.</summary>
    public void Ball(Vector3 center, Vector3 radii, Color color, int sides = 8, int rings = 5, bool half = false, float turn = 0)
    {
        int r0 = half ? rings / 2 : 0;
        Vector3 P(int ring, int side)
        {
            float phi = MathF.PI * ring / rings - MathF.PI / 2;
            float th = turn + MathF.Tau * side / sides + (ring % 2) * MathF.PI / sides;
            return center + new Vector3(MathF.Cos(phi) * MathF.Cos(th) * radii.X, MathF.Sin(phi) * radii.Y, MathF.Cos(phi) * MathF.Sin(th) * radii.Z);
        }
        for (int ring = r0; ring < rings; ring++)
            for (int s = 0; s < sides; s++)
            {
                var a = P(ring, s); var b = P(ring, s + 1); var d = P(ring + 1, s); var e = P(ring + 1, s + 1);
                Tri(a, b, e, center, color);
                Tri(a, e, d, center, color);
            }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.vertices = v.ToArray();
        mesh.normals = n.ToArray();
        mesh.colors32 = c.ToArray();
        mesh.triangles = t.ToArray();
        return mesh;
    }

    internal ReadOnlySpan<Vector3> Vertices => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v);
    internal ReadOnlySpan<Vector3> Normals => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n);
    internal ReadOnlySpan<Color32> Colors => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c);
}
