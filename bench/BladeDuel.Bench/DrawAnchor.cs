/*
 * Reads a binary draw list into memory, opens a raylib window, and times drawing that one fixed
 * frame over and over. Run drives it all: it parses records until a zero tag, loads three shader
 * programs, bakes mesh draws into merged world-space meshes, then loops through backdrop, opaque
 * meshes, outlines, effects, translucent meshes and interface before printing averages and
 * unloading. The small readers at the end consume the stream in field order, so they must match
 * the writer exactly. Loading needs the window's graphics context, and batched geometry has to be
 * flushed before each change of render state.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace BladeDuel.Bench;

/// <summary>
/// The drawing anchor: a bare raylib program that draws a frame the game wrote with <c>--draw-list</c> (same window
/// size, the same scene shader, meshes, triangles, outlines, effects and interface draws) with as few raylib calls
/// as it can: every opaque mesh with the same surface settings is one mesh in world space, built once; the effects
/// are one batch; the picture is drawn straight into the window. It prints what a frame of that costs, to set the
/// game's frame against.
/// </summary>
public static unsafe class DrawAnchor
{
    /// <summary>
    /// Record tags in the file. Zero is left out because Run takes it as the end of the list.
    /// </summary>
    private const byte KindMesh = 1, KindEffects = 2, KindText = 3, KindRect = 4, KindSprite = 5, KindBackdrop = 6, KindCamera = 7;
    /// <summary>
    /// The integer values rlgl expects for its cull face modes.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// One recorded mesh draw: its look, its model matrix and its unindexed vertices, three to a
    /// triangle.
    /// </summary>
    private sealed class MeshDraw
    {
        public bool Outline, Transparent, Unlit, Flat, Blends;
        public Matrix4x4 Model;
        public Vector4 Tint, Rim;
        public Vector3 Emission;
        public float OutlineWidth;
        public float[] Positions = [], Normals = [], Tangents = [];
        public byte[] Colors = [];
        /// <summary>
        /// Draws with equal keys can share one mesh and one set of uniforms. Model is absent
        /// because Merge bakes it into the vertices; a new field that changes how a surface is
        /// shaded must be added here, or Merge will draw it with the look of its group's first
        /// member.
        /// </summary>
        public (bool, bool, Vector4, Vector3, bool, float, Vector4, bool, bool) Key => (Outline, Transparent, Tint, Emission, Unlit, OutlineWidth, Rim, Flat, Blends);
    }

    private sealed class Group
    {
        public MeshDraw Look = null!;
        public Mesh Mesh;
    }

    /// <summary>
    /// Frame is the 2D transform in force when the item was drawn; DrawUi splits it into
    /// translation, rotation and scale.
    /// </summary>
    private abstract record UiDraw(Matrix3x2 Frame);
    private sealed record TextDraw(Matrix3x2 Frame, bool Bold, string Line, Vector2 Pos, float Size, float Spacing, Color Color) : UiDraw(Frame);
    private sealed record RectDraw(Matrix3x2 Frame, Rectangle Rect, float Roundness, int Segments, Color Color) : UiDraw(Frame);
    /// <summary>
    /// Width and Height are the size of the texture, not of the drawn area, which is Dest. The
    /// pixels are not recorded, so a white texture of that size takes their place.
    /// </summary>
    private sealed record SpriteDraw(Matrix3x2 Frame, Rectangle Dest, int Width, int Height, Color Color) : UiDraw(Frame);

    /// <summary>
    /// Draws the list at path for 60 warm-up frames and then for the given number of measured ones.
    /// That number must be above zero, as the averages divide by it.
    /// </summary>
    public static void Run(string path, int frames)
    {
        using var file = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        // The version is read just when the four magic bytes match, so a foreign or very short
        // file is refused before its contents are taken for sizes or strings.
        if (Encoding.ASCII.GetString(file.ReadBytes(4)) != "BDDL" || file.ReadInt32() != 2)
            throw new InvalidDataException($"{path} is not a draw list of version 2 (the game's --draw-list).");
        int width = file.ReadInt32(), height = file.ReadInt32();
        string vs = file.ReadString(), fs = file.ReadString(), plainFs = file.ReadString();
        string vertexLitVs = file.ReadString(), vertexLitFs = file.ReadString();

        // With 2, or another value the frame loop has no branch for, the background stays the
        // plain black clear.
        int backdrop = 2;
        Vector4 top = default, bottom = default;
        Vector3 camPos = default, camTarget = default, camUp = Vector3.UnitY, lightDir = -Vector3.UnitY, lightColor = Vector3.One, ambient = default;
        float fovY = 45f;
        Matrix4x4 projection = Matrix4x4.Identity;
        var meshes = new List<MeshDraw>();
        // The transparent draws in the order the game drew them (farthest first); the rest merge by look.
        var transparent = new List<MeshDraw>();
        var effects = new List<(Vector3, uint)>();
        var ui = new List<UiDraw>();
        // The tag of the next record is read in the loop's step, so each case must consume its
        // record to the last byte; one field too few or too many makes the following bytes be
        // taken for a tag. A list cut off before its zero tag ends in an EndOfStreamException.
        for (byte kind = file.ReadByte(); kind != 0; kind = file.ReadByte())
        {
            switch (kind)
            {
                case KindBackdrop:
                    backdrop = file.ReadInt32();
                    top = V4(file); bottom = V4(file);
                    break;
                case KindCamera:
                    camPos = V3(file); camTarget = V3(file); camUp = V3(file);
                    fovY = file.ReadSingle();
                    projection = M(file);
                    lightDir = V3(file); lightColor = V3(file); ambient = V3(file);
                    break;
                case KindMesh:
                    // Initialisers run in the order written, so these reads follow the file's
                    // field order. Reordering them would misread the record even though it still
                    // compiles.
                    var d = new MeshDraw { Outline = file.ReadBoolean(), Transparent = file.ReadBoolean(), Model = M(file), Tint = V4(file), Emission = V3(file) };
                    d.Unlit = file.ReadBoolean();
                    d.OutlineWidth = file.ReadSingle();
                    d.Rim = V4(file);
                    int n = file.ReadInt32();
                    d.Positions = Floats(file, n * 3); d.Normals = Floats(file, n * 3); d.Tangents = Floats(file, n * 4);
                    d.Colors = file.ReadBytes(n * 4);
                    // As the game chooses: flat faces are lit per vertex, and what cannot blend draws without blending.
                    d.Flat = AllFacesFlat(d.Normals);
                    // Needs Colors to be filled already: a single vertex with alpha below 255 is
                    // enough to keep blending on for the whole draw.
                    d.Blends = d.Transparent || d.Tint.W < 1f || Enumerable.Range(0, n).Any(i => d.Colors[i * 4 + 3] < 255);
                    (d.Transparent && !d.Outline ? transparent : meshes).Add(d);
                    break;
                case KindEffects:
                    int count = file.ReadInt32();
                    // Each entry is a world position with its packed colour, and three in a row
                    // make a triangle.
                    for (int i = 0; i < count; i++) effects.Add((V3(file), file.ReadUInt32()));
                    break;
                case KindText:
                    ui.Add(new TextDraw(M2(file), file.ReadBoolean(), file.ReadString(), new Vector2(file.ReadSingle(), file.ReadSingle()), file.ReadSingle(), file.ReadSingle(), C(file.ReadUInt32())));
                    break;
                case KindRect:
                    var rf = M2(file); var r = V4(file);
                    ui.Add(new RectDraw(rf, new Rectangle(r.X, r.Y, r.Z, r.W), file.ReadSingle(), file.ReadInt32(), C(file.ReadUInt32())));
                    break;
                case KindSprite:
                    var sf = M2(file); var s = V4(file);
                    ui.Add(new SpriteDraw(sf, new Rectangle(s.X, s.Y, s.Z, s.W), file.ReadInt32(), file.ReadInt32(), C(file.ReadUInt32())));
                    break;
                default:
                    throw new InvalidDataException($"{path}: unknown record {kind}.");
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Shaders, batch, meshes, fonts and textures below all need the graphics context this call
        // creates.
        Raylib.InitWindow(width, height, "drawing anchor");
        // Zero lifts raylib's frame rate cap, so the loop does not sleep to hold a target rate.
        Raylib.SetTargetFPS(0);
        // Sixteen buffers of 8192 quads each, used in turn. rlgl keeps the pointer handed over in
        // the next call, so this local must stay in place until the batch is detached at the end
        // of the method.
        var batch = Rlgl.LoadRenderBatch(16, 8192);
        Rlgl.SetRenderBatchActive(&batch);
        // The game's three programs: with the rim, without it for surfaces whose rim is zero, and lit per vertex
        // for flat faces.
        var full = Program(vs, fs, lightDir, lightColor, ambient, camPos);
        var plain = Program(vs, plainFs, lightDir, lightColor, ambient, camPos);
        var vertexLit = Program(vertexLitVs, vertexLitFs, lightDir, lightColor, ambient, camPos);

        // Depth testing sorts out solid surfaces, so equal looks are gathered from anywhere in the
        // list. Groups come out in the order their look first appeared.
        var opaque = meshes.GroupBy(m => m.Key).Select(g => Merge(g.ToList())).ToList();
        var translucent = new List<Group>();
        // Just neighbours with the same look are merged, since blending depends on draw order.
        // Looks A, A, B, A give three groups: the two A's, then B, then the last A, which may not
        // join the first pair across B.
        for (int i = 0; i < transparent.Count;)
        {
            int j = i;
            while (j < transparent.Count && transparent[j].Key == transparent[i].Key) j++;
            translucent.Add(Merge(transparent.GetRange(i, j - i)));
            i = j;
        }
        var bold = LoadFont("DejaVuSans-Bold.ttf");
        var regular = LoadFont("DejaVuSans.ttf");
        var sprites = new Dictionary<(int, int), Texture2D>();
        // One texture for each distinct size, shared by the sprites of that size.
        foreach (var sd in ui.OfType<SpriteDraw>())
            if (!sprites.ContainsKey((sd.Width, sd.Height))) sprites[(sd.Width, sd.Height)] = WhiteTexture(sd.Width, sd.Height);

        var camera = new Camera3D(camPos, camTarget, camUp, fovY, CameraProjection.Perspective);
        long sceneTicks = 0, uiTicks = 0, presentTicks = 0, started = 0;
        const int Warm = 60;
        for (int f = 0; f < Warm + frames; f++)
        {
            // Measuring starts here, at frame 60: the clock and the three sums restart, so
            // first-use costs such as driver set-up stay out of the averages.
            if (f == Warm) { started = Stopwatch.GetTimestamp(); sceneTicks = uiTicks = presentTicks = 0; }
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Backdrop 0 is a flat clear with the top colour; 1 and 3 draw the gradient before the
            // scene; 4 clears now and leaves its gradient to FarBackdrop, after the opaque meshes.
            if (backdrop == 0) Raylib.ClearBackground(C(top));
            else if (backdrop == 4) Raylib.ClearBackground(C(bottom));
            else if (backdrop is 1 or 3)
            {
                Raylib.ClearBackground(C(bottom));
                Raylib.DrawRectangleGradientV(0, 0, width, height, C(top), C(bottom));
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginMode3D(camera);
            // Replaces the projection BeginMode3D has just built from the camera's field of view,
            // so the recorded matrix decides the picture. The view matrix from the camera stays.
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetCullFace(CullFront);
            foreach (var g in opaque.Where(g => !g.Look.Outline)) Draw(g);
            // Outlines follow the surfaces, so depth testing can reject the parts that lie behind
            // them.
            foreach (var g in opaque.Where(g => g.Look.Outline)) Draw(g);
            if (backdrop == 4) FarBackdrop(C(top), C(bottom));
            // The batch is drawn with the state in force when it is flushed, not when its vertices
            // were added. Hence the flush before and after each state change around the effects.
            Rlgl.DrawRenderBatchActive();
            // Effects and translucent meshes are still tested against the opaque depth but do not
            // write their own, so they cannot hide one another.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            if (effects.Count > 0)
            {
                Rlgl.Begin((int)DrawMode.Triangles);
                foreach (var (p, c) in effects)
                {
                    Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            foreach (var g in translucent) Draw(g);
            // ClearBackground in the next frame can clear depth just while depth writes are on,
            // and the opaque meshes need them too.
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndMode3D();
            long t1 = Stopwatch.GetTimestamp();

            Rlgl.DrawRenderBatchActive();
            // A mirrored frame gives DrawUi a negative vertical scale, which reverses the winding;
            // with culling on, such items would vanish.
            Rlgl.DisableBackfaceCulling();
            foreach (var d in ui) DrawUi(d, bold, regular, sprites);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            long t2 = Stopwatch.GetTimestamp();
            // Swaps the buffers, so the present figure also holds any waiting on the driver or the
            // graphics card. The two recording figures are time spent issuing calls.
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            sceneTicks += t1 - t0; uiTicks += t2 - t1; presentTicks += t3 - t2;
        }
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds / frames;
        // Turns summed stopwatch ticks into milliseconds per frame: at 10,000,000 ticks a second
        // and 100 frames, 5,000,000 ticks come to 5 ms.
        double per = 1000.0 / Stopwatch.Frequency / frames;
        // Nine floats make a triangle: three vertices of three coordinates.
        int triangles = meshes.Concat(transparent).Sum(m => m.Positions.Length / 9);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"drawing anchor: {frames} frames, {ms:0.00} ms a frame ({1000 / ms:0} fps); scene recording {sceneTicks * per:0.00} ms, UI recording {uiTicks * per:0.00} ms, present {presentTicks * per:0.00} ms; {opaque.Count + translucent.Count} mesh draws for the game's {meshes.Count + transparent.Count} ({meshes.Count(m => m.Outline)} outlines), {triangles} triangles, {effects.Count / 3} effect triangles, {ui.Count} interface draws, {width}x{height}"));

        // Everything is released while the window still exists, as closing it destroys the
        // graphics context.
        foreach (var g in opaque.Concat(translucent)) Raylib.UnloadMesh(g.Mesh);
        foreach (var t in sprites.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadFont(bold);
        Raylib.UnloadFont(regular);
        Raylib.UnloadShader(full.Material.Shader);
        Raylib.UnloadShader(plain.Material.Shader);
        Raylib.UnloadShader(vertexLit.Material.Shader);
        // Hands drawing back to rlgl's default batch first, so that rlgl no longer points at the
        // one being unloaded.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(batch);
        Raylib.CloseWindow();

        // Draws one merged group and puts blending and culling back as the scene passes expect
        // them. Uniforms are set anew each time because groups share the three programs.
        void Draw(Group g)
        {
            var look = g.Look;
            // Rim is tested first: a flat surface with a rim still needs the full program, and
            // vertex lighting is taken when the rim's W is zero or less.
            var p = look.Rim.W > 0f ? full : look.Flat ? vertexLit : plain;
            var shader = p.Material.Shader;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "tint"), look.Tint, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emission"), look.Emission, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "unlit"), look.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "outlineWidth"), look.OutlineWidth, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "rimColor"), look.Rim, ShaderUniformDataType.Vec4);
            // Outlines cull the opposite side from the surfaces, so the widened shell shows around
            // the mesh instead of covering it.
            if (look.Outline) Rlgl.SetCullFace(CullBack);
            if (!look.Blends && !look.Transparent) Rlgl.DisableColorBlend();
            Raylib.DrawMesh(g.Mesh, p.Material, Matrix4x4.Identity);
            Rlgl.EnableColorBlend();
            if (look.Outline) Rlgl.SetCullFace(CullFront);
        }
    }

    /// <summary>
    /// Tells whether the three normals of each triangle are exactly equal, with no tolerance. Each
    /// step covers nine floats; an empty array counts as flat.
    /// </summary>
    private static bool AllFacesFlat(float[] n)
    {
        for (int t = 0; t + 8 < n.Length; t += 9)
            for (int k = 0; k < 3; k++)
                if (n[t + k] != n[t + 3 + k] || n[t + k] != n[t + 6 + k]) return false;
        return true;
    }

    private sealed class ShaderProgram
    {
        public Material Material;
    }

    /// <summary>
    /// Sets the uniforms that hold for the whole run, since light and camera do not change between
    /// frames; Draw sets those that differ by look. A uniform the shader lacks gets location -1,
    /// which is ignored.
    /// </summary>
    private static ShaderProgram Program(string vs, string fs, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), eye, ShaderUniformDataType.Vec3);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new ShaderProgram { Material = material };
    }

    // The gradient on the far plane, behind what the opaque pass drew.
    private static void FarBackdrop(Color top, Color bottom)
    {
        // Flushes what is pending while the scene's matrices still apply.
        Rlgl.DrawRenderBatchActive();
        // The batch draws with the state's own matrices (rlgl's push in model-view only moves vertices on the CPU).
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // With both matrices at identity the vertices are clip coordinates, so the quad spans the
        // window from -1 to 1 and z = 1 puts it at the far plane. It passes the depth test where
        // nothing nearer has been drawn.
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // The effects and translucent meshes that follow need the scene's matrices back.
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    // Draws of one look as one mesh in world space: the shader's normal matrix and outline push come out the same.
    private static Group Merge(List<MeshDraw> draws)
    {
        int total = draws.Sum(d => d.Positions.Length / 3);
        // The arrays come from raylib's allocator because UnloadMesh frees them with its
        // counterpart.
        var mesh = new Mesh(total, total / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(total * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(total * 3 * sizeof(float))),
            Tangents = (float*)Raylib.MemAlloc((uint)(total * 4 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(total * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(total * 4)),
        };
        int at = 0;
        foreach (var d in draws)
        {
            // The game hands raylib its matrices in raylib's layout (points as columns).
            var toWorld = Matrix4x4.Transpose(d.Model);
            // Model is the transpose of toWorld, so its inverse is already the inverse transpose
            // that normals need to stay perpendicular under uneven scaling. With a scale of 2
            // along x, a position's x doubles while a normal's x halves. The result is not
            // normalised.
            Matrix4x4.Invert(d.Model, out var normalMatrix);
            int n = d.Positions.Length / 3;
            for (int i = 0; i < n; i++, at++)
            {
                var p = Vector3.Transform(new Vector3(d.Positions[i * 3], d.Positions[i * 3 + 1], d.Positions[i * 3 + 2]), toWorld);
                var nn = Vector3.TransformNormal(new Vector3(d.Normals[i * 3], d.Normals[i * 3 + 1], d.Normals[i * 3 + 2]), normalMatrix);
                var t = Vector3.TransformNormal(new Vector3(d.Tangents[i * 4], d.Tangents[i * 4 + 1], d.Tangents[i * 4 + 2]), toWorld);
                mesh.Vertices[at * 3] = p.X; mesh.Vertices[at * 3 + 1] = p.Y; mesh.Vertices[at * 3 + 2] = p.Z;
                mesh.Normals[at * 3] = nn.X; mesh.Normals[at * 3 + 1] = nn.Y; mesh.Normals[at * 3 + 2] = nn.Z;
                mesh.Tangents[at * 4] = t.X; mesh.Tangents[at * 4 + 1] = t.Y; mesh.Tangents[at * 4 + 2] = t.Z; mesh.Tangents[at * 4 + 3] = 1f;
                mesh.TexCoords[at * 2] = 0f; mesh.TexCoords[at * 2 + 1] = 0f;
                for (int k = 0; k < 4; k++) mesh.Colors[at * 4 + k] = d.Colors[i * 4 + k];
            }
        }
        // Fills in the buffer ids on this struct, so the copy stored in the group must be taken
        // afterwards. False marks the vertices as static.
        Raylib.UploadMesh(ref mesh, false);
        return new Group { Look = draws[0], Mesh = mesh };
    }

    private static void DrawUi(UiDraw d, Font bold, Font regular, Dictionary<(int, int), Texture2D> sprites)
    {
        var m = d.Frame;
        // Splits the frame into scale and angle. For M11 = 0, M12 = 2, M21 = -2, M22 = 0 this
        // gives sx = 2, sy = (0 + 4) / 2 = 2 and 90 degrees. The determinant gives sy its sign, so
        // mirroring survives; shear does not, and the first row must not be zero.
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = (m.M11 * m.M22 - m.M12 * m.M21) / sx;
        float angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        Rlgl.PushMatrix();
        // rlgl applies the last call to a point first: scale, then rotation, then translation.
        Rlgl.Translatef(m.M31, m.M32, 0f);
        if (angle != 0f) Rlgl.Rotatef(angle, 0f, 0f, 1f);
        Rlgl.Scalef(sx, sy, 1f);
        switch (d)
        {
            case TextDraw t:
                Raylib.DrawTextEx(t.Bold ? bold : regular, t.Line, t.Pos, t.Size, t.Spacing, t.Color);
                break;
            case RectDraw r when r.Roundness > 0f:
                Raylib.DrawRectangleRounded(r.Rect, r.Roundness, r.Segments, r.Color);
                break;
            case RectDraw r:
                Raylib.DrawRectangleRec(r.Rect, r.Color);
                break;
            case SpriteDraw s:
                var tex = sprites[(s.Width, s.Height)];
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), s.Dest, Vector2.Zero, 0f, s.Color);
                break;
        }
        Rlgl.PopMatrix();
    }

    // The interface fonts at the game's atlas size and characters, mipmapped and trilinear as the game has them.
    private static Font LoadFont(string name)
    {
        string? path = null;
        // Climbs from the program's folder towards the root and takes the nearest assets/fonts
        // that holds the file; if none does, raylib's built-in font stands in.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && path is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "fonts", name))) path = Path.Combine(dir.FullName, "assets", "fonts", name);
        if (path is null) return Raylib.GetFontDefault();
        // 95 printable ASCII characters, 96 from the Latin-1 range and 11 quotes, dashes, arrows
        // and other signs: 202 glyphs in the atlas.
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60))
            .Concat(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2190, 0x2192 }).ToArray();
        var font = Raylib.LoadFontEx(path, 96, codepoints, codepoints.Length);
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        // Texture is a struct, so the copy that now knows its mipmap count has to be stored back;
        // raylib falls back from trilinear filtering when the count says there are no mipmaps.
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static Texture2D WhiteTexture(int w, int h)
    {
        // A recorded size of zero is raised to one pixel. The texture being white, the sprite's
        // colour alone decides what shows.
        var image = Raylib.GenImageColor(Math.Max(1, w), Math.Max(1, h), Color.White);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the components are read in file order; the other
    /// readers here rely on the same rule.
    /// </summary>
    private static Vector3 V3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Vector4 V4(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Matrix3x2 M2(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>
    /// Sixteen floats, row by row, kept in the layout they were written in; Merge transposes model
    /// matrices itself.
    /// </summary>
    private static Matrix4x4 M(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int c = 0; c < 4; c++) m[row, c] = r.ReadSingle();
        return m;
    }

    /// <summary>
    /// Reinterprets the raw bytes in the machine's own byte order. ReadBytes returns less at the
    /// end of the stream, so a truncated file gives a shorter array here rather than an exception.
    /// </summary>
    private static float[] Floats(BinaryReader r, int count) => MemoryMarshal.Cast<byte, float>(r.ReadBytes(count * sizeof(float))).ToArray();

    /// <summary>
    /// Red sits in the lowest byte: 0x80FF4020 gives red 0x20, green 0x40, blue 0xFF and alpha
    /// 0x80.
    /// </summary>
    private static Color C(uint rgba) => new((byte)rgba, (byte)(rgba >> 8), (byte)(rgba >> 16), (byte)(rgba >> 24));

    /// <summary>
    /// Rounds and clamps each channel: 0.5 becomes 127.5 and then 128, 1.2 becomes 306 and is held
    /// at 255.
    /// </summary>
    private static Color C(Vector4 v) => new((byte)Math.Clamp(MathF.Round(v.X * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(v.Y * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(v.Z * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(v.W * 255f), 0, 255));
}
