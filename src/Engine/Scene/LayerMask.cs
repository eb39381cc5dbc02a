namespace Mellowpop.Engine;

/// <summary>A set of layers (bit n = layer n), with the table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    static readonly string[] defaultNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    static readonly string[] names = new string[32];

    static LayerMask() => ResetNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The mask of the named layers; names without a layer are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++)
            if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The layer's name, or the empty text for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>Names a layer (the project's layer table); the empty text clears the name.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        names[layer] = layerName ?? "";
    }

    /// <summary>Back to the built-in names (Default, TransparentFX, Ignore Raycast, Water, UI).</summary>
    internal static void ResetNames()
    {
        Array.Fill(names, "");
        defaultNames.CopyTo(names, 0);
    }

    public bool Equals(LayerMask o) => value == o.value;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override string ToString() => $"LayerMask(0x{value:X8})";
}
