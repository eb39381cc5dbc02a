namespace Mellowpop.Engine;

/// <summary>Base of scene objects and components: a name and a destroyed flag that reads as false.</summary>
public abstract class EngineObject
{
    public string name { get; set; } = "";

    /// <summary>True once destruction has run (end of frame after Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>`if (obj)` is false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: so.MarkDestroy(); break;
            case Transform: throw new InvalidOperationException("A transform is destroyed with its scene object.");
            case Component c: c.MarkDestroy(); break;
        }
    }

    /// <summary>Destroys at once; for scene teardown and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        Destroy(obj);
        World.FlushDestroyed();
    }

    /// <summary>Keeps a root scene object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => SceneManager.MoveToPersistent(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.RootsSnapshot())
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.AllScenes())
            foreach (var root in scene.RootsSnapshot())
                root.GetComponentsInChildren(includeInactive, list);
        return list;
    }
}
