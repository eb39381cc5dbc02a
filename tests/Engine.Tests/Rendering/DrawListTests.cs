/*
 * Checks which renderers SceneRenderer.Collect returns for a camera and in what order. Engine
 * state is static, so it is reset before and after the test. Cubes are placed along z in front of
 * a camera at the origin and recognised by name in the two returned lists.
 */
using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    public DrawListTests() { EngineLoop.ResetAll(); Log.ToConsole = false; }
    public void Dispose() => EngineLoop.ResetAll();

    /// <summary>
    /// The name carries the distance, so At(10) appears as "z10" in the expected lists.
    /// </summary>
    static MeshRenderer At(float z, Material? m = null, int layer = 0)
    {
        var go = Primitives.Create(PrimitiveType.Cube, m, "z" + z);
        go.transform.position = new Vector3(0, 0, z);
        go.layer = layer;
        return go.GetComponent<MeshRenderer>()!;
    }

    static string[] Names(List<(Renderer r, int queue, float depth)> list) => list.Select(x => x.r.name).ToArray();

    [Fact]
    public void CameraDrawsItsLayersOpaqueFrontToBackThenTransparentBackToFront()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // Clears bit 5 of the mask, so the cube on layer 5 is left out although it is the nearest.
        cam.cullingMask = ~(1 << 5);
        var glass = new Material { renderQueue = 3000 };
        At(10); At(2); At(6, glass); At(3, glass);
        At(1, layer: 5);
        // Queue 2500 still belongs to the opaque list, while 3000 goes to the transparent one.
        var overlay = At(20, new Material { renderQueue = 2500 });
        overlay.name = "overlay";
        var hidden = At(4);
        hidden.sceneObject.SetActive(false);
        // An active renderer without a mesh must appear in neither list.
        var noMesh = At(5);
        noMesh.GetComponent<MeshFilter>()!.sharedMesh = null;

        var (opaque, transparent) = SceneRenderer.Collect(cam, cam.worldToCameraMatrix);

        Assert.Equal(new[] { "z2", "z10", "overlay" }, Names(opaque));
        Assert.Equal(new[] { "z6", "z3" }, Names(transparent));
    }
}
