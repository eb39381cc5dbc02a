/*
 * Keeps builders by build index and the list of loaded scenes. A synchronous load looks up its
 * entry, clears the other scenes in single mode, then Build adds the scene, runs the builder with
 * the world suspended and raises sceneLoaded. The asynchronous calls wrap the same steps in an
 * operation that Tick counts down, so they make no progress unless the loop calls it. An index
 * must be registered before it is loaded, as an unknown one throws.
 */
namespace Mellowpop.Engine;

/// <summary>
/// Scenes registered by build index with a builder that creates their objects; loads single,
/// additive and asynchronous, and unloads. Objects created while a builder runs land in its scene.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);

    static readonly Dictionary<int, Entry> registry = new();
    static readonly List<Scene> loaded = new();
    /// <summary>
    /// The innermost build is on top. A stack lets a load or BuildIn inside a builder collect its
    /// own objects and then hand back to the outer scene.
    /// </summary>
    static readonly Stack<Scene> building = new();
    static readonly List<AsyncOperation> pending = new();
    /// <summary>
    /// The persistent scene is made by the first MoveToPersistent and also sits in the loaded list;
    /// active can be null until GetActiveScene fills it.
    /// </summary>
    static Scene? persistent, active;

    /// <summary>Frames an asynchronous load takes before it completes.</summary>
    public static int AsyncLoadFrames { get; set; } = 4;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static int sceneCount => loaded.Count;
    public static int sceneCountInBuildSettings => registry.Count;

    public static void Register(int buildIndex, string name, Action<Scene> build) => registry[buildIndex] = new Entry(name, build);

    public static Scene GetActiveScene() => active ??= CreateDefault();
    public static void SetActiveScene(Scene scene) { if (scene.isLoaded) active = scene; }
    public static Scene GetSceneAt(int index) => loaded[index];
    /// <summary>
    /// Scenes made outside the registry share index -1, and an index loaded twice additively yields
    /// the earlier scene.
    /// </summary>
    public static Scene? GetSceneByBuildIndex(int buildIndex) => loaded.Find(s => s.buildIndex == buildIndex);

    public static Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Looked up before anything is unloaded, so an unknown index throws with the current
        // scenes intact.
        var entry = Lookup(buildIndex);
        if (mode == LoadSceneMode.Single) UnloadAllButPersistent();
        return Build(buildIndex, entry, mode);
    }

    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadScene(IndexOf(name), mode);

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // The entry is captured now: a bad index throws at the call, and registering that index
        // again later does not change this load.
        var entry = Lookup(buildIndex);
        // With 4 frames, progress reads 0.225, 0.45 and 0.675 after the first three ticks; the
        // fourth unloads, builds and sets it to 1.
        var op = new AsyncOperation(AsyncLoadFrames, () =>
        {
            if (mode == LoadSceneMode.Single) UnloadAllButPersistent();
            Build(buildIndex, entry, mode);
        });
        pending.Add(op);
        return op;
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(IndexOf(name), mode);

    public static AsyncOperation UnloadSceneAsync(int buildIndex)
    {
        // The index is resolved when the operation runs, so a scene loaded in the meantime can
        // match; without a match the operation still completes.
        var op = new AsyncOperation(1, () => { var s = GetSceneByBuildIndex(buildIndex); if (s != null) Unload(s); });
        pending.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation(1, () => Unload(scene));
        pending.Add(op);
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        // Resolved at the call, unlike the build index overload, so a scene of that name loaded
        // later is not touched.
        var scene = loaded.Find(s => s.name == name && s != persistent);
        if (scene == null) Log.Debug($"Unload: no loaded scene named {name}");
        var op = new AsyncOperation(1, () => { if (scene != null) Unload(scene); });
        pending.Add(op);
        return op;
    }

    /// <summary>Runs <paramref name="build"/> with new objects landing in <paramref name="scene"/>.</summary>
    internal static T BuildIn<T>(Scene scene, Func<T> build)
    {
        building.Push(scene);
        try { return build(); }
        finally { building.Pop(); }
    }

    /// <summary>Destroys the scene's objects at once and drops it.</summary>
    public static void Unload(Scene scene)
    {
        if (!scene.isLoaded || scene == persistent) return;
        // RunDestroy takes each root out of the scene's list, so the loop walks a copy.
        foreach (var root in scene.RootsSnapshot()) root.RunDestroy();
        scene.isLoaded = false;
        loaded.Remove(scene);
        // This can leave active null; the next GetActiveScene then creates a default scene.
        if (active == scene) active = loaded.Find(s => s != persistent);
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, "sceneUnloaded"); }
    }

    /// <summary>Called once per frame by the loop to advance asynchronous operations.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            // Stepping the index back keeps the next operation from being skipped. Operations
            // queued by a callback are appended, so they get their first step in this same tick.
            if (pending[i].Step()) { pending.RemoveAt(i); i--; }
        }
    }

    internal static Scene SceneForNewObjects() => building.Count > 0 ? building.Peek() : GetActiveScene();

    internal static IEnumerable<Scene> AllScenes() => loaded.ToArray();

    internal static void MoveToPersistent(SceneObject obj)
    {
        if (obj.transform.parent != null) throw new InvalidOperationException("Only root objects can outlive a scene load.");
        if (obj.scene.inert) throw new InvalidOperationException("A template prototype cannot outlive a scene load.");
        if (persistent == null || !persistent.isLoaded) persistent = AddScene("DontDestroyOnLoad", -1);
        if (obj.scene == persistent) return;
        // Must come before MoveTree, which overwrites obj.scene and with it the way to the old
        // root list.
        obj.scene.RemoveRoot(obj);
        persistent.AddRoot(obj);
        MoveTree(obj, persistent);
    }

    internal static void MoveTree(SceneObject obj, Scene scene)
    {
        obj.scene = scene;
        for (int i = 0; i < obj.transform.childCount; i++) MoveTree(obj.transform.GetChild(i).sceneObject, scene);
    }

    /// <summary>Drops every scene, object and registration (a fresh engine for tests).</summary>
    internal static void Reset()
    {
        // Destroys roots directly instead of through Unload, so the persistent scene is emptied
        // too and sceneUnloaded is not raised.
        foreach (var s in loaded.ToArray())
            foreach (var root in s.RootsSnapshot()) root.RunDestroy();
        loaded.Clear(); building.Clear(); pending.Clear(); registry.Clear();
        persistent = active = null;
        sceneLoaded = null; sceneUnloaded = null;
        AsyncLoadFrames = 4;
    }

    static Entry Lookup(int buildIndex) =>
        registry.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"No scene with build index {buildIndex}.", nameof(buildIndex));

    static int IndexOf(string name)
    {
        foreach (var (k, v) in registry) if (v.Name == name) return k;
        throw new ArgumentException($"No scene named {name}.", nameof(name));
    }

    static Scene CreateDefault() => AddScene("Untitled", -1);

    static Scene AddScene(string name, int index)
    {
        var s = new Scene(name, index);
        loaded.Add(s);
        return s;
    }

    static void UnloadAllButPersistent()
    {
        foreach (var s in loaded.ToArray()) if (s != persistent) Unload(s);
    }

    static Scene Build(int index, Entry entry, LoadSceneMode mode)
    {
        var scene = AddScene(entry.Name, index);
        // Set before the builder runs, so GetActiveScene inside it already answers with a usable
        // scene. An additive load takes over only when no loaded scene is active.
        if (mode == LoadSceneMode.Single || active == null || !active.isLoaded) active = scene;
        // Everything the builder makes is wired before the first Awake, as a loaded scene would be.
        World.Suspend();
        building.Push(scene);
        // A failing builder is logged, not rethrown: the scene stays loaded with whatever was made
        // so far, and sceneLoaded is still raised.
        try { entry.Build(scene); }
        catch (Exception e) { Log.Exception(e, $"Building scene {entry.Name}"); }
        finally
        {
            building.Pop();
            World.Resume();
        }
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e, "sceneLoaded"); }
        return scene;
    }
}
