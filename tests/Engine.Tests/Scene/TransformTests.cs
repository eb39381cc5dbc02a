/*
 * Checks how local and world poses are turned into each other through a parent, and how Euler
 * angles, Rotate, LookAt and Translate act on a transform. Pair gives most parenting tests a
 * parent that is moved, turned and scaled at once, so a mistake in the order of those three steps
 * shows up in the numbers. Results go through Near and SameRotation because the trigonometry
 * rounds.
 */
using System.Numerics;

namespace Mellowpop.Engine.Tests;

public sealed class TransformTests : HeadlessTest
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Opposite quaternions describe one rotation, so the absolute dot product is compared with
    /// one.
    /// </summary>
    static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    static (Transform parent, Transform child) Pair()
    {
        var p = new SceneObject("p").transform;
        p.position = new Vector3(10, 0, 0);
        p.rotation = MathUtil.FromEuler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", parent: p).transform;
        return (p, c);
    }

    [Fact]
    public void WorldPoseComposesParentTranslationRotationAndScale()
    {
        var (p, c) = Pair();
        c.localPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), c.position);
        Near(new Vector3(2, 2, 2), c.lossyScale);
        c.position = new Vector3(10, 4, 0);
        // The world offset from the parent is (0, 4, 0); yaw leaves Y alone and the scale of 2
        // halves it.
        Near(new Vector3(0, 2, 0), c.localPosition);
        Near(c.position, p.TransformPoint(c.localPosition));
        Near(c.localPosition, p.InverseTransformPoint(c.position));
        c.localRotation = MathUtil.FromEuler(0, 90, 0);
        // The yaws add up: 90 from the parent and 90 of its own.
        SameRotation(MathUtil.FromEuler(0, 180, 0), c.rotation);
        c.rotation = Quaternion.Identity;
        // To face world +Z under a parent turned by 90, the child has to turn back by 90.
        SameRotation(MathUtil.FromEuler(0, -90, 0), c.localRotation);
        Near(new Vector3(0, 0, 1), c.forward);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalPose()
    {
        var (p, _) = Pair();
        var a = new SceneObject("a").transform;
        a.position = new Vector3(1, 2, 3);
        a.rotation = MathUtil.FromEuler(10, 20, 30);
        a.SetParent(p, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), a.position);
        SameRotation(MathUtil.FromEuler(10, 20, 30), a.rotation);
        // The parent scales by 2, so keeping the world size needs a smaller local scale. That
        // scale is uniform, so the turned child gets no shear and can return to exactly one.
        Near(Vector3.One, a.lossyScale);

        var b = new SceneObject("b").transform;
        b.localPosition = new Vector3(1, 0, 0);
        b.SetParent(p, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), b.localPosition);
        // The offset (1, 0, 0) doubles to 2, yaw 90 turns +X into -Z, and adding the parent's
        // position gives (10, 0, -2).
        Near(new Vector3(10, 0, -2), b.position);

        // Assigning the parent property keeps the world pose, and a transform without a parent
        // becomes a root of the active scene.
        b.parent = null;
        Near(new Vector3(10, 0, -2), b.position);
        Assert.Contains(b.sceneObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    /// <summary>
    /// The angles lie in 0 to 360 with X below 90. Outside that range other angles can describe the
    /// same rotation, and reading back component by component would not match.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 270)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 15, 60)]
    public void EulerAnglesInDegreesRoundTrip(float x, float y, float z)
    {
        var t = new SceneObject("a").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.eulerAngles, 1e-2f);
        t.localEulerAngles = new Vector3(x, y, z);
        SameRotation(MathUtil.FromEuler(x, y, z), t.localRotation);
    }

    /// <summary>
    /// Fixes the direction of each turn: yaw 90 takes forward to +X, pitch 90 points it down, and
    /// roll 90 takes right to up.
    /// </summary>
    [Fact]
    public void EulerAnglesFollowTheZThenXThenYOrder()
    {
        var t = new SceneObject("a").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        t.eulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, t.forward);
        t.eulerAngles = new Vector3(0, 0, 90);
        Near(Vector3.UnitY, t.right);
        Near(new Vector3(0, 0, 90), t.eulerAngles, 1e-2f);
    }

    [Fact]
    public void RotateTurnsAboutTheObjectsOwnAxesAndLookAtFacesTheTarget()
    {
        var t = new SceneObject("a").transform;
        t.Rotate(new Vector3(0, 90, 0));
        t.Rotate(new Vector3(0, 90, 0));
        // Two quarter turns add up to a half turn, so Rotate builds on the current rotation and
        // does not replace it.
        Near(-Vector3.UnitZ, t.forward);
        t.position = new Vector3(1, 0, 0);
        // The target differs from the position only along Z, so the object must face +Z whatever
        // its earlier rotation.
        t.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, t.forward);
        t.Translate(new Vector3(0, 1, 0));
        Near(new Vector3(1, 1, 0), t.position);
    }
}
