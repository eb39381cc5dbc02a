namespace Mellowpop.Engine;

/// <summary>While enabled, the mesh renderers of this object and its children are drawn with an outline.</summary>
public sealed class Outline : Component
{
    static readonly List<Outline> registry = new();

    public Color color { get; set; } = new(1f, 0.85f, 0.2f);
    /// <summary>Width in world units.</summary>
    public float width { get; set; } = 0.05f;

    internal static List<Outline> Live => registry;

    protected override void OnEnable() => registry.Add(this);
    protected override void OnDisable() => registry.Remove(this);

    /// <summary>The nearest enabled outline on the renderer's object or its ancestors.</summary>
    internal static Outline? For(Renderer r)
    {
        if (registry.Count == 0) return null;
        for (var t = r.transform; t != null; t = t.parent)
        {
            foreach (var o in registry)
                if (o.sceneObject == t.sceneObject) return o;
        }
        return null;
    }

    internal static void ResetAll() => registry.Clear();
}
