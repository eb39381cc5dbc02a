/*
 * Verifies mesh geometry: the built-in primitives, hand-made meshes, the box builder and the world
 * bounds of a renderer. Facing is judged from triangle winding through cross products, apart from
 * the stored normals. Round hides float noise where sizes and centres are compared exactly.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class MeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12, 1, 1, 1)]
    [InlineData(PrimitiveType.Plane, 121, 200, 10, 0, 10)]
    [InlineData(PrimitiveType.Quad, 4, 2, 1, 1, 0)]
    [InlineData(PrimitiveType.Sphere, 25 * 17, 24 * 2 * 15, 1, 1, 1)]
    [InlineData(PrimitiveType.Cylinder, 50 + 2 * 25, 24 * 2 + 24 * 2, 1, 2, 1)]
    public void PrimitivesHaveTheirShapeAndUnitNormals(PrimitiveType type, int vertices, int triangles, float sx, float sy, float sz)
    {
        // The counts follow from the layout. A plane of 10 by 10 cells has 11 * 11 = 121 vertices
        // and 200 triangles. The sphere has 24 segments with a repeated seam column, so 25 by 17
        // vertices; its 16 bands give 24 * 2 * 15 triangles because the two pole bands have one
        // triangle per segment instead of two.
        var m = Mesh.CreatePrimitive(type);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles * 3, m.triangles.Length);
        Assert.Equal(new Vector3(sx, sy, sz), Round(m.bounds.size));
        Assert.Equal(Vector3.Zero, Round(m.bounds.center));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.Equal(m.vertexCount, m.uv.Length);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Theory]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cylinder)]
    public void ClosedPrimitivesFaceOutwardWithClockwiseFronts(PrimitiveType type)
    {
        var m = Mesh.CreatePrimitive(type);
        var v = m.vertices;
        var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The shapes are convex and centred on the origin, so a face points outward exactly
            // when its cross product agrees with the direction to its centroid. Flat shapes
            // through the origin would give a dot product of zero, so they have their own test.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"triangle {i / 3} of {type} faces inward");
        }
    }

    [Fact]
    public void PlaneFacesUpAndQuadFacesTheDefaultCamera()
    {
        Assert.All(Normals(Mesh.CreatePlane()), n => Assert.True(n.Y > 0.99f));
        Assert.All(Normals(Mesh.CreateQuad()), n => Assert.True(n.Z < -0.99f));
    }

    /// <summary>
    /// Derives one normal per triangle from the index order, so a wrong winding shows up even if
    /// the stored normals are right.
    /// </summary>
    static IEnumerable<Vector3> Normals(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            yield return Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
    }

    [Fact]
    public void CustomMeshRecalculatesNormalsAndBounds()
    {
        // Vertices must be set before triangles, because indices are checked against the current
        // vertex count. The fourth vertex belongs to no triangle yet still stretches the bounds to
        // height 2.
        var m = new Mesh
        {
            vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 2, 1)],
            triangles = [0, 1, 2],
        };
        m.RecalculateNormals();
        Assert.Equal(Vector3.UnitY, m.normals[0]);
        Assert.Equal(new Vector3(1, 2, 1), m.bounds.size);
        Assert.Equal(new Vector3(0.5f, 1, 0.5f), m.bounds.center);
    }

    [Fact]
    public void BadTrianglesAreRefusedAndTheMeshKeepsItsOwn()
    {
        var m = new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        // Index 3 is out of range for three vertices, and the next line fails because two indices
        // are no whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => m.triangles = [0, 1]);
        Assert.Equal(new[] { 0, 1, 2 }, m.triangles);
        // Fewer vertices than the triangles use drops the triangles rather than leaving them dangling.
        m.vertices = [Vector3.Zero];
        Assert.Empty(m.triangles);
    }

    [Fact]
    public void ArraysHandedOutAreCopies()
    {
        var m = Mesh.CreateCube();
        var v = m.vertices;
        v[0] = new Vector3(99);
        Assert.NotEqual(new Vector3(99), m.vertices[0]);
    }

    [Fact]
    public void BuilderBoxIsAClosedColouredBox()
    {
        var b = new Mesh.Builder();
        b.Box(new Vector3(0, 0, 0), new Vector3(2, 3, 4), new Color32(10, 20, 30, 255));
        var m = b.Build("box");
        // Four vertices for each of six faces: corners are not shared between faces.
        Assert.Equal(24, m.vertexCount);
        Assert.Equal(new Vector3(2, 3, 4), m.bounds.size);
        Assert.All(m.colors32, c => Assert.Equal(new Color32(10, 20, 30, 255), c));
    }

    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        EngineLoop.ResetAll();
        var go = Primitives.Create(PrimitiveType.Cube);
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 4, 6);
        var r = go.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(10, 0, 0), r.bounds.center);
        Assert.Equal(new Vector3(2, 4, 6), Round(r.bounds.size));
        EngineLoop.ResetAll();
    }
}
