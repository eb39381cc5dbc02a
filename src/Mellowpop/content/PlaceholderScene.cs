using System.Numerics;
using Mellowpop.Engine;

namespace Mellowpop.Content;

/// <summary>
/// Stand-in for the city until the map scene exists: a warm ground island with a few lit blocks and
/// trees under an orthographic camera angled like a city map, against a sky gradient.
/// </summary>
public static class PlaceholderScene
{
    public const int BuildIndex = 0;
    public const string Name = "Placeholder";

    public static void Register() => SceneManager.Register(BuildIndex, Name, Build);

    /// <summary>
    /// Makes a new material on each call; the trees below reuse two of them, while each block gets
    /// its own.
    /// </summary>
    static Material Lit(string hex) => new() { color = Color.FromHex(hex) };

    public static void Build(Scene scene)
    {
        RenderSettings.skyTopColor = Color.FromHex("#6FA8DC");
        RenderSettings.skyHorizonColor = Color.FromHex("#F3E6D3");

        var camObj = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10f;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        camObj.transform.rotation = MathUtil.FromEuler(35f, 45f, 0f);
        // Backs away from the origin along the view direction, so the origin is in the middle of
        // the picture. The rotation must be set first, as forward depends on it. With an
        // orthographic camera the 60 units do not change the apparent size; they only keep the
        // island, within about 10 units of the origin, between the clip planes.
        camObj.transform.position = -camObj.transform.forward * 60f;

        WorldLook.Apply();

        var ground = Primitives.Create(PrimitiveType.Cube, Lit("#E8B98A"), "Ground");
        ground.transform.localScale = new Vector3(14f, 0.6f, 14f);
        // Half the thickness down, which puts the upper face at y = 0.
        ground.transform.position = new Vector3(0, -0.3f, 0);

        var road = Primitives.Create(PrimitiveType.Cube, Lit("#B9A08A"), "Road");
        road.transform.localScale = new Vector3(14f, 0.62f, 1.6f);
        // Upper face at -0.29 + 0.31 = 0.02, just above the ground, so the two surfaces do not
        // flicker through each other.
        road.transform.position = new Vector3(0, -0.29f, 0);

        (Vector3 pos, Vector3 size, string hex)[] blocks =
        [
            (new(-3.5f, 0, -3.5f), new(2.4f, 2.5f, 2.4f), "#E07A5F"),
            (new(0.5f, 0, -3.8f), new(2.0f, 4.2f, 2.0f), "#81B29A"),
            (new(4f, 0, -3.2f), new(2.2f, 1.6f, 3.0f), "#F2CC8F"),
            (new(-4f, 0, 3.6f), new(2.6f, 3.4f, 2.2f), "#3D85C6"),
            (new(0.2f, 0, 3.4f), new(2.2f, 1.4f, 2.2f), "#C27BA0"),
            (new(3.8f, 0, 3.8f), new(2.0f, 5.0f, 2.0f), "#F6B26B"),
        ];
        // The number in the name comes from the place in the list, starting at 1. Reordering the
        // list or inserting an entry therefore changes which block a script taps.
        for (int i = 0; i < blocks.Length; i++)
        {
            var (pos, size, hex) = blocks[i];
            // Numbered so that a script can tap one block of the map.
            var b = Primitives.Create(PrimitiveType.Cube, Lit(hex), "block:" + (i + 1));
            b.transform.localScale = size;
            // Positions are given at ground level, so each block is raised by half its height: the
            // 4.2 tall one is centred at 2.1.
            b.transform.position = pos + new Vector3(0, size.Y / 2, 0);
        }

        var trunk = Lit("#8D6E63");
        var leaves = Lit("#6AA84F");
        foreach (var p in new Vector3[] { new(-1.6f, 0, -1.6f), new(2.2f, 0, 1.5f), new(-5.6f, 0, 0.2f), new(5.6f, 0, -0.6f) })
        {
            var t = Primitives.Create(PrimitiveType.Cylinder, trunk, "Trunk");
            // With a cylinder two units tall, as Unity's is, this makes a trunk 0.8 high standing
            // on the ground. The crown is 1.1 across and centred at 1.2, so it begins at 0.65 and
            // hides the trunk's top.
            t.transform.localScale = new Vector3(0.25f, 0.4f, 0.25f);
            t.transform.position = p + new Vector3(0, 0.4f, 0);
            var crown = Primitives.Create(PrimitiveType.Sphere, leaves, "Crown");
            crown.transform.localScale = new Vector3(1.1f);
            crown.transform.position = p + new Vector3(0, 1.2f, 0);
        }
    }
}
