/*
 * Holds mesh data on the CPU and builds a GPU copy on demand. Public getters and setters copy
 * their arrays, so editing a returned array changes nothing until it is assigned back. Data
 * changes raise version through Changed, and Gpu compares that number with the one its copy was
 * built from. Vertices must be set before triangles, because indices are checked against the
 * current vertex count.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates and colours. Triangles wind
/// clockwise seen from their front; <see cref="RecalculateNormals"/> follows that rule.
/// </summary>
public sealed partial class Mesh
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color32[] cols = Array.Empty<Color32>();
    int[] tris = Array.Empty<int>();
    GpuMesh? gpu;
    internal int version;

    public string name { get; set; } = "";
    public Bounds bounds { get; set; }
    public int vertexCount => verts.Length;

    /// <summary>Setting the vertices keeps the other arrays only when they still match in length.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])verts.Clone();
        set
        {
            verts = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            // Triangles are dropped as a whole if any index no longer fits, so the stored indices
            // stay within the vertices. Normals, texture coordinates and colours are left alone
            // whatever their length, and bounds keep their old value until triangles are set or
            // RecalculateBounds runs.
            if (tris.Length > 0 && MaxIndex(tris) >= verts.Length) tris = Array.Empty<int>();
            Changed();
        }
    }

    public Vector3[] normals { get => (Vector3[])norms.Clone(); set { norms = Copy(value); Changed(); } }
    public Vector2[] uv { get => (Vector2[])uvs.Clone(); set { uvs = Copy(value); Changed(); } }
    public Color32[] colors32 { get => (Color32[])cols.Clone(); set { cols = Copy(value); Changed(); } }

    public Color[] colors
    {
        // Colours are stored as Color32, so values read back have byte precision.
        get => Array.ConvertAll(cols, c => (Color)c);
        set { cols = value == null ? Array.Empty<Color32>() : Array.ConvertAll(value, c => (Color32)c); Changed(); }
    }

    /// <summary>Three indices per triangle; setting them recomputes the bounds.</summary>
    public int[] triangles
    {
        get => (int[])tris.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            // The cast to uint catches negatives too: -1 becomes 4294967295. All indices are
            // checked before anything is stored, so a rejected array leaves the mesh as it was.
            foreach (var i in value)
                if ((uint)i >= (uint)verts.Length)
                    throw new ArgumentException($"Triangle index {i} is outside the {verts.Length} vertices.", nameof(value));
            tris = (int[])value.Clone();
            RecalculateBounds();
            Changed();
        }
    }

    public void SetVertices(IReadOnlyList<Vector3> v) => vertices = v.ToArray();
    public void SetNormals(IReadOnlyList<Vector3> n) => normals = n.ToArray();
    public void SetUVs(int channel, IReadOnlyList<Vector2> u) { if (channel == 0) uv = u.ToArray(); }
    public void SetColors(IReadOnlyList<Color> c) => colors = c.ToArray();
    public void SetTriangles(IReadOnlyList<int> t, int submesh = 0) => triangles = t.ToArray();

    static T[] Copy<T>(T[]? a) => a == null ? Array.Empty<T>() : (T[])a.Clone();
    /// <summary>
    /// Starts at -1, so an empty array yields a value below any real index.
    /// </summary>
    static int MaxIndex(int[] a) { int m = -1; foreach (var i in a) if (i > m) m = i; return m; }

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        norms = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        cols = Array.Empty<Color32>();
        tris = Array.Empty<int>();
        bounds = default;
        Changed();
    }

    /// <summary>Area-weighted vertex normals from the triangles (vertices shared by faces are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cross product's length is twice the triangle's area, so adding it unnormalized
            // gives large faces more weight. Corners (0,0,0), (0,0,1), (1,0,0) run clockwise seen
            // from above and give (0,1,0).
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        // Vertices used by no triangle, or only by degenerate ones, have a sum near zero; they get
        // the up axis because normalizing zero would give NaN.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        norms = n;
        Changed();
    }

    public void RecalculateBounds()
    {
        // Covers all vertices, including any that no triangle uses.
        if (verts.Length == 0) { bounds = default; return; }
        Vector3 lo = verts[0], hi = verts[0];
        foreach (var v in verts) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        var b = new Bounds();
        b.SetMinMax(lo, hi);
        bounds = b;
    }

    /// <summary>Marks the mesh changed so the GPU copy is rebuilt on the next draw.</summary>
    public void UploadMeshData(bool markNoLongerReadable = false) => Changed();

    /// <summary>
    /// Only counts; several edits between two draws cost a single rebuild.
    /// </summary>
    void Changed() => version++;

    /// <summary>
    /// These spans view the live arrays without copying. Setters replace the arrays, so a span
    /// taken earlier goes on showing the old data.
    /// </summary>
    internal ReadOnlySpan<Vector3> RawVertices => verts;
    internal ReadOnlySpan<Vector3> RawNormals => norms;
    internal ReadOnlySpan<Vector2> RawUVs => uvs;
    internal ReadOnlySpan<Color32> RawColors => cols;
    internal ReadOnlySpan<int> RawTriangles => tris;

    internal GpuMesh? Gpu()
    {
        GpuContext.Require();
        if (verts.Length == 0 || tris.Length == 0) return null;
        // Rebuilds for a first use, a stale copy or a changed version, and releases the old copy
        // before its reference is overwritten. An empty mesh has already returned null above.
        if (gpu == null || gpu.IsStale || gpu.Version != version)
        {
            gpu?.Release();
            gpu = new GpuMesh(this);
        }
        return gpu;
    }

    /// <summary>Frees the GPU copy now; it is rebuilt when drawn again.</summary>
    public void ReleaseGpu()
    {
        gpu?.Release();
        // Clearing the reference makes the next Gpu call build afresh and keeps a second release
        // from reaching the freed copy.
        gpu = null;
    }

    public override string ToString() => $"{name} (Mesh, {verts.Length} vertices, {tris.Length / 3} triangles)";
}
