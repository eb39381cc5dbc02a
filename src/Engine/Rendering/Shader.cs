namespace Mellowpop.Engine;

/// <summary>
/// The built-in shaders. "Mellowpop/Lit": directional light and ambient, main texture when set.
/// "Mellowpop/LitTextureToggle": the same, but the main texture shows only with the keyword
/// "USE_TEXTURE". "Mellowpop/Unlit": colour and texture without lighting.
/// </summary>
public sealed class Shader
{
    public const string LitName = "Mellowpop/Lit";
    public const string LitTextureToggleName = "Mellowpop/LitTextureToggle";
    public const string UnlitName = "Mellowpop/Unlit";

    static readonly Dictionary<string, Shader> builtIn = new(StringComparer.Ordinal)
    {
        [LitName] = new(LitName, lit: true, textureNeedsKeyword: false),
        [LitTextureToggleName] = new(LitTextureToggleName, lit: true, textureNeedsKeyword: true),
        [UnlitName] = new(UnlitName, lit: false, textureNeedsKeyword: false),
    };

    Shader(string name, bool lit, bool textureNeedsKeyword)
    {
        this.name = name;
        this.lit = lit;
        this.textureNeedsKeyword = textureNeedsKeyword;
    }

    public string name { get; }
    public bool lit { get; }
    public bool textureNeedsKeyword { get; }

    public const string TextureKeyword = "USE_TEXTURE";

    public static Shader Lit => builtIn[LitName];
    public static Shader LitTextureToggle => builtIn[LitTextureToggleName];
    public static Shader Unlit => builtIn[UnlitName];

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name) => builtIn.GetValueOrDefault(name);

    public override string ToString() => name;
}
