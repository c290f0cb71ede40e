using System.Numerics;
using System.Text;

namespace Engine.RaylibBackend;

/// <summary>
/// Writes one frame's drawing as the layers hand it to raylib, for the bench's drawing anchor: the scene shader's
/// sources (with and without the rim, and the one lit per vertex for flat faces), the camera and light, every mesh draw (its vertices, model matrix and surface settings), the effects'
/// triangles, and the interface's texts, rectangles and sprites with their transforms. Format "BDDL" version 2,
/// little-endian; the anchor reads it back.
/// </summary>
public sealed class DrawListRecorder : IDisposable
{
    public const string Magic = "BDDL";
    public const int Version = 2;

    // Record kinds, in the order they were drawn.
    public const byte KindMesh = 1, KindEffects = 2, KindText = 3, KindRect = 4, KindSprite = 5, KindBackdrop = 6, KindCamera = 7;

    private readonly BinaryWriter _out;

    public DrawListRecorder(string path, int width, int height, string vertexShader, string fragmentShader, string plainFragmentShader,
        string vertexLitVertexShader, string vertexLitFragmentShader)
    {
        _out = new BinaryWriter(File.Create(path), Encoding.UTF8);
        _out.Write(Encoding.ASCII.GetBytes(Magic));
        _out.Write(Version);
        _out.Write(width);
        _out.Write(height);
        _out.Write(vertexShader);
        _out.Write(fragmentShader);
        _out.Write(plainFragmentShader);
        _out.Write(vertexLitVertexShader);
        _out.Write(vertexLitFragmentShader);
    }

    /// <summary>The recorder of the frame being drawn, or null (nearly always).</summary>
    public static DrawListRecorder? Current { get; internal set; }

    /// <summary>The backdrop: 0 a solid colour (<paramref name="top"/>), 1 a gradient under the scene, 2 none, 3 the
    /// gradient of a frame without a camera, 4 a gradient cleared to its bottom colour and drawn behind the opaque pass.</summary>
    public void Backdrop(int mode, Vector4 top, Vector4 bottom)
    {
        _out.Write(KindBackdrop);
        _out.Write(mode);
        V4(top);
        V4(bottom);
    }

    public void Camera(Vector3 position, Vector3 target, Vector3 up, float fovY, Matrix4x4 projection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        _out.Write(KindCamera);
        V3(position); V3(target); V3(up);
        _out.Write(fovY);
        M(projection);
        V3(lightDir); V3(lightColor); V3(ambient);
    }

    /// <summary>One mesh draw: <paramref name="outline"/> draws the pushed-out hull (back faces), else the surface.</summary>
    public unsafe void Mesh(Raylib_cs.Mesh mesh, Matrix4x4 model, bool outline, bool transparent, Vector4 tint, Vector3 emission, bool unlit, float outlineWidth, Vector4 rim)
    {
        _out.Write(KindMesh);
        _out.Write(outline);
        _out.Write(transparent);
        M(model);
        V4(tint); V3(emission);
        _out.Write(unlit);
        _out.Write(outlineWidth);
        V4(rim);
        int n = mesh.VertexCount;
        _out.Write(n);
        _out.Write(new ReadOnlySpan<byte>(mesh.Vertices, n * 3 * sizeof(float)));
        _out.Write(new ReadOnlySpan<byte>(mesh.Normals, n * 3 * sizeof(float)));
        _out.Write(new ReadOnlySpan<byte>(mesh.Tangents, n * 4 * sizeof(float)));
        _out.Write(new ReadOnlySpan<byte>(mesh.Colors, n * 4));
    }

    /// <summary>The effects' triangles (shadows, particles, trails): positions and colours, drawn as one batch.</summary>
    public void Effects(List<(Vector3 Position, uint Rgba)> vertices)
    {
        _out.Write(KindEffects);
        _out.Write(vertices.Count);
        foreach (var (p, c) in vertices)
        {
            V3(p);
            _out.Write(c);
        }
    }

    /// <summary>A line of interface text drawn at <paramref name="pos"/> in the frame <paramref name="frame"/>.</summary>
    public void Text(Matrix3x2 frame, bool bold, string line, Vector2 pos, float size, float spacing, uint rgba)
    {
        _out.Write(KindText);
        M2(frame);
        _out.Write(bold);
        _out.Write(line);
        _out.Write(pos.X); _out.Write(pos.Y);
        _out.Write(size);
        _out.Write(spacing);
        _out.Write(rgba);
    }

    /// <summary>A filled rectangle (rounded when <paramref name="roundness"/> is above 0).</summary>
    public void Rect(Matrix3x2 frame, Vector4 rect, float roundness, int segments, uint rgba)
    {
        _out.Write(KindRect);
        M2(frame);
        V4(rect);
        _out.Write(roundness);
        _out.Write(segments);
        _out.Write(rgba);
    }

    /// <summary>A textured quad of a sprite (its texture is not kept: the anchor draws a texture of the same size).</summary>
    public void Sprite(Matrix3x2 frame, Vector4 dest, int textureWidth, int textureHeight, uint rgba)
    {
        _out.Write(KindSprite);
        M2(frame);
        V4(dest);
        _out.Write(textureWidth);
        _out.Write(textureHeight);
        _out.Write(rgba);
    }

    private void V3(Vector3 v) { _out.Write(v.X); _out.Write(v.Y); _out.Write(v.Z); }
    private void V4(Vector4 v) { _out.Write(v.X); _out.Write(v.Y); _out.Write(v.Z); _out.Write(v.W); }
    private void M2(Matrix3x2 m) { _out.Write(m.M11); _out.Write(m.M12); _out.Write(m.M21); _out.Write(m.M22); _out.Write(m.M31); _out.Write(m.M32); }

    private void M(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) _out.Write(m[r, c]);
    }

    public static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    public void Dispose()
    {
        _out.Write((byte)0);
        _out.Dispose();
    }
}
