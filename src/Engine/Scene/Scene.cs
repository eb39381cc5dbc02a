namespace Mellowpop.Engine;

/// <summary>A loaded scene: its root objects, name and build index.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    public string name { get; }
    /// <summary>-1 for scenes that are not registered by index (the default and persistent scenes).</summary>
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    public int rootCount => roots.Count;

    /// <summary>Holds template prototypes: objects here never wake up and are never found.</summary>
    internal bool inert { get; }

    internal Scene(string name, int buildIndex, bool inert = false)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        this.inert = inert;
    }

    public IReadOnlyList<SceneObject> GetRootGameObjects() => roots;

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal SceneObject[] RootsSnapshot() => roots.ToArray();
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => $"{name} ({buildIndex})";
}
