/*
 * Draws the building icons through a real window and times them with an empty cache and then with
 * a filled one. Run clears the cache folder, draws the icons, reloads them from the same folder,
 * and times a whole catalogue start. WriteSheet then blends the icons into one image, and Street
 * lays out the same templates as a scene and captures it twice. Street comes last because it adds
 * its ground, models and camera to the host's scene.
 */
using System.Diagnostics;
using System.Numerics;
using Mellowpop.Content;
using Mellowpop.Content.Buildings;
using Mellowpop.Engine;

namespace Mellowpop.Bench;

/// <summary>
/// `icons [DIR]`: opens a window, draws every building icon from cold and reports the time, then
/// writes the icons as one contact sheet and a street view of all models to DIR. Needs a display
/// (run under xvfb-run for the software OpenGL renderer).
/// </summary>
public static class IconSheet
{
    public static void Run(string dir)
    {
        Quiet.FreshEngine();
        Directory.CreateDirectory(dir);
        var cache = Path.Combine(dir, "cache");
        // Deleting the old cache is what makes the first pass cold; leftover icons would not need
        // drawing.
        if (Directory.Exists(cache)) Directory.Delete(cache, true);
        using var host = new EngineHost(new RaylibBackend(1200, 900));
        WorldLook.Apply();
        host.Step();
        var entries = CatalogueFile.Load(CatalogueFile.DefaultPath);
        var templates = entries.Select(BuildingTemplates.Create).ToArray();
        var recorder = BuildingIcons.CreateRecorder();

        var icons = new BuildingIcons(entries, cache, onGpu: true);
        // The clock starts after the constructor, so the cold time covers DrawMissing alone. The
        // warm time below includes its constructor, since that is where cached icons are loaded.
        var sw = Stopwatch.StartNew();
        int drawn = icons.DrawMissing(templates, recorder);
        Console.WriteLine($"Cold icons: {drawn} of {entries.Count} drawn on the GPU in {sw.Elapsed.TotalMilliseconds:0} ms");

        sw.Restart();
        var warm = new BuildingIcons(entries, cache, onGpu: true);
        Console.WriteLine($"Warm icons: {warm.Missing.Count} missing, loaded in {sw.Elapsed.TotalMilliseconds:0} ms");

        // What a start with a warm cache adds: the catalogue file, the templates and the cached icons.
        sw.Restart();
        var warmEntries = CatalogueFile.Load(CatalogueFile.DefaultPath);
        BuildingCatalogue.Create(warmEntries, new BuildingIcons(warmEntries, cache, onGpu: true), out _);
        Console.WriteLine($"Warm catalogue: file, templates and icons in {sw.Elapsed.TotalMilliseconds:0} ms");

        WriteSheet(icons.textures, 8, Path.Combine(dir, "icons.png"));
        Street(host, templates, Path.Combine(dir, "street.png"));
        Console.WriteLine($"Wrote {dir}/icons.png and {dir}/street.png");
    }

    static void WriteSheet(Texture2D[] icons, int columns, string path)
    {
        // The row count rounds up, so 17 icons in 8 columns need (17 + 7) / 8 = 3 rows.
        int size = BuildingIcons.Size, rows = (icons.Length + columns - 1) / columns;
        var sheet = new Texture2D(columns * size, rows * size);
        var px = new Color32[sheet.width * sheet.height];
        // Paints a checkerboard of 32-pixel squares that shows through transparent icon areas.
        // Pixel (40, 0) has square indices 1 and 0, an odd sum, so it takes the darker colour.
        for (int i = 0; i < px.Length; i++) px[i] = (i / sheet.width / 32 + i % sheet.width / 32) % 2 == 0 ? new Color32(235, 235, 240, 255) : new Color32(210, 214, 222, 255);
        for (int i = 0; i < icons.Length; i++)
        {
            var src = icons[i].GetPixels32();
            // Pixel rows run from bottom to top, so the row number is flipped to put the first
            // icon at the top left. With 3 rows of 8, icon 9 goes to column 1 and one icon height
            // above the bottom.
            int ox = i % columns * size, oy = (rows - 1 - i / columns) * size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var s = src[x + y * size];
                    ref var d = ref px[ox + x + (oy + y) * sheet.width];
                    float a = s.a / 255f;
                    // Blends the icon over the checkerboard by its alpha: at 0 the background
                    // stays, at 255 the icon replaces it. The result is opaque.
                    d = new Color32((byte)(s.r * a + d.r * (1 - a)), (byte)(s.g * a + d.g * (1 - a)), (byte)(s.b * a + d.b * (1 - a)), 255);
                }
        }
        sheet.SetPixels32(px);
        File.WriteAllBytes(path, sheet.EncodeToPNG());
    }

    /// <summary>Every model on a ground plate, as the map camera sees them, with their shadows.</summary>
    static void Street(EngineHost host, Template[] templates, string path)
    {
        var ground = Primitives.Create(PrimitiveType.Cube, new Material { color = Color.FromHex("#9BC46A") }, "Ground");
        ground.transform.localScale = new Vector3(40, 0.2f, 40);
        // Lowering the plate by half its 0.2 thickness puts its top at height 0, where the models
        // stand.
        ground.transform.position = new Vector3(8, -0.1f, 6);
        float x = 0, z = 0, rowDepth = 0;
        foreach (var t in templates)
        {
            var shape = t.GetComponent<Map.BuildingComponent>()!.shape;
            // Starts a new row when the model would pass x = 20, moving on by the deepest
            // footprint plus a gap of 1. Models 3 wide start at 0, 4, 8, 12 and 16; the sixth
            // wraps.
            if (x + shape.columns > 20) { x = 0; z += rowDepth + 1; rowDepth = 0; }
            // The position is the footprint's centre, hence the halves: a 3-wide model starting at
            // x = 4 is placed at 5.5.
            EngineObject.Instantiate(t, new Vector3(x + shape.columns / 2f, 0, z + shape.rows / 2f), Quaternion.Identity);
            x += shape.columns + 1;
            rowDepth = MathF.Max(rowDepth, shape.rows);
        }
        var camObj = new SceneObject("Camera") { tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.fieldOfView = 40;
        camObj.transform.rotation = MathUtil.FromEuler(40f, 30f, 0f);
        // Backing away along the view direction keeps the chosen point in the middle of the
        // picture. The rotation must be set first, as forward depends on it.
        camObj.transform.position = new Vector3(10, 0, z / 2 + 1) - camObj.transform.forward * 30;
        host.StepFrames(3);
        ScreenCapture.CaptureScreenshot(path);
        host.StepFrames(2);
        // A close look at the first row, where shadows and seams show.
        camObj.transform.position = new Vector3(7, 0, 1) - camObj.transform.forward * 11;
        host.StepFrames(2);
        // Removing the extension first turns street.png into street-close.png.
        ScreenCapture.CaptureScreenshot(Path.ChangeExtension(path, null) + "-close.png");
        host.StepFrames(2);
    }
}
