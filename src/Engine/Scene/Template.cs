using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// An object template: a factory that builds a fresh object tree each time it is instantiated.
/// The builder receives the parent the new tree is meant for (null for a root) and returns the
/// tree's root; it may create the root under that parent or leave it a root. Whatever it builds is
/// wired before any of its components wakes up.
/// </summary>
public sealed class Template
{
    readonly Func<Transform?, SceneObject> build;
    SceneObject? prototypeRoot;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        this.name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public Template(string name, Func<SceneObject> build) : this(name, _ => build()) { }

    public string name { get; }

    /// <summary>
    /// A copy built once and kept asleep outside every scene, for reading what the template holds
    /// (a component and its fields) without instantiating it. Changing it does not change instances.
    /// </summary>
    public SceneObject prototype => prototypeRoot ??= BuildPrototype();

    /// <summary>A component on the prototype's root, or null.</summary>
    public T? GetComponent<T>() where T : class => prototype.GetComponent<T>();

    public T? GetComponentInChildren<T>() where T : class => prototype.GetComponentInChildren<T>(true);

    SceneObject BuildPrototype()
    {
        var scene = new Scene(name, -1, inert: true);
        return SceneManager.BuildIn(scene, () => Run(null));
    }

    SceneObject Run(Transform? parent)
    {
        var root = build(parent) ?? throw new InvalidOperationException($"Template {name} built nothing.");
        if (root.IsDestroyed) throw new InvalidOperationException($"Template {name} returned a destroyed object.");
        return root;
    }

    internal SceneObject Instantiate(Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
        if (parent != null && parent.IsDestroyed) throw new ArgumentException("The parent was destroyed.", nameof(parent));
        var target = parent?.sceneObject.scene ?? SceneManager.SceneForNewObjects();
        World.Suspend();
        try
        {
            var root = SceneManager.BuildIn(target, () => Run(parent));
            var t = root.transform;
            var lp = t.localPosition;
            var lr = t.localRotation;
            var ls = t.localScale;
            if (t.parent != parent) t.SetParent(parent, false);
            if (position.HasValue || rotation.HasValue)
            {
                t.rotation = rotation ?? lr;
                t.position = position ?? lp;
            }
            else if (worldPositionStays && parent != null)
            {
                var ps = parent.lossyScale;
                t.localScale = new Vector3(Div(ls.X, ps.X), Div(ls.Y, ps.Y), Div(ls.Z, ps.Z));
                t.rotation = lr;
                t.position = lp;
            }
            return root;
        }
        finally { World.Resume(); }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public override string ToString() => $"{name} (Template)";
}
