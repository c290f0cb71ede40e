using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The scene's surface shader: Lambert light plus ambient, times "_ColorTint" and the vertex colour, with the
/// mesh's own face normals (our meshes are flat-shaded, so every face lights evenly). The same program draws
/// inverted-hull outlines: it pushes vertices out along the welded normal kept in the tangent attribute.
/// </summary>
internal sealed class RenderShaders : IDisposable
{
    internal const string VertexSource = """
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

    // A surface's light: from its colour `base` and unit normal `n`, the colour `rgb`. Both the per-pixel and the
    // per-vertex programs use these lines, so they light alike.
    private const string Light = """
                float lambert = max(dot(n, -lightDir), 0.0);
                vec3 lit = base.rgb * (ambient + lightColor * lambert);
                vec3 rgb = mix(lit, base.rgb, unlit) + emission;
        """;

    internal const string FragmentSource = $$"""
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
        {{Light}}
            // Fresnel-style rim for effect materials; zero strength by default (the plain program leaves it out).
            // rim begin
            vec3 toEye = normalize(viewPos - fragWorld);
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0) * rimColor.a;
            rgb = mix(rgb, rimColor.rgb, clamp(rim, 0.0, 1.0));
            // rim end
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The same program without the rim, for surfaces whose rim strength is zero (nearly all): a rim of
    /// zero leaves the colour exactly as it was, and the software renderer spends a third of a surface's pixels on it.</summary>
    internal static string PlainFragmentSource
    {
        get
        {
            int from = FragmentSource.IndexOf("// rim begin", StringComparison.Ordinal);
            int to = FragmentSource.IndexOf("// rim end", StringComparison.Ordinal);
            return FragmentSource[..from] + FragmentSource[to..];
        }
    }

    /// <summary>The surface lit once per vertex, for faces whose three normals are equal (flat faces, nearly every
    /// surface): the light is then the same over the whole face, so the colour comes out as the per-pixel program's,
    /// and the software renderer's pixels only copy the interpolated colour.</summary>
    internal const string VertexLitVertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform float outlineWidth;
        uniform vec4 tint;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        out vec4 fragColor;
        void main()
        {
            vec3 pos = vertexPosition + vertexTangent.xyz * outlineWidth;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = tint * vertexColor;
        {{Light}}
            fragColor = vec4(rgb, base.a);
            gl_Position = mvp * vec4(pos, 1.0);
        }
        """;

    internal const string VertexLitFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private sealed class Program
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        public readonly int OutlineWidth, Tint, LightDir, LightColor, Ambient, Emission, Unlit, ViewPos, Rim;

        public Program(string fragment, string vertex = VertexSource)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            OutlineWidth = Raylib.GetShaderLocation(Shader, "outlineWidth");
            Tint = Raylib.GetShaderLocation(Shader, "tint");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            Rim = Raylib.GetShaderLocation(Shader, "rimColor");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public bool Valid => Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
    }

    private readonly Program _full, _plain, _vertexLit;
    private Program _current;

    public RenderShaders()
    {
        _full = new Program(FragmentSource);
        _plain = new Program(PlainFragmentSource);
        _vertexLit = new Program(VertexLitFragmentSource, VertexLitVertexSource);
        Valid = _full.Valid && _plain.Valid && _vertexLit.Valid;
        if (!Valid) Log.Error("The scene shader did not compile; meshes draw with raylib's default shader.");
        _current = _plain;
    }

    public bool Valid { get; }

    /// <summary>raylib material carrying the program the last <see cref="SetSurface"/> chose; its diffuse map stays
    /// white (our tint is a uniform).</summary>
    public Raylib_cs.Material Material => _current.Material;

    public void SetFrame(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        SetFrame(_full, lightDir, lightColor, ambient, viewPos);
        SetFrame(_plain, lightDir, lightColor, ambient, viewPos);
        SetFrame(_vertexLit, lightDir, lightColor, ambient, viewPos);
    }

    private static void SetFrame(Program p, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        Raylib.SetShaderValue(p.Shader, p.LightDir, lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    /// <summary>Chooses the program for one draw and sets its surface; <paramref name="flat"/>: every face of the mesh
    /// has one normal (the light may be worked out per vertex).</summary>
    public void SetSurface(Vector4 tint, Vector3 emission, bool unlit, float outlineWidth, Vector4 rim, bool flat)
    {
        var p = _current = rim.W > 0f ? _full : flat ? _vertexLit : _plain;
        Raylib.SetShaderValue(p.Shader, p.Tint, tint, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.OutlineWidth, outlineWidth, ShaderUniformDataType.Float);
        if (p == _full) Raylib.SetShaderValue(p.Shader, p.Rim, rim, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        // Each material shares its program's shader; unload the shader once and drop the material's map array only.
        foreach (var p in new[] { _full, _plain, _vertexLit })
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
    }
}
