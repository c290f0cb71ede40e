/*
 * Compiles one GLSL program and wraps it in a raylib material that callers pass to
 * Raylib.DrawMesh. The constructor needs an open window with its GL context, and it looks up the
 * uniform locations the setters write to. SetFrame uploads the light and eye position for a whole
 * pass, then SetSurface uploads the look of the mesh about to be drawn. Uniforms keep their values
 * in the program until overwritten, so a draw uses whatever was set last.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The scene's one surface shader: Lambert light plus ambient, times "_ColorTint" and the vertex colour, with the
/// mesh's own face normals (our meshes are flat-shaded, so every face lights evenly). The same program draws
/// inverted-hull outlines: it pushes vertices out along the welded normal kept in the tangent attribute.
/// </summary>
internal sealed class RenderShaders : IDisposable
{
    /// <summary>
    /// raylib finds the vertex attributes and the mvp, matModel and matNormal uniforms by these
    /// exact names, so renaming one cuts its data off. The push happens before mvp, so outlineWidth
    /// is in model units and grows with the model's scale; at 0 the vertex stays where it is.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float outlineWidth;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main()
        {
            vec3 pos = vertexPosition + vertexTangent.xyz * outlineWidth;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragWorld = (matModel * vec4(pos, 1.0)).xyz;
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus sign, and it must arrive normalized
    /// because it is not normalized here. With unlit at 1 the mix drops the lighting and leaves the
    /// base colour plus emission. The rim blends last, over emission too: a normal-to-eye dot of
    /// 0.5 with rimColor.a 0.5 gives 0.25 · 0.5 = 0.125 of the rim colour.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform vec4 tint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec4 rimColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = tint * fragColor;
            vec3 n = normalize(fragNormal);
            float lambert = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambient + lightColor * lambert);
            vec3 rgb = mix(lit, base.rgb, unlit) + emission;
            // Fresnel-style rim for effect materials; zero strength by default.
            vec3 toEye = normalize(viewPos - fragWorld);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0) * rimColor.a;
            rgb = mix(rgb, rimColor.rgb, clamp(rim, 0.0, 1.0));
            finalColor = vec4(rgb, base.a);
        }
        """;

    private readonly int _outlineWidth, _tint, _lightDir, _lightColor, _ambient, _emission, _unlit, _viewPos, _rim;

    public RenderShaders()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // On a failed compile raylib hands back its default shader, which itself passes the
        // validity test, so the id has to be compared as well.
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error("The scene shader did not compile; meshes draw with raylib's default shader.");
        // These names must match the uniforms in the GLSL source; a name that is not found yields
        // -1, and raylib skips uploads to that location.
        _outlineWidth = Raylib.GetShaderLocation(Shader, "outlineWidth");
        _tint = Raylib.GetShaderLocation(Shader, "tint");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _rim = Raylib.GetShaderLocation(Shader, "rimColor");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public bool Valid { get; }

    /// <summary>raylib material carrying our shader; its diffuse map stays white (our tint is a uniform).</summary>
    public Raylib_cs.Material Material;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Call before each DrawMesh, passing zeros for unused effects, or the previous surface's
    /// outline width or rim carries over.
    /// </summary>
    public void SetSurface(Vector4 tint, Vector3 emission, bool unlit, float outlineWidth, Vector4 rim)
    {
        Raylib.SetShaderValue(Shader, _tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _outlineWidth, outlineWidth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _rim, rim, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The default shader belongs to raylib and other drawing relies on it, so it is left loaded
    /// after a failed compile.
    /// </summary>
    public void Dispose()
    {
        // The material shares our shader; unload the shader once and drop the material's map array only.
        if (Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
