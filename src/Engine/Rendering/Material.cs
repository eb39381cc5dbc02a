/*
 * Stores drawing settings as named values in dictionaries, with the familiar properties such as
 * color and outlineWidth acting as shortcuts to fixed names. Reading a name that was never set
 * gives a default and does not add it. Nothing here touches the GPU; the stored values are simply
 * there to be read when something is drawn.
 */
using System.Numerics;

namespace Mellowpop.Engine;

/// <summary>
/// How a renderer draws: a shader, named colours, floats and textures, keywords and a render queue.
/// "_Color" is <see cref="color"/>, "_MainTex" <see cref="mainTexture"/>; "_OutlineColor" and
/// "_OutlineWidth" (world units) draw an outline around the mesh when the width is above zero.
/// </summary>
public sealed class Material : IFadable, ITweenableMaterial
{
    public const string ColorName = "_Color", MainTexName = "_MainTex";
    public const string OutlineColorName = "_OutlineColor", OutlineWidthName = "_OutlineWidth";
    public const string EmissionName = "_EmissionColor";
    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "_color" and "_Color" are different
    /// entries.
    /// </summary>
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal), scales = new(StringComparer.Ordinal);
    readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Negative means not set, and renderQueue then reports OpaqueQueue. Assigning a negative queue
    /// therefore restores the default.
    /// </summary>
    int queue = -1;

    public Material() : this(Shader.Lit) { }

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader));
        // White leaves texture and vertex colours unchanged when multiplied in, and without this
        // entry GetColor would return clear.
        colors[ColorName] = Color.white;
    }

    /// <summary>A copy with the same shader, properties, keywords and queue.</summary>
    public Material(Material source)
    {
        // The dictionaries are filled entry by entry, so later changes to one material do not
        // reach the other. Texture and shader references are shared, not duplicated.
        shader = source.shader;
        name = source.name;
        queue = source.queue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        keywords.UnionWith(source.keywords);
    }

    public string name { get; set; } = "";
    public Shader shader { get; set; }

    public Color color { get => GetColor(ColorName); set => SetColor(ColorName, value); }
    public Texture? mainTexture { get => GetTexture(MainTexName); set => SetTexture(MainTexName, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTexName); set => SetTextureOffset(MainTexName, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTexName); set => SetTextureScale(MainTexName, value); }

    /// <summary>Opacity of <see cref="color"/>, for fades.</summary>
    public float alpha { get => color.a; set => color = color.WithAlpha(value); }

    public Color outlineColor { get => GetColor(OutlineColorName); set => SetColor(OutlineColorName, value); }
    public float outlineWidth { get => GetFloat(OutlineWidthName); set => SetFloat(OutlineWidthName, value); }

    /// <summary>Opaque queue (2000) unless set; 3000 and above draw after opaque objects, blended, back to front.</summary>
    public int renderQueue { get => queue >= 0 ? queue : OpaqueQueue; set => queue = value; }
    /// <summary>
    /// Decided by the queue alone: a colour with alpha 0.3 in queue 2000 still counts as opaque, so
    /// a fade needs the queue raised as well.
    /// </summary>
    public bool transparent => renderQueue >= TransparentQueue;

    /// <summary>
    /// Reports stored entries, not what the shader supports. "_OutlineWidth" is absent until it is
    /// set, though GetFloat answers 0 for it, and a texture entry set to null still counts as
    /// present.
    /// </summary>
    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name);

    /// <summary>
    /// The outline falls back to black so that setting a width alone already gives a visible
    /// outline colour.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : name == OutlineColorName ? Color.black : Color.clear;
    public void SetColor(string name, Color value) => colors[name] = value;
    /// <summary>
    /// A missing float reads as 0, which for the outline width means no outline.
    /// </summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => floats[name] = value;
    /// <summary>
    /// The id is turned back into its name, so values set by id and by name share one entry.
    /// </summary>
    public float GetFloat(int propertyId) => GetFloat(ShaderProperty.NameOf(propertyId));
    public void SetFloat(int propertyId, float value) => SetFloat(ShaderProperty.NameOf(propertyId), value);
    /// <summary>
    /// Integers live in the float table: 2.9 reads back as 2, and whole numbers beyond 16,777,216
    /// may lose precision.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);
    public void SetTexture(string name, Texture? value) => textures[name] = value;
    public Vector2 GetTextureOffset(string name) => offsets.GetValueOrDefault(name);
    public void SetTextureOffset(string name, Vector2 value) => offsets[name] = value;
    /// <summary>
    /// Scale defaults to one, not zero, since a zero scale would collapse the whole texture to a
    /// single point; a missing offset is zero.
    /// </summary>
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 value) => scales[name] = value;

    public void EnableKeyword(string keyword) => keywords.Add(keyword);
    public void DisableKeyword(string keyword) => keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);
    public string[] shaderKeywords
    {
        get => keywords.ToArray();
        set { keywords.Clear(); keywords.UnionWith(value); }
    }

    /// <summary>The texture the shader samples now, honouring the texture keyword of the toggle shader.</summary>
    internal Texture? EffectiveTexture =>
        shader.textureNeedsKeyword && !keywords.Contains(Shader.TextureKeyword) ? null : mainTexture;

    public override string ToString() => $"{name} ({shader.name})";
}
