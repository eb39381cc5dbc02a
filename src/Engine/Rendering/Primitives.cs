namespace Mellowpop.Engine;

/// <summary>Scene objects with a primitive mesh, a filter and a renderer.</summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>The shared mesh of a primitive type; do not modify it.</summary>
    public static Mesh SharedMesh(PrimitiveType type)
    {
        if (!shared.TryGetValue(type, out var m)) shared[type] = m = Mesh.CreatePrimitive(type);
        return m;
    }

    public static SceneObject Create(PrimitiveType type, Material? material = null, string? name = null, Transform? parent = null)
    {
        var go = new SceneObject(name ?? type.ToString(), parent: parent);
        go.AddComponent<MeshFilter>().sharedMesh = SharedMesh(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material();
        return go;
    }
}
