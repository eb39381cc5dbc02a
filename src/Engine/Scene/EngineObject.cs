using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>Base of scene objects and components: a name and a destroyed flag that reads as false.</summary>
public abstract class EngineObject
{
    public virtual string name { get; set; } = "";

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

    /// <summary>Destroys at once (only this object, not the rest of the frame's queue).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: so.RunDestroy(); break;
            case Transform: throw new InvalidOperationException("A transform is destroyed with its scene object.");
            case Component c:
                c.RunDestroy();
                c.sceneObject.RemoveComponent(c);
                break;
        }
    }

    /// <summary>Keeps an object's whole tree (from its root) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.sceneObject
            ?? throw new ArgumentException("Only scene objects and components can outlive a scene load.", nameof(obj));
        SceneManager.MoveToPersistent(so.transform.root.sceneObject);
    }

    /// <summary>Builds a fresh tree from a template in the active scene, with the template's pose.</summary>
    public static SceneObject Instantiate(Template template) => template.Instantiate(null, false, null, null);

    /// <summary>
    /// Builds a fresh tree under <paramref name="parent"/>. The pose the template builds is kept as the
    /// local pose, or taken as the world pose when <paramref name="worldPositionStays"/> is true.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent, bool worldPositionStays = false) =>
        template.Instantiate(parent, worldPositionStays, null, null);

    /// <summary>Builds a fresh tree at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(parent, false, position, rotation);

    /// <summary>Instantiates and returns the component <typeparamref name="T"/> of the new root.</summary>
    public static T Instantiate<T>(Template template, Transform? parent = null, bool worldPositionStays = false) where T : class =>
        Instantiate(template, parent, worldPositionStays).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template {template.name} has no {typeof(T).Name} on its root.");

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
