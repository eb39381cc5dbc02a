/*
 * Pins down how Material stores its properties, keywords and queue, and how renderers share or
 * copy it. Most cases work on a bare Material and need no engine. The renderer case creates scene
 * objects, so it resets the engine before and after itself.
 */
using Mellowpop.Engine;

namespace Mellowpop.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void NamedPropertiesAliasTheMainOnes()
    {
        var m = new Material();
        Assert.Equal(Color.white, m.color);
        m.SetColor("_Color", Color.red);
        Assert.Equal(Color.red, m.color);
        var tex = new Texture2D(2, 2);
        m.SetTexture("_MainTex", tex);
        Assert.Same(tex, m.mainTexture);
        m.SetTextureOffset("_MainTex", new(0.25f, 0));
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0), m.mainTextureOffset);
        Assert.Equal(System.Numerics.Vector2.One, m.mainTextureScale);
        // An unknown name is not an error: HasProperty says no and GetFloat falls back to 0.
        Assert.False(m.HasProperty("_Unknown"));
        Assert.Equal(0f, m.GetFloat("_Unknown"));
    }

    [Fact]
    public void TextureToggleShaderShowsTheTextureOnlyWithItsKeyword()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.LitTextureToggle) { mainTexture = tex };
        // The texture is assigned but stays hidden until the keyword is on; the plain Lit shader
        // at the end needs no keyword.
        Assert.Null(m.EffectiveTexture);
        m.EnableKeyword("USE_TEXTURE");
        Assert.True(m.IsKeywordEnabled("USE_TEXTURE"));
        Assert.Same(tex, m.EffectiveTexture);
        m.DisableKeyword("USE_TEXTURE");
        Assert.Null(m.EffectiveTexture);
        Assert.Same(tex, new Material(Shader.Lit) { mainTexture = tex }.EffectiveTexture);
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyOfTheShared()
    {
        EngineLoop.ResetAll();
        var shared = new Material { color = Color.green };
        var a = Primitives.Create(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube, shared).GetComponent<MeshRenderer>()!;
        // Reading material gives this renderer its own copy and puts it in the sharedMaterial slot
        // too, so the edits reach neither the passed material nor the second cube.
        a.material.color = Color.red;
        a.material.EnableKeyword("X");
        Assert.Equal(Color.green, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        Assert.Same(a.material, a.sharedMaterial);
        Assert.Equal(Color.red, a.sharedMaterial!.color);
        EngineLoop.ResetAll();
    }

    [Fact]
    public void QueueDecidesTransparency()
    {
        var m = new Material();
        Assert.Equal(2000, m.renderQueue);
        Assert.False(m.transparent);
        m.renderQueue = 3000;
        Assert.True(m.transparent);
        // The copy constructor has to carry the queue over, since transparency follows from it.
        var copy = new Material(m);
        Assert.True(copy.transparent);
    }
}
