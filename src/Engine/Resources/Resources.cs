namespace Mellowpop.Engine;

/// <summary>
/// Assets by path: "sfx/selection" names <c>sfx/selection.wav</c> in the resource folder shipped
/// beside the app, or an asset registered in memory under that path. Paths are relative, use '/'
/// and carry no extension. A path that names nothing loads as null; a loaded file is kept until
/// <see cref="UnloadAsset"/>, so every caller gets the same object.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, object> registered = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    static readonly List<string> roots = new();

    static Resources() => EngineLoop.Resetting += () =>
    {
        registered.Clear();
        loaded.Clear();
        roots.Clear();
    };

    /// <summary>The folder beside the app (<c>Resources</c> next to the executable).</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The folder searched first; further folders may follow (<see cref="AddRoot"/>).</summary>
    public static string root
    {
        get => roots.Count > 0 ? roots[0] : DefaultRoot;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            var full = Path.GetFullPath(value);
            roots.Remove(full);
            roots.Insert(0, full);
            loaded.Clear();
        }
    }

    public static IReadOnlyList<string> Roots => roots.Count > 0 ? roots : new[] { DefaultRoot };

    /// <summary>Searched after the folders already known (for example a writable copy in the data folder).</summary>
    public static void AddRoot(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (roots.Count == 0) roots.Add(DefaultRoot);
        var full = Path.GetFullPath(folder);
        if (!roots.Contains(full)) roots.Add(full);
    }

    /// <summary>Makes an in-memory asset loadable by path (it wins over a file of that path).</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var key = Normalize(path) ?? throw new ArgumentException($"Not a resource path: '{path}'", nameof(path));
        registered[key] = asset;
    }

    /// <summary>The asset at the path as <typeparamref name="T"/>, or null when there is none or it cannot be read.</summary>
    public static T? Load<T>(string? path) where T : class
    {
        var key = Normalize(path);
        if (key == null) return null;
        if (registered.TryGetValue(key, out var r)) return r as T;
        if (loaded.TryGetValue(key, out var l)) return l as T;
        object? asset = typeof(T) == typeof(AudioClip) || typeof(T) == typeof(object) ? LoadClip(key) : null;
        if (asset == null) return null;
        loaded[key] = asset;
        return asset as T;
    }

    /// <summary>The file that would serve the path with one of the extensions, or null.</summary>
    public static string? FindFile(string? path, params string[] extensions)
    {
        var key = Normalize(path);
        if (key == null) return null;
        foreach (var folder in Roots)
            foreach (var ext in extensions)
            {
                var file = Path.Combine(folder, key.Replace('/', Path.DirectorySeparatorChar) + ext);
                if (File.Exists(file)) return file;
            }
        return null;
    }

    /// <summary>Forgets a loaded asset, so the next load reads its file again.</summary>
    public static void UnloadAsset(object asset)
    {
        foreach (var kv in loaded)
            if (ReferenceEquals(kv.Value, asset)) { loaded.Remove(kv.Key); return; }
    }

    static AudioClip? LoadClip(string key)
    {
        var file = FindFile(key, ".wav");
        if (file == null) return null;
        try
        {
            var clip = AudioClip.FromWavFile(file);
            clip.name = key[(key.LastIndexOf('/') + 1)..];
            return clip;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Resource {key}: {e.Message}");
            return null;
        }
    }

    /// <summary>"a/b" for "a/b", "/a//b/", "a\b"; null for empty paths and paths that climb out ("..").</summary>
    internal static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var p in parts)
            if (p == "." || p == ".." || p.Contains(':') || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return string.Join('/', parts);
    }
}
