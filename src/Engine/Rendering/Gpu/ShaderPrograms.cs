/*
 * Compiles the two GLSL programs, wraps each in a raylib material and uploads their uniforms;
 * drawing is left to the caller. The constructor needs a live GPU context, and looks up the
 * uniform locations once so that the Set methods can reuse them. Uniforms and the texture slot
 * hold their last value, so the Set calls for an object must come before its draw. An instance
 * belongs to one GPU generation, and IsStale tells when it has to be replaced.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Mellowpop.Engine;

/// <summary>
/// The GLSL 330 programs: the lit/unlit surface program (directional light, hemisphere ambient,
/// texture, vertex colour) and the outline program (back faces pushed out along smoothed normals).
/// Matrices are uploaded transposed because raylib reads them column-major.
/// </summary>
internal sealed class ShaderPrograms
{
    /// <summary>
    /// The attribute names are the ones raylib binds by default, so renaming one disconnects it
    /// from the mesh data. uTexST packs texture scale in xy and offset in zw.
    /// </summary>
    const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 uMvp;
        uniform mat4 uNormalMat;
        uniform vec4 uTexST;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragUv = vertexTexCoord * uTexST.xy + uTexST.zw;
            fragNormal = mat3(uNormalMat) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = uMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit surfaces return early with only emission added. For lit ones, a normal facing the
    /// light gives diffuse 1, one at right angles gives 0.15 / 1.15, about 0.13, and the term
    /// reaches zero at a dot product of -0.15. Ambient blends by n.y: 1 is all sky, -1 all ground,
    /// 0 an even mix.
    /// </summary>
    const string SurfaceFs = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uEmission;
        uniform float uLit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUv) * uColor * fragColor;
            if (uLit < 0.5) { finalColor = vec4(base.rgb + uEmission, base.a); return; }
            vec3 n = normalize(fragNormal);
            // Slightly wrapped diffuse keeps the shadowed sides soft rather than flat black.
            float diffuse = max((dot(n, -uLightDir) + 0.15) / 1.15, 0.0);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            finalColor = vec4(base.rgb * (ambient + uLightColor * diffuse) + uEmission, base.a);
        }
        """;

    /// <summary>
    /// The push happens after uModel is applied, so uWidth is in world units and does not grow with
    /// the object's scale. The smoothed normal travels in the tangent attribute and must not be
    /// zero, because it is normalized here.
    /// </summary>
    const string OutlineVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 uModel;
        uniform mat4 uNormalMat;
        uniform mat4 uViewProj;
        uniform float uWidth;
        void main() {
            vec3 world = (uModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(uNormalMat) * vertexTangent.xyz);
            gl_Position = uViewProj * vec4(world + n * uWidth, 1.0);
        }
        """;

    const string OutlineFs = """
        #version 330
        uniform vec4 uColor;
        out vec4 finalColor;
        void main() { finalColor = uColor; }
        """;

    /// <summary>
    /// Captured at construction and compared by IsStale, since shader ids and locations mean
    /// nothing in another context.
    /// </summary>
    public readonly int Generation = GpuContext.Generation;
    public RL.Material Surface, OutlineMat;
    /// <summary>
    /// Prefix s belongs to the surface program and o to the outline one; a location is valid only
    /// for the program it was queried from.
    /// </summary>
    readonly int sMvp, sNormal, sTexST, sColor, sEmission, sLit, sLightDir, sLightColor, sSky, sGround;
    readonly int oModel, oNormal, oViewProj, oWidth, oColor;

    public unsafe ShaderPrograms()
    {
        var surface = RL.Raylib.LoadShaderFromMemory(SurfaceVs, SurfaceFs);
        var outline = RL.Raylib.LoadShaderFromMemory(OutlineVs, OutlineFs);
        if (!RL.Raylib.IsShaderValid(surface) || !RL.Raylib.IsShaderValid(outline))
            throw new InvalidOperationException("The scene shaders did not compile on this GPU.");
        // The default material supplies the allocated map array that SetTexture later writes into;
        // only its shader is swapped.
        Surface = RL.Raylib.LoadMaterialDefault();
        Surface.Shader = surface;
        OutlineMat = RL.Raylib.LoadMaterialDefault();
        OutlineMat.Shader = outline;
        sMvp = Loc(surface, "uMvp"); sNormal = Loc(surface, "uNormalMat"); sTexST = Loc(surface, "uTexST");
        sColor = Loc(surface, "uColor"); sEmission = Loc(surface, "uEmission"); sLit = Loc(surface, "uLit");
        sLightDir = Loc(surface, "uLightDir"); sLightColor = Loc(surface, "uLightColor");
        sSky = Loc(surface, "uSkyAmbient"); sGround = Loc(surface, "uGroundAmbient");
        oModel = Loc(outline, "uModel"); oNormal = Loc(outline, "uNormalMat"); oViewProj = Loc(outline, "uViewProj");
        oWidth = Loc(outline, "uWidth"); oColor = Loc(outline, "uColor");
    }

    public bool IsStale => Generation != GpuContext.Generation;

    static int Loc(RL.Shader s, string name) => RL.Raylib.GetShaderLocation(s, name);

    static void Mat(RL.Shader s, int loc, Matrix4x4 m) => RL.Raylib.SetShaderValueMatrix(s, loc, Matrix4x4.Transpose(m));
    static void V3(RL.Shader s, int loc, Vector3 v) => RL.Raylib.SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec3);
    static void V4(RL.Shader s, int loc, Vector4 v) => RL.Raylib.SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Vec4);
    static void F(RL.Shader s, int loc, float v) => RL.Raylib.SetShaderValue(s, loc, v, RL.ShaderUniformDataType.Float);

    /// <summary>
    /// lightDir is the direction the light travels and must have unit length, because the shader
    /// negates it but does not normalize it. The values stay in the program, so they need not be
    /// repeated for each object.
    /// </summary>
    public void SetLighting(Vector3 lightDir, Vector3 lightColor, Vector3 sky, Vector3 ground)
    {
        var s = Surface.Shader;
        V3(s, sLightDir, lightDir); V3(s, sLightColor, lightColor); V3(s, sSky, sky); V3(s, sGround, ground);
    }

    public void SetSurface(Matrix4x4 model, Matrix4x4 viewProj, Color color, Color emission, bool lit, Vector4 texST)
    {
        var s = Surface.Shader;
        // System.Numerics multiplies row vectors, so model comes first; the transpose in Mat turns
        // the product into the column-vector form the shader expects.
        Mat(s, sMvp, model * viewProj);
        Mat(s, sNormal, NormalMatrix(model));
        V4(s, sTexST, texST);
        V4(s, sColor, color);
        V3(s, sEmission, new Vector3(emission.r, emission.g, emission.b));
        F(s, sLit, lit ? 1 : 0);
    }

    /// <summary>
    /// Model and view-projection go up separately, unlike in SetSurface, because the shader widens
    /// the mesh in world space between the two.
    /// </summary>
    public void SetOutline(Matrix4x4 model, Matrix4x4 viewProj, Color color, float width)
    {
        var s = OutlineMat.Shader;
        Mat(s, oModel, model); Mat(s, oNormal, NormalMatrix(model)); Mat(s, oViewProj, viewProj);
        F(s, oWidth, width); V4(s, oColor, color);
    }

    /// <summary>Inverse transpose of the model matrix, so that normals survive non-uniform scale.</summary>
    static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        // A model with a zero scale on some axis has no inverse, so its own matrix stands in and
        // drawing carries on.
        if (!Matrix4x4.Invert(model, out var inv)) return model;
        var n = Matrix4x4.Transpose(inv);
        // Only the rotation and scale part matters for directions. The transpose has moved the
        // inverse's translation into M14, M24 and M34, so both the last row and last column are
        // cleared.
        n.M41 = n.M42 = n.M43 = 0;
        n.M14 = n.M24 = n.M34 = 0;
        return n;
    }

    /// <summary>
    /// raylib binds the albedo map to texture0, the sampler in SurfaceFs.
    /// </summary>
    public unsafe void SetTexture(RL.Texture2D tex) => Surface.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = tex;
}
