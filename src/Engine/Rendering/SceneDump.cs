/*
 * Serializes the scene as a flat binary stream: magic, light and ambient, then the cameras with
 * their draw lists, then the meshes. TryWrite opens the file and Write fills it, with the Put
 * overloads storing vectors and matrices as consecutive floats. Draws refer to meshes by number,
 * and the numbered meshes follow after the last camera. The order of the writes is the format, so
 * a reader must change along with it.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// Writes what the window's cameras drew last (meshes, world matrices, colours, the camera and the
/// light) to a file, so that a benchmark can draw the very same scene without the engine. On when
/// MELLOWPOP_SCENE_DUMP names a file; written at the end of the run.
/// </summary>
public static class SceneDump
{
    public const string Variable = "MELLOWPOP_SCENE_DUMP";
    public const string Magic = "MPSD1";

    /// <summary>
    /// I/O and access failures are logged instead of thrown; other exceptions reach the caller.
    /// </summary>
    public static void TryWrite(string path)
    {
        try
        {
            using var w = new BinaryWriter(File.Create(path));
            Write(w);
            Log.Debug($"Scene written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the scene to {path}: {e.Message}");
        }
    }

    static void Write(BinaryWriter w)
    {
        w.Write(Magic);
        var (dir, light) = Light.Current();
        float amb = RenderSettings.ambientIntensity;
        Put(w, dir); Put(w, light);
        // Intensity is multiplied in here, so it has no field of its own.
        Put(w, Rgb(RenderSettings.ambientSkyColor) * amb); Put(w, Rgb(RenderSettings.ambientGroundColor) * amb);

        // Cameras that render to a texture are left out; the rest go from lowest to highest depth.
        var cams = Camera.Live.Where(c => c.targetTexture == null && c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();
        var meshes = new Dictionary<Mesh, int>();
        var order = new List<Mesh>();
        w.Write(cams.Count);
        foreach (var cam in cams)
        {
            var view = cam.worldToCameraMatrix;
            Put(w, view * cam.projectionMatrix);
            Put(w, (Vector4)cam.backgroundColor);
            w.Write((int)cam.clearFlags);
            var (opaque, transparent) = SceneRenderer.Collect(cam, view);
            w.Write(opaque.Count + transparent.Count);
            foreach (var (r, _, _) in opaque.Concat(transparent))
            {
                var mesh = ((MeshRenderer)r).Mesh!;
                // Ids follow first use: draws of A, B, A write 0, 1, 0, and order holds A, B,
                // which is how the mesh section is laid out.
                if (!meshes.TryGetValue(mesh, out int id))
                {
                    id = order.Count;
                    meshes[mesh] = id;
                    order.Add(mesh);
                }
                // Reading material instead would give the renderer its own copy. A missing
                // material is written as white, lit and opaque.
                var mat = r.sharedMaterial;
                w.Write(id);
                Put(w, r.transform.localToWorldMatrix);
                Put(w, (Vector4)(mat?.color ?? Color.white));
                w.Write(mat?.shader.lit ?? true);
                w.Write(mat?.transparent ?? false);
            }
        }
        w.Write(order.Count);
        foreach (var m in order)
        {
            var v = m.RawVertices;
            var tris = m.RawTriangles;
            // Normals carry no count of their own, so there must be one per vertex; if the counts
            // differ, flat normals are computed.
            var n = m.RawNormals.Length == v.Length ? m.RawNormals.ToArray() : GpuMesh.FlatNormals(v, tris);
            var cols = m.RawColors;
            w.Write(v.Length);
            foreach (var p in v) Put(w, p);
            foreach (var p in n) Put(w, p);
            // This flag tells the reader whether four colour components per vertex follow.
            w.Write(cols.Length == v.Length);
            if (cols.Length == v.Length) foreach (var c in cols) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
            w.Write(tris.Length);
            foreach (var t in tris) w.Write(t);
        }
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
    static void Put(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void Put(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }

    /// <summary>
    /// Row by row, with the translation in the fourth row, as System.Numerics lays it out.
    /// </summary>
    static void Put(BinaryWriter w, Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}
