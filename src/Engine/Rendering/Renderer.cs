namespace Mellowpop.Engine;

/// <summary>Something cameras draw. Live (enabled, active) renderers are listed for the cameras.</summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> registry = new();
    Material? shared;
    bool ownsMaterial;

    internal static List<Renderer> Live => registry;

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? sharedMaterial
    {
        get => shared;
        set { shared = value; ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read makes a copy of the shared one.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                shared = shared == null ? new Material() : new Material(shared) { name = shared.name + " (Instance)" };
                ownsMaterial = true;
            }
            return shared!;
        }
        set { shared = value; ownsMaterial = true; }
    }

    public Material[] sharedMaterials => shared == null ? Array.Empty<Material>() : [shared];
    public Material[] materials => [material];

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    public bool shadowCasting { get; set; }

    /// <summary>The mesh the cameras draw for this renderer, or null for nothing.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    protected override void OnEnable() => registry.Add(this);
    protected override void OnDisable() => registry.Remove(this);

    internal static void ResetAll() => registry.Clear();
}
