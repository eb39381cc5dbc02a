/*
 * Copies a mesh's data into native buffers and uploads it once, in the constructor; later edits to
 * the source do not reach this copy. Version records which state was copied, and IsStale tells
 * whether the window it was made for is gone. Drawing code takes the handle from Native. Release
 * frees it at once on the calling thread, while the finalizer only queues the work in GpuContext
 * for the main thread.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>
/// The GPU copy of a <see cref="Mesh"/>. Triangles are flipped to the GPU's counter-clockwise
/// front faces; the tangent slot carries normals averaged per position, which the outline pass
/// pushes along so that hard edges do not split the outline.
/// </summary>
internal sealed unsafe class GpuMesh
{
    RL.Mesh mesh;
    readonly int generation = GpuContext.Generation;

    public int Version { get; }
    public bool IsStale => generation != GpuContext.Generation;
    public RL.Mesh Native => mesh;

    public GpuMesh(Mesh source)
    {
        Version = source.version;
        var v = source.RawVertices;
        var tris = source.RawTriangles;
        // Source normals count only when there is one per vertex; otherwise they are rebuilt from
        // the triangles.
        var normals = source.RawNormals.Length == v.Length ? source.RawNormals.ToArray() : FlatNormals(v, tris);
        var uvs = source.RawUVs;
        var cols = source.RawColors;
        var smooth = SmoothNormals(v, normals);

        // 16-bit indices cover up to 65535 vertices; larger meshes are sent unindexed.
        bool indexed = v.Length <= ushort.MaxValue;
        // Unindexed meshes need one vertex per triangle corner, so 100,000 triangles take 300,000
        // vertices however many are shared.
        int count = indexed ? v.Length : tris.Length;
        mesh = new RL.Mesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Tangents = (float*)RL.Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        // Colors stays null unless each vertex has a colour, and the loop below tests that
        // pointer.
        if (cols.Length == v.Length) mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(count * 4));

        for (int k = 0; k < count; k++)
        {
            // Unindexed corners are read in the order 0, 2, 1 to flip the winding: k = 3, 4, 5
            // reads tris[3], tris[5], tris[4].
            int i = indexed ? k : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            Put3(mesh.Vertices, k, v[i]);
            Put3(mesh.Normals, k, normals[i]);
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            mesh.TexCoords[k * 2] = uv.X;
            mesh.TexCoords[k * 2 + 1] = uv.Y;
            mesh.Tangents[k * 4] = smooth[i].X;
            mesh.Tangents[k * 4 + 1] = smooth[i].Y;
            mesh.Tangents[k * 4 + 2] = smooth[i].Z;
            mesh.Tangents[k * 4 + 3] = 1;
            if (mesh.Colors != null)
            {
                var c = cols[i];
                mesh.Colors[k * 4] = c.r; mesh.Colors[k * 4 + 1] = c.g; mesh.Colors[k * 4 + 2] = c.b; mesh.Colors[k * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                mesh.Indices[t] = (ushort)tris[t];
                mesh.Indices[t + 1] = (ushort)tris[t + 2];
                mesh.Indices[t + 2] = (ushort)tris[t + 1];
            }
        }
        RL.Raylib.UploadMesh(ref mesh, false);
    }

    static void Put3(float* dst, int k, Vector3 value)
    {
        dst[k * 3] = value.X; dst[k * 3 + 1] = value.Y; dst[k * 3 + 2] = value.Z;
    }

    internal static Vector3[] FlatNormals(ReadOnlySpan<Vector3> v, ReadOnlySpan<int> tris)
    {
        var n = new Vector3[v.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            // The cross product is left unnormalised; its length grows with the triangle's area,
            // so larger faces weigh more in the shared normal.
            var face = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]);
            n[tris[t]] += face; n[tris[t + 1]] += face; n[tris[t + 2]] += face;
        }
        // Vertices with no triangle, or only degenerate ones, have a near-zero sum that cannot be
        // normalised, so they point up.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> v, Vector3[] normals)
    {
        // Keyed by exact position, so the duplicates at a hard edge share one sum: a cube corner
        // with normals X, Y and Z gives (1, 1, 1) before normalising.
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < v.Length; i++)
            sums[v[i]] = sums.GetValueOrDefault(v[i]) + normals[i];
        var result = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var s = sums[v[i]];
            // Opposite normals cancel out, as on a two-sided sheet; each vertex then keeps its
            // own.
            result[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : normals[i];
        }
        return result;
    }

    public void Release()
    {
        if (mesh.VaoId != 0 && !IsStale && GpuContext.Available) RL.Raylib.UnloadMesh(mesh);
        // Clearing the handle makes a second Release do nothing.
        mesh = default;
        GC.SuppressFinalize(this);
    }

    ~GpuMesh()
    {
        if (mesh.VaoId == 0) return;
        // The lambda captures this copy rather than the object, so the queue does not keep the
        // finalized instance alive.
        var m = mesh;
        GpuContext.QueueRelease(generation, () => RL.Raylib.UnloadMesh(m));
    }
}
