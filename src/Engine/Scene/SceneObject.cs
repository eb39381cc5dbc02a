/*
 * Ties a transform and components into a tree and drives their lifecycle. Attaching a component,
 * or changing the active flag, leads to RefreshLive, where each component compares its own state
 * with activeInHierarchy and runs the callbacks that are due. Searches walk the tree through the
 * transforms and skip destroyed components. Destruction is either queued by MarkDestroy or run at
 * once by RunDestroy, which passes over the tree twice, disabling first and destroying second,
 * before detaching it.
 */
namespace Mellowpop.Engine;

/// <summary>An object in a scene: a transform, components, children, an active flag and a layer.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> components = new();
    bool activeSelfField = true;
    int layerValue;
    /// <summary>
    /// Set when destruction starts, earlier than IsDestroyed. Component.CanWake reads it, so
    /// nothing on this object wakes while its callbacks run.
    /// </summary>
    internal bool dying;

    public Transform transform { get; }
    public Scene scene { get; internal set; }

    /// <summary>Layer 0 to 31, tested against layer masks by cameras, ray casts and the UI.</summary>
    public int layer
    {
        get => layerValue;
        // An out-of-range value throws before the assignment, so the old layer stays. Layer 5
        // matches a mask whose bit 5 is set, that is 1 << 5 = 32.
        set => layerValue = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Creates a root object in the scene being built, or the active scene.</summary>
    public SceneObject(string name = "SceneObject", bool rect = false, Transform? parent = null)
    {
        this.name = name;
        transform = rect ? new RectTransform() : new Transform();
        // The link back must exist before other code uses the transform, because tree walks go
        // from transform to sceneObject.
        transform.sceneObject = this;
        components.Add(transform);
        scene = SceneManager.SceneForNewObjects();
        scene.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public bool activeSelf => activeSelfField;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make the object inactive, even if its own flag is
            // true.
            for (var t = transform; t != null; t = t.parent)
                if (!t.sceneObject.activeSelfField) return false;
            return !IsDestroyed;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfField == value) return;
        activeSelfField = value;
        // Under an inactive parent the flag still changes, but the components find no change in
        // their live state and run no callbacks.
        RefreshHierarchy();
    }

    /// <summary>Re-evaluates every component below (after activation or re-parenting).</summary>
    internal void RefreshHierarchy()
    {
        // Components may add components or children during callbacks; index loops tolerate growth.
        for (int i = 0; i < components.Count; i++) components[i].RefreshLive();
        var t = transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).sceneObject.RefreshHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(Transform).IsAssignableFrom(typeof(T)))
            throw new ArgumentException("An object has exactly one transform, made with it.", nameof(T));
        // On an active object Awake and OnEnable run inside Attach, so they see none of the values
        // the caller sets on the returned component. While the world is suspended they are
        // deferred.
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        // Needs a public parameterless constructor; an abstract type passes the check above but
        // throws here.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object {name}.");
        // The owner and the list entry come before RefreshLive, so that Awake can use sceneObject
        // and find its own component by search.
        c.sceneObject = this;
        components.Add(c);
        c.RefreshLive();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // T may be a base class or an interface, and the earliest attached match wins. A component
        // that is only marked for destruction is still returned until its destruction has run.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended and the list is not cleared, which lets GetComponentsInChildren
        // gather a whole tree in one list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since everything below it is
        // inactive as well.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).sceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not skip inactive ancestors.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MarkDestroy()
    {
        if (IsDestroying || IsDestroyed) return;
        // Keeps a second Destroy in the same frame from queueing the object again. Callbacks go on
        // until the queued destruction runs.
        IsDestroying = true;
        World.QueueDestroy(this);
    }

    /// <summary>
    /// Runs destruction of this object and everything below it: first every component is disabled
    /// (parents before children), then every component gets OnDestroy (parents before children), so a
    /// parent's OnDestroy still finds its children.
    /// </summary>
    internal void RunDestroy()
    {
        // The dying test stops re-entry when a callback of this tree destroys the same object
        // again.
        if (IsDestroyed || dying) return;
        DisableTree();
        DestroyTree();
        // Detached last, so OnDisable and OnDestroy can still reach the parent and the scene.
        if (transform.parent != null) transform.parent.RemoveChild(transform);
        else scene.RemoveRoot(this);
    }

    void DisableTree()
    {
        // Set before the first OnDisable, so a component added or enabled by that callback does
        // not wake on this object.
        dying = true;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not Transform) components[i].RunDisableForDestroy();
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).sceneObject.DisableTree();
    }

    void DestroyTree()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is not Transform) components[i].RunOnDestroy();
        // Set after the OnDestroy calls, so the object still reads as alive inside them; from here
        // on Attach throws.
        IsDestroyed = true;
        // The loop above passes over the transform, so its flag is set by hand.
        transform.IsDestroyed = true;
        // Children made during the callbacks above go too.
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            // A child that missed the first pass gets it now, so its OnDisable still comes before
            // its OnDestroy.
            if (!child.dying) child.DisableTree();
            child.DestroyTree();
        }
    }
}
