/*
 * Finds the mesh through the filter on the same object and derives the world box from the mesh's
 * local box.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    internal override Mesh? DrawnMesh => Mesh;

    /// <summary>
    /// The filter is cached and looked up again once missing or destroyed; without one the result
    /// is null.
    /// </summary>
    internal Mesh? Mesh => (filter != null && !filter.IsDestroyed ? filter : filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return new Bounds(transform.position, Vector3.Zero);
            var local = mesh.bounds;
            var m = transform.localToWorldMatrix;
            // Starts at the transformed centre so the world origin isn't drawn into the box. Bits
            // of i choose corners: 5 means hi.X, lo.Y, hi.Z.
            var result = new Bounds(Vector3.Transform(local.center, m), Vector3.Zero);
            var lo = local.min; var hi = local.max;
            for (int i = 0; i < 8; i++)
                result.Encapsulate(Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m));
            return result;
        }
    }
}
