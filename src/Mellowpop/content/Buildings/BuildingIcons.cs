using System.Numerics;
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Content.Buildings;

/// <summary>
/// The building icons and their cache in the data folder. A cached icon is named by its entry's
/// content hash and the renderer that drew it, so a changed entry (or new model code) draws anew
/// and a start with nothing changed draws none. Until an icon is drawn its picture is a plain
/// placeholder; drawing writes into the same texture, so sprites made from it update in place.
/// </summary>
public sealed class BuildingIcons
{
    public const int Size = 256;
    const string Gpu = "gpu", Soft = "soft";

    readonly IReadOnlyList<CatalogueEntry> entries;
    readonly string folder;
    readonly List<int> missing = new();

    public BuildingIcons(IReadOnlyList<CatalogueEntry> entries, string folder, bool onGpu)
    {
        this.entries = entries;
        this.folder = folder;
        OnGpu = onGpu;
        textures = new Texture2D[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var tex = Load(FileFor(e, onGpu ? Gpu : Soft)) ?? (onGpu ? null : Load(FileFor(e, Gpu)));
            if (tex == null)
            {
                // A picture from the other renderer will do until this one has drawn its own.
                tex = (onGpu ? Load(FileFor(e, Soft)) : null) ?? Placeholder(e);
                missing.Add(i);
            }
            tex.name = e.name;
            textures[i] = tex;
        }
    }

    public static string DefaultFolder => Path.Combine(Application.persistentDataPath, "icons");

    public bool OnGpu { get; }
    public Texture2D[] textures { get; }
    /// <summary>Catalogue indexes whose icon is not drawn yet.</summary>
    public IReadOnlyList<int> Missing => missing;

    string FileFor(CatalogueEntry e, string renderer) => Path.Combine(folder, $"{e.index:D2}-{e.contentHash}-{renderer}.png");

    static Texture2D? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var tex = new Texture2D(2, 2);
            if (tex.LoadImage(File.ReadAllBytes(path)) && tex.width == Size && tex.height == Size) return tex;
            Log.Error($"Icon {path} is not a {Size}x{Size} picture; drawing it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"Could not read icon {path}: {e.Message}");
        }
        return null;
    }

    /// <summary>A round tile in the building's colours.</summary>
    public static Texture2D Placeholder(CatalogueEntry e)
    {
        var px = new Color32[Size * Size];
        Color32 body = e.hints.body, roof = e.hints.roofColor;
        float c = (Size - 1) / 2f, outer = Size * 0.42f, inner = Size * 0.34f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = new Vector2(x - c, y - c).Length();
                if (d > outer + 1) continue;
                var col = d > inner ? roof : body;
                col.a = (byte)(Math.Clamp(outer + 1 - d, 0, 1) * 255);
                px[x + y * Size] = col;
            }
        var tex = new Texture2D(Size, Size);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Draws every missing icon from its template with the recorder's camera framed on it, stores it
    /// in the cache and returns how many were drawn. Old pictures of a redrawn entry are removed.
    /// </summary>
    public int DrawMissing(IReadOnlyList<Template> templates, TransparentBackgroundScreenshotRecorder recorder)
    {
        int drawn = 0;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"No icon cache at {folder}: {e.Message}"); }
        foreach (int i in missing.ToArray())
        {
            var e = entries[i];
            SceneObject? model = null;
            try
            {
                model = EngineObject.Instantiate(templates[i], new Vector3(0, -500, 0), Quaternion.Identity);
                foreach (var shadow in model.GetComponentsInChildren<GroundShadow>(true)) shadow.sceneObject.SetActive(false);
                // Framed for the square picture: the window's shape drew icons small in a tall window.
                ScreenshotTaker.FocusCameraOnObject(recorder.captureCamera!, model, log: false, aspect: 1f);
                recorder.subject = model;
                var picture = recorder.Capture();
                textures[i].Reinitialize(Size, Size);
                textures[i].SetPixels32(picture.GetPixels32());
                textures[i].Apply();
                Store(e, picture, recorder.lastOnGpu ? Gpu : Soft);
                missing.Remove(i);
                drawn++;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Exception(ex, "Drawing the icon of " + e.name);
            }
            finally
            {
                recorder.subject = null;
                if (model != null) EngineObject.DestroyImmediate(model);
            }
        }
        return drawn;
    }

    void Store(CatalogueEntry e, Texture2D picture, string renderer)
    {
        try
        {
            foreach (var old in Directory.EnumerateFiles(folder, $"{e.index:D2}-*.png"))
            {
                var name = Path.GetFileName(old);
                if (!name.StartsWith($"{e.index:D2}-{e.contentHash}-", StringComparison.Ordinal)) File.Delete(old);
            }
            var path = FileFor(e, renderer);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, picture.EncodeToPNG());
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the icon of {e.name}: {ex.Message}");
        }
    }

    /// <summary>An off-screen camera looking down at three quarters, as a player sees the town.</summary>
    public static TransparentBackgroundScreenshotRecorder CreateRecorder(Transform? parent = null)
    {
        var obj = new SceneObject("Icon recorder", parent: parent);
        obj.transform.rotation = MathUtil.FromEuler(32f, 38f, 0f);
        var cam = obj.AddComponent<Camera>();
        // Drawn only on request, never with the frame.
        cam.enabled = false;
        cam.fieldOfView = 22f;
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        var recorder = obj.AddComponent<TransparentBackgroundScreenshotRecorder>();
        recorder.captureCamera = cam;
        recorder.width = recorder.height = Size;
        return recorder;
    }
}
