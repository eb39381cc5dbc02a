/*
 * Checks the 3D queries, sphere overlap and ray casts, against boxes and spheres whose answers can
 * be worked out by hand. Box and Sphere put a shape into the scene and the tests query it at once,
 * mostly without stepping a frame. A change to a transform, a parent, a shape or its enabled state
 * must therefore show in the very next query. Near compares points with a tolerance, because
 * turned and scaled shapes give rounding errors.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class PhysicsTests : HeadlessTest
{
    /// <summary>
    /// Layer numbers, not masks: a query needs 1 &lt;&lt; Buildings, which is 256.
    /// </summary>
    const int Buildings = 8, Ground = 9;

    /// <summary>
    /// The optional vectors and the rotation are nullable because values such as Vector3.One are
    /// not compile-time constants and cannot be defaults; null stands for unit size, no turn and
    /// unit scale.
    /// </summary>
    static BoxCollider Box(Vector3 pos, Vector3? size = null, int layer = 0, Quaternion? rot = null, Vector3? scale = null)
    {
        var o = new SceneObject("box") { layer = layer };
        o.transform.position = pos;
        o.transform.rotation = rot ?? Quaternion.Identity;
        o.transform.localScale = scale ?? Vector3.One;
        var b = o.AddComponent<BoxCollider>();
        b.size = size ?? Vector3.One;
        return b;
    }

    static SphereCollider Sphere(Vector3 pos, float radius = 0.5f, int layer = 0)
    {
        var o = new SceneObject("sphere") { layer = layer };
        o.transform.position = pos;
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-3f, $"expected {e}, got {a}");

    [Theory]
    // sphere centre x, radius -> touches a unit box at the origin
    [InlineData(0.0f, 0.1f, true)]
    [InlineData(0.9f, 0.41f, true)]
    [InlineData(0.9f, 0.39f, false)]
    [InlineData(3.0f, 1.0f, false)]
    public void OverlapSphereFindsBoxesItTouches(float x, float r, bool touches)
    {
        // The box reaches 0.5 from its centre, so a sphere at 0.9 has a gap of 0.4 to close:
        // radius 0.41 touches and 0.39 does not.
        var box = Box(Vector3.Zero);
        Assert.Equal(touches, Physics.CheckSphere(new Vector3(x, 0, 0), r));
        Assert.Equal(touches ? new Collider[] { box } : [], Physics.OverlapSphere(new Vector3(x, 0, 0), r));
    }

    [Fact]
    public void OverlapSphereSeesTurnedAndScaledBoxesAndSpheres()
    {
        // A 4 x 1 x 1 bar turned 90 degrees about y reaches along z.
        Box(Vector3.Zero, new Vector3(4, 1, 1), rot: MathUtil.FromEuler(0, 90, 0));
        // The turned bar covers -2 to 2 on z but only -0.5 to 0.5 on x, so 1.8 is inside along one
        // axis and outside along the other.
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 1.8f), 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(1.8f, 0, 0), 0.1f));
        var scaled = Box(new Vector3(10, 0, 0), scale: new Vector3(3, 1, 1));
        // Scale 3 stretches the box to 8.5 to 11.5 on x.
        Assert.True(Physics.CheckSphere(new Vector3(11.4f, 0, 0), 0.01f));
        Assert.Equal(new Vector3(3, 1, 1), scaled.bounds.size);
        var s = Sphere(new Vector3(0, 10, 0), 1);
        // A sphere stays round under an uneven scale: the factor 2 on y applies on all axes, so
        // radius 1 becomes 2, the top is at y = 12 and the bounds are 4 each way.
        s.transform.localScale = new Vector3(1, 2, 1);
        Assert.True(Physics.CheckSphere(new Vector3(0, 11.9f, 0), 0.05f));
        Assert.Equal(new Vector3(4, 4, 4), s.bounds.size);
    }

    [Fact]
    public void QueriesHonourLayerMasksAndEnabledState()
    {
        var b = Box(Vector3.Zero, layer: Buildings);
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f, 1 << Buildings));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f, 1 << Ground));
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _, 100, 1 << Ground));
        b.enabled = false;
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f, Physics.AllLayers));
        b.enabled = true;
        // The collider itself is enabled again, so the inactive object alone must keep it out of
        // the query.
        b.sceneObject.SetActive(false);
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, 1));
        b.sceneObject.SetActive(true);
        EngineObject.Destroy(b.sceneObject);
        // Destroy waits for the end of the frame, so the count drops only after a step.
        host.Step();
        Assert.Equal(0, Physics.colliderCount);
    }

    [Fact]
    public void IgnoreRaycastLayerIsSkippedByDefault()
    {
        // Layer 2 is left out of the default ray mask; naming AllLayers brings it back.
        Box(Vector3.Zero, layer: 2);
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.False(Physics.Raycast(down, out _));
        Assert.True(Physics.Raycast(down, out _, 100, Physics.AllLayers));
    }

    [Fact]
    public void RaycastReturnsTheNearestHitWithPointNormalAndDistance()
    {
        var ground = Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), layer: Ground);
        var house = Box(new Vector3(3, 1, 0), new Vector3(2, 2, 2), layer: Buildings);
        // The direction has length 2, yet the distance comes back in world units because the ray
        // normalises it: 50 - 2 = 48, the top of the house.
        var down = new Ray(new Vector3(3, 50, 0), new Vector3(0, -2, 0));
        Assert.True(Physics.Raycast(down, out var hit, 5000, (1 << Ground) | (1 << Buildings)));
        Assert.Same(house, hit.collider);
        Assert.Same(house.transform, hit.transform);
        Near(new Vector3(3, 2, 0), hit.point);
        Near(Vector3.UnitY, hit.normal);
        Assert.Equal(48, hit.distance, 3);
        // With the house masked out, the ray goes on to the ground at y = 0.
        Assert.True(Physics.Raycast(down, out hit, 5000, 1 << Ground));
        Assert.Same(ground, hit.collider);
        Near(new Vector3(3, 0, 0), hit.point);
        // The nearest surface is 48 away, beyond the limit of 10. A miss also clears hit, so the
        // ground found above does not linger in it.
        Assert.False(Physics.Raycast(down, out hit, 10, Physics.AllLayers));
        Assert.Null(hit.collider);
    }

    [Fact]
    public void RaysHitTurnedBoxesOnTheirFacesAndSpheresOnTheirSurface()
    {
        var box = Box(Vector3.Zero, new Vector3(2, 2, 2), rot: MathUtil.FromEuler(0, 45, 0));
        var ray = new Ray(new Vector3(-10, 0, 0), Vector3.UnitX);
        Assert.True(Physics.Raycast(ray, out var hit));
        // Turned by 45 degrees, the box points a vertical edge at the ray, half a diagonal or
        // 1.414 from the centre.
        Assert.Equal(10 - MathF.Sqrt(2), hit.distance, 3);
        // Off the corner the ray meets one face: the hit lies on that face's plane, one unit out.
        Assert.True(Physics.Raycast(new Ray(new Vector3(-10, 0, 0.5f), Vector3.UnitX), out hit));
        Assert.Equal(-MathF.Sqrt(0.5f), hit.normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(hit.normal.Z), 3);
        Assert.Equal(1, Vector3.Dot(hit.point, hit.normal), 3);
        // Removes the box at once; Destroy would leave it in the queries below, since no step
        // follows.
        EngineObject.DestroyImmediate(box.sceneObject);

        var s = Sphere(new Vector3(0, 0, 5), 1);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Same(s, hit.collider);
        Assert.Equal(4, hit.distance, 4);
        Near(-Vector3.UnitZ, hit.normal);
        // Passes 0.01 above the sphere of radius 1; the next ray points away from it, and shapes
        // behind the origin do not count.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 1.01f, 0), Vector3.UnitZ), out _));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void RaysStartingInsideAShapeDoNotHitIt()
    {
        Box(Vector3.Zero, new Vector3(4, 4, 4));
        Sphere(new Vector3(20, 0, 0), 3);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out _));
        Assert.False(Physics.Raycast(new Ray(new Vector3(20, 0, 0), Vector3.UnitY), out _));
        // A ray without a direction answers with a miss too.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
    }

    [Fact]
    public void RaycastAllListsEveryHitNearestFirst()
    {
        // Created out of order, so the sorted result cannot come from the order of creation.
        var far = Box(new Vector3(0, 0, 30));
        var near = Sphere(new Vector3(0, 0, 10));
        var mid = Box(new Vector3(0, 0, 20), scale: new Vector3(3, 3, 3));
        Box(new Vector3(5, 0, 15));
        var hits = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(new Collider[] { near, mid, far }, hits.Select(h => h.collider));
        // Each distance is the centre minus the half size: 10 - 0.5, 20 - 1.5 for the box scaled
        // by 3, and 30 - 0.5. The box at x = 5 lies off the ray, and a limit of 25 leaves the
        // first two.
        Assert.Equal(new[] { 9.5f, 18.5f, 29.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.Equal(2, Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 25).Length);
    }

    [Fact]
    public void ColliderCentresAndClosestPointsUseLocalSpace()
    {
        var b = Box(new Vector3(10, 0, 0), scale: new Vector3(2, 2, 2));
        b.center = new Vector3(1, 0, 0);
        // The local centre offset of 1 is doubled by the scale, so the box sits at 12 and its
        // faces at 11 and 13. A point inside the box is its own closest point.
        Near(new Vector3(12, 0, 0), b.bounds.center);
        Near(new Vector3(13, 0, 0), b.ClosestPoint(new Vector3(20, 0, 0)));
        Near(new Vector3(12, 0.5f, 0), b.ClosestPoint(new Vector3(12, 0.5f, 0)));
        var r = new Ray(Vector3.Zero, new Vector3(0, 3, 4));
        // (0, 3, 4) has length 5, so five units along the normalised direction lead back to it.
        Near(new Vector3(0, 3, 4), r.GetPoint(5));
        Assert.Equal(1, r.direction.Length(), 5);
    }

    [Fact]
    public void QueriesFollowMovesOfTheObjectItsParentsAndTheShape()
    {
        var parent = new SceneObject("parent");
        var b = Box(Vector3.Zero);
        // The parent is still at the origin, so the box stays where it was.
        b.transform.SetParent(parent.transform);
        var s = Sphere(new Vector3(0, 10, 0));
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f));
        parent.transform.position = new Vector3(5, 0, 0);
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(Physics.CheckSphere(new Vector3(5, 0, 0), 0.1f));
        parent.transform.localScale = new Vector3(4, 1, 1);
        // Scale 4 about x = 5 makes the box span 3 to 7.
        Assert.True(Physics.CheckSphere(new Vector3(6.9f, 0, 0), 0.1f));
        b.size = new Vector3(0.1f, 1, 1);
        // Now 0.1 * 4 = 0.4 wide, the box spans 4.8 to 5.2 and no longer reaches 6.9.
        Assert.False(Physics.CheckSphere(new Vector3(6.9f, 0, 0), 0.1f));
        b.center = new Vector3(0.45f, 0, 0);
        // The centre moves by 0.45 * 4 = 1.8 to x = 6.8, so the box spans 6.6 to 7.
        Assert.True(Physics.CheckSphere(new Vector3(6.9f, 0, 0), 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 11.2f, 0), 0.1f));
        // The top of the sphere rises from 10.5 to 11.5, past the query's lower end at 11.1.
        s.radius = 1.5f;
        Assert.True(Physics.CheckSphere(new Vector3(0, 11.2f, 0), 0.1f));
        parent.transform.rotation = MathUtil.FromEuler(0, 90, 0);
        // The quarter turn of the parent swings the offset of 1.8 from x to -z, so the ray comes
        // down on the box at (5, 0, -1.8).
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 10, -1.8f), -Vector3.UnitY), out var hit));
        Assert.Same(b, hit.collider);
    }
}
