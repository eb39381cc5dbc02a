/*
 * Generates the built-in meshes from formulas rather than from asset files. The factory methods on
 * Mesh feed positions, normals and texture coordinates to a Builder, join them by vertex index and
 * finish with Build. Vertices must be added before a triangle names them, because Triangle and
 * CentroidNormal read the stored positions and normals. Factories need not care about index order:
 * they pass the direction a triangle should face and Triangle swaps two corners when needed.
 * Corners are duplicated wherever neighbouring faces need different normals or texture
 * coordinates.
 */
using System.Numerics;

namespace Mellowpop.Engine;

public enum PrimitiveType { Cube, Plane, Sphere, Cylinder, Quad }

public sealed partial class Mesh
{
    /// <summary>A unit cube centred on the origin, flat-shaded (24 vertices).</summary>
    public static Mesh CreateCube()
    {
        var b = new Builder();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // For the top and bottom faces the cross product with UnitY would be zero and collapse
            // the face, so UnitX stands in. On the four side faces v comes out as +Y, which keeps
            // textures upright: n = +Z gives u = +X, v = +Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build("Cube");
    }

    /// <summary>A flat square on the XZ plane facing up, <paramref name="size"/> wide, in a grid of cells.</summary>
    public static Mesh CreatePlane(float size = 10f, int cells = 10)
    {
        if (cells < 1) throw new ArgumentOutOfRangeException(nameof(cells));
        var b = new Builder();
        // A row has one more vertex than cells, so 10 cells give 11 × 11 = 121 vertices. Index i +
        // 1 is then the neighbour along X and i + row the one along Z.
        int row = cells + 1;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Vertex(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY, new Vector2(x / (float)cells, z / (float)cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                b.Triangle(i, i + row, i + 1, Vector3.UnitY);
                b.Triangle(i + 1, i + row, i + row + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    /// <summary>A 1×1 square on the XY plane facing -Z (towards a camera looking along +Z).</summary>
    public static Mesh CreateQuad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.Quad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), n);
        return b.Build("Quad");
    }

    /// <summary>A smooth sphere of radius 0.5 from <paramref name="longitude"/> × <paramref name="latitude"/> cells.</summary>
    public static Mesh CreateSphere(int longitude = 24, int latitude = 16)
    {
        // With a single latitude band both pole tests below would fail and no triangle would be
        // added; fewer than three longitudes enclose no volume.
        if (longitude < 3 || latitude < 2) throw new ArgumentOutOfRangeException(nameof(longitude));
        var b = new Builder();
        for (int la = 0; la <= latitude; la++)
        {
            float theta = MathF.PI * la / latitude; // 0 at the top pole
            // Runs to longitude inclusive: the last column repeats the first one's position but
            // carries u = 1, so the texture does not run backwards across the seam.
            for (int lo = 0; lo <= longitude; lo++)
            {
                float phi = 2 * MathF.PI * lo / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Vertex(n * 0.5f, n, new Vector2(lo / (float)longitude, 1 - la / (float)latitude));
            }
        }
        int row = longitude + 1;
        for (int la = 0; la < latitude; la++)
            for (int lo = 0; lo < longitude; lo++)
            {
                int i = la * row + lo;
                // In the top row i and i + 1 meet at the pole, and in the bottom row i + row and i
                // + row + 1 do, so the zero-area half of those cells is skipped. The defaults give
                // 24 × 16 × 2 - 48 = 720 triangles.
                if (la > 0) b.Triangle(i, i + 1, i + row, b.CentroidNormal(i, i + 1, i + row));
                if (la < latitude - 1) b.Triangle(i + 1, i + row + 1, i + row, b.CentroidNormal(i + 1, i + row + 1, i + row));
            }
        return b.Build("Sphere");
    }

    /// <summary>A cylinder of radius 0.5 and height 2 along Y, smooth sides and flat caps.</summary>
    public static Mesh CreateCylinder(int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments));
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Vertex(n * 0.5f + new Vector3(0, -1, 0), n, new Vector2(s / (float)segments, 0));
            b.Vertex(n * 0.5f + new Vector3(0, 1, 0), n, new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, bottom at even and top at odd indices, so i + 2 and i +
            // 3 are the next column's pair.
            int i = s * 2;
            var n = b.CentroidNormal(i, i + 1, i + 2);
            b.Triangle(i, i + 1, i + 2, n);
            b.Triangle(i + 2, i + 1, i + 3, n);
        }
        // The caps get vertices of their own because the side vertices hold outward normals. Both
        // caps use the same index order; Triangle reverses it for the top one.
        foreach (var y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            int center = b.Vertex(n, n, new Vector2(0.5f, 0.5f));
            int first = b.Count;
            for (int s = 0; s < segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Cos(phi) * 0.5f, y, MathF.Sin(phi) * 0.5f);
                b.Vertex(p, n, new Vector2(0.5f + p.X, 0.5f + p.Z));
            }
            // The modulo closes the fan: with 24 segments the last triangle joins rim vertices 23
            // and 0. No seam copy is needed, as cap texture coordinates follow from position.
            for (int s = 0; s < segments; s++) b.Triangle(center, first + s, first + (s + 1) % segments, n);
        }
        return b.Build("Cylinder");
    }

    /// <summary>
    /// Builds a new mesh with default dimensions on every call; Primitives.SharedMesh keeps one per
    /// type for reuse.
    /// </summary>
    public static Mesh CreatePrimitive(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CreateCube(),
        PrimitiveType.Plane => CreatePlane(),
        PrimitiveType.Sphere => CreateSphere(),
        PrimitiveType.Cylinder => CreateCylinder(),
        PrimitiveType.Quad => CreateQuad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>Collects vertices and triangles; each triangle is wound so that it faces the given side.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Positions, normals and texture coordinates grow in step, so one index addresses all
        /// three lists.
        /// </summary>
        readonly List<Vector3> v = new(), n = new();
        readonly List<Vector2> uv = new();
        /// <summary>
        /// Stays empty until a vertex brings a colour, and may then lag behind the positions until
        /// the next coloured vertex or Build fills the gap with white.
        /// </summary>
        readonly List<Color32> c = new();
        readonly List<int> t = new();

        public int Count => v.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 texCoord, Color32? color = null)
        {
            v.Add(position); n.Add(normal); uv.Add(texCoord);
            // If the fourth vertex is the first with a colour, three whites go in before it, so
            // that its colour lands at index 3.
            if (color is { } col) { while (c.Count < v.Count - 1) c.Add(new Color32(255, 255, 255, 255)); c.Add(col); }
            return v.Count - 1;
        }

        /// <summary>
        /// Gives Triangle an outward direction on curved surfaces by averaging the corner normals.
        /// Normals that cancel out fall back to UnitY, since normalizing a zero vector yields NaN.
        /// </summary>
        public Vector3 CentroidNormal(int a, int b, int d)
        {
            var s = n[a] + n[b] + n[d];
            return s.LengthSquared() > 0 ? Vector3.Normalize(s) : Vector3.UnitY;
        }

        /// <summary>Adds a triangle facing <paramref name="front"/> (clockwise seen from there).</summary>
        public void Triangle(int a, int b, int d, Vector3 front)
        {
            // The sign of the dot product tells which side the corners face. Edges +Z then +X give
            // +Y, so with front = UnitY the order stays; with -UnitY, b and d swap. A zero result
            // leaves the order alone.
            var face = Vector3.Cross(v[b] - v[a], v[d] - v[a]);
            if (Vector3.Dot(face, front) < 0) (b, d) = (d, b);
            t.Add(a); t.Add(b); t.Add(d);
        }

        /// <summary>A flat quad from four corners in order around it, with texture coordinates 0..1.</summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color32? color = null)
        {
            int i = Vertex(p0, normal, new Vector2(0, 0), color);
            Vertex(p1, normal, new Vector2(1, 0), color);
            Vertex(p2, normal, new Vector2(1, 1), color);
            Vertex(p3, normal, new Vector2(0, 1), color);
            // Both triangles share the p0–p2 diagonal, which covers the quad only if the corners
            // were passed in order around it.
            Triangle(i, i + 1, i + 2, normal);
            Triangle(i, i + 2, i + 3, normal);
        }

        /// <summary>An axis-aligned box from its minimum to its maximum corner, flat-shaded.</summary>
        public void Box(Vector3 min, Vector3 max, Color32? color = null)
        {
            var center = (min + max) * 0.5f;
            var half = (max - min) * 0.5f;
            Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
            foreach (var nrm in axes)
            {
                var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, nrm);
                var w = Vector3.Cross(nrm, u);
                // The component-wise product picks the signed half extent along the normal. For a
                // box from (0, 0, 0) to (2, 4, 6), the -Y face is centred at (1, 2 - 2, 3) = (1,
                // 0, 3).
                var c0 = center + nrm * half;
                var du = u * half; var dw = w * half;
                Quad(c0 - du - dw, c0 + du - dw, c0 + du + dw, c0 - du + dw, nrm, color);
            }
        }

        public Mesh Build(string name = "")
        {
            var m = new Mesh { name = name };
            m.vertices = v.ToArray();
            m.normals = n.ToArray();
            m.uv = uv.ToArray();
            // Colours are set only if some vertex had one; the padding covers uncoloured vertices
            // added after the last coloured one.
            if (c.Count > 0) { while (c.Count < v.Count) c.Add(new Color32(255, 255, 255, 255)); m.colors32 = c.ToArray(); }
            m.triangles = t.ToArray();
            return m;
        }
    }
}
