namespace Mellowpop.Engine;

/// <summary>Stable integer ids for material property names, for code that keeps ids instead of names.</summary>
public static class ShaderProperty
{
    static readonly Dictionary<string, int> ids = new();
    static readonly List<string> names = new();

    public static int PropertyToID(string name)
    {
        if (ids.TryGetValue(name, out var id)) return id;
        id = names.Count;
        names.Add(name);
        ids[name] = id;
        return id;
    }

    public static string NameOf(int id) =>
        (uint)id < (uint)names.Count ? names[id] : throw new ArgumentOutOfRangeException(nameof(id), $"No property has id {id}.");
}
