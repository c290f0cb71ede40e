using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Rendering.Color;
using EMaterial = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the 3D scene as the main camera sees it: the backdrop, every visible mesh and skinned renderer with the
/// flat-shaded scene shader (opaque first, then outlines), blob shadows, particles, trails and transparent surfaces
/// farthest first. Runs inside the viewport (the window or the host's render texture).
/// </summary>
public sealed class SceneLayer : IFrameLayer, IDisposable
{
    private static readonly Vector3 DefaultLightDir = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    private RenderShaders? _shaders;
    private readonly RenderMeshCache _cache = new();
    private readonly List<TransparentDraw> _transparent = new();
    // The opaque pass in the renderers' order, queued so the backdrop's place can be chosen before it draws.
    private readonly List<TransparentDraw> _opaque = new();
    private readonly List<(Vector3 Centre, float Radius, float Height)> _shadows = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<(Vector3, uint)> _effectVertices = new();
    private static readonly Comparison<TransparentDraw> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    public int Order => LayerOrder.Scene;

    /// <summary>Renderers drawn in the last frame (diagnostics).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Blob shadows are skipped for renderers wider than this (floors and walls).</summary>
    public float MaxShadowRadius { get; set; } = 2.5f;

    private struct TransparentDraw
    {
        public GpuPart Part;
        public Matrix4x4 Model;
        public EMaterial Material;
        public MaterialPropertyBlock Block;
        public float Distance;
    }

    // Face-culling modes of rlgl: 0 culls front faces, 1 back faces.
    private const int CullFront = 0;
    private const int CullBack = 1;

    public void Draw(FrameContext ctx)
    {
        _shaders ??= new RenderShaders();
        _cache.BeginFrame(ctx.FrameIndex);
        LastDrawCalls = 0;
        var cam = Camera.main;
        if (cam is null)
        {
            DrawBackdrop(cam, ctx, behindScene: false);
            return;
        }

        var pos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var up = cam.Transform.Up;
        var recorder = DrawListRecorder.Current;
        float aspect = ctx.ViewportHeight > 0 ? ctx.ViewportWidth / (float)ctx.ViewportHeight : 9f / 16f;
        float fov = Math.Clamp(cam.fieldOfView, 1f, 179f);
        _transparent.Clear();
        _shadows.Clear();
        _trails.Clear();
        _opaque.Clear();
        int mask = cam.cullingMask;
        var renderers = RenderRegistry.Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (!renderer.IsVisibleTo(mask)) continue;
            switch (renderer)
            {
                case MeshRenderer mr when mr.Mesh is { } mesh:
                    var gpu = _cache.GetStatic(mesh);
                    if (gpu is not null) DrawRenderer(mr, gpu, RaylibMath.ToRaylib(mr.Transform.LocalToWorld), pos);
                    break;
                case SkinnedMeshRenderer sr when sr.sharedMesh is { } body:
                    // Skinned vertices are already in world space.
                    var skinned = _cache.GetSkinned(sr, body);
                    if (skinned is not null) DrawRenderer(sr, skinned, Matrix4x4.Identity, pos);
                    break;
                case TrailRenderer tr:
                    _trails.Add(tr);
                    continue;
                default:
                    continue;
            }
            if (renderer.castShadows) QueueShadow(renderer.GetWorldBounds());
        }

        // A gradient backdrop is drawn behind the opaque scene, where nothing covers it, instead of under all of it:
        // the software renderer then shades only the sky it shows. Unless a surface of the opaque pass blends
        // (it must blend over the backdrop, as before).
        bool behind = cam.clearMode == CameraClearMode.Gradient && !AnyOpaqueBlends();
        DrawBackdrop(cam, ctx, behind);

        var c3 = new Camera3D(pos, pos + forward, up, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(c3);
        // BeginMode3D uses fixed clip planes; use the camera's own. Raymath builds raylib's layout directly.
        float near = MathF.Max(cam.nearClipPlane, 1e-3f);
        var perspective = Raymath.MatrixPerspective(fov * MathUtil.Deg2Rad, aspect, near, MathF.Max(cam.farClipPlane, near + 0.01f));
        // The engine's cameras mirror view X (see Camera.worldToCameraMatrix); the mirror turns the winding of every
        // triangle on screen, so the faces culled swap too until the pass ends.
        Rlgl.SetMatrixProjection(Raymath.MatrixMultiply(Raymath.MatrixScale(-1f, 1f, 1f), perspective));
        Rlgl.SetCullFace(CullFront);

        var light = Light.Main;
        var lightDir = light is null ? DefaultLightDir : light.Direction;
        var lightColor = light is null ? new Vector3(0.75f) : ToVec3(light.color) * light.intensity;
        var ambient = light is null ? new Vector3(0.42f, 0.45f, 0.52f) : ToVec3(light.ambientColor);
        _shaders.SetFrame(lightDir, lightColor, ambient, pos);
        recorder?.Camera(pos, pos + forward, up, fov, Raymath.MatrixMultiply(Raymath.MatrixScale(-1f, 1f, 1f), perspective), lightDir, lightColor, ambient);

        DrawOpaque();
        if (behind) DrawFarBackdrop(cam);

        // Translucent passes: no depth writes, so they blend over each other and over the opaque scene.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        RenderEffects.Capture = recorder is null ? null : _effectVertices;
        _effectVertices.Clear();
        RenderEffects.DrawShadows(_shadows);
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        var particleSystems = RenderRegistry.ParticleSystems;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            var ps = particleSystems[i];
            if (ps.particleCount == 0 || !cam.SeesLayer(ps.GameObject.Layer)) continue;
            RenderEffects.DrawParticles(ps, right, up, lightDir, lightColor, ambient);
        }
        foreach (var trail in _trails) RenderEffects.DrawTrail(trail, pos);
        RenderEffects.Capture = null;
        recorder?.Effects(_effectVertices);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        _transparent.Sort(FarthestFirst);
        foreach (var t in _transparent) DrawPart(t.Part, t.Model, t.Material, t.Block);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _cache.Sweep();
    }

    private void DrawRenderer(Renderer renderer, GpuMesh gpu, Matrix4x4 model, Vector3 eye)
    {
        var materials = renderer.materials;
        var block = renderer.PropertyBlock;
        for (int i = 0; i < materials.Length; i++)
        {
            var material = materials[i];
            if (material is null) continue;
            // Material i draws sub-mesh i; extra materials (an outline) draw the whole mesh again.
            int first = i < gpu.Parts.Length ? i : 0;
            int last = i < gpu.Parts.Length ? i : gpu.Parts.Length - 1;
            for (int p = first; p <= last; p++)
            {
                var part = gpu.Parts[p];
                if (part is null) continue;
                if (material.transparent && !material.outline)
                {
                    var centre = Vector3.Transform(gpu.Source.Bounds.Center, Matrix4x4.Transpose(model));
                    if (gpu.Dynamic) centre = renderer.GetWorldBounds().Center;
                    _transparent.Add(new TransparentDraw { Part = part, Model = model, Material = material, Block = block, Distance = Vector3.DistanceSquared(centre, eye) });
                }
                else _opaque.Add(new TransparentDraw { Part = part, Model = model, Material = material, Block = block });
            }
        }
    }

    private void DrawPart(GpuPart part, Matrix4x4 model, EMaterial material, MaterialPropertyBlock block)
    {
        var shaders = _shaders!;
        // A renderer's tint override colours its body, never the outline drawn around it.
        var tint = material.outline ? material.color : block.ResolveColor(material, EMaterial.ColorTint);
        float alpha = material.outline ? 1f : block.ResolveFloat(material, EMaterial.Alpha, 1f);
        // An effect's diffuse colour replaces the tint's red, green and blue; its own alpha is not used.
        if (!material.outline && (material.HasProperty(EMaterial.DiffColor) || block.HasProperty(EMaterial.DiffColor)))
        {
            var diff = block.ResolveColor(material, EMaterial.DiffColor);
            tint = new EColor(diff.r, diff.g, diff.b, tint.a);
        }
        var tintV = new Vector4(tint.r, tint.g, tint.b, tint.a * alpha);
        if (material.outline)
        {
            // Inverted hull: the pushed-out copy shows only its back faces around the silhouette.
            shaders.SetSurface(tintV, Vector3.Zero, unlit: true, material.outlineWidth, Vector4.Zero, part.Flat);
            DrawListRecorder.Current?.Mesh(part.Mesh, model, outline: true, transparent: material.transparent, tintV, Vector3.Zero, true, material.outlineWidth, Vector4.Zero);
            Rlgl.SetCullFace(CullBack);
            Raylib.DrawMesh(part.Mesh, shaders.Material, model);
            Rlgl.SetCullFace(CullFront);
        }
        else
        {
            var emission = material.HasProperty(EMaterial.EmissionColor) || block.HasProperty(EMaterial.EmissionColor)
                ? ToVec3(block.ResolveColor(material, EMaterial.EmissionColor)) : Vector3.Zero;
            var rim = Vector4.Zero;
            if (material.HasProperty(EMaterial.FresnelColor) || block.HasProperty(EMaterial.FresnelColor))
            {
                var f = block.ResolveColor(material, EMaterial.FresnelColor);
                rim = new Vector4(f.r, f.g, f.b, Math.Clamp(block.ResolveFloat(material, EMaterial.FresnelStrength, 1f) * 0.5f, 0f, 1f));
            }
            shaders.SetSurface(tintV, emission, material.unlit, 0f, rim, part.Flat);
            DrawListRecorder.Current?.Mesh(part.Mesh, model, outline: false, transparent: material.transparent, tintV, emission, material.unlit, 0f, rim);
            Raylib.DrawMesh(part.Mesh, shaders.Material, model);
        }
        LastDrawCalls++;
    }

    // Surfaces that cannot blend draw with blending off: the same pixels, and the software renderer skips reading
    // back every pixel it covers.
    private void DrawOpaque()
    {
        bool blending = true;
        foreach (var d in _opaque)
        {
            bool blends = Blends(d);
            if (blends != blending)
            {
                if (blends) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = blends;
            }
            DrawPart(d.Part, d.Model, d.Material, d.Block);
        }
        if (!blending) Rlgl.EnableColorBlend();
    }

    private static bool Blends(in TransparentDraw d)
    {
        if (d.Part.Translucent) return true;
        if (d.Material.outline) return d.Material.color.a < 1f;
        return d.Block.ResolveColor(d.Material, EMaterial.ColorTint).a * d.Block.ResolveFloat(d.Material, EMaterial.Alpha, 1f) < 1f;
    }

    private bool AnyOpaqueBlends()
    {
        foreach (var d in _opaque)
            if (!d.Material.outline && Blends(d)) return true;
        return false;
    }

    // The backdrop's gradient as a quad on the far plane: it fills only the pixels the opaque pass left at the
    // cleared depth, with the colours the flat gradient gives them.
    private static void DrawFarBackdrop(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        // The batch draws with the state's own matrices (rlgl's push in model-view only moves vertices on the CPU).
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        var top = ToRaylib(cam.backdropTop);
        var bottom = ToRaylib(cam.backdropBottom);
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
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    private void QueueShadow(Bounds b)
    {
        // Nothing below the ground casts, and broad scenery (floors, walls) would only darken the whole stage.
        if (b.Max.Y < 0.02f || b.Min.Y < -0.05f) return;
        float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.1f;
        if (radius > MaxShadowRadius || radius < 1e-3f) return;
        _shadows.Add((new Vector3(b.Center.X, 0f, b.Center.Z), radius, MathF.Max(0f, b.Min.Y)));
    }

    private static void DrawBackdrop(Camera? cam, FrameContext ctx, bool behindScene)
    {
        if (DrawListRecorder.Current is { } rec)
        {
            int mode = cam is null ? 3 : cam.clearMode switch { CameraClearMode.SolidColor => 0, CameraClearMode.Gradient => behindScene ? 4 : 1, _ => 2 };
            var top = cam is null ? new Vector4(40, 48, 70, 255) / 255f : cam.clearMode == CameraClearMode.Gradient ? V4(cam.backdropTop) : V4(cam.backgroundColor);
            var bottom = cam is null ? new Vector4(20, 22, 30, 255) / 255f : V4(cam.backdropBottom);
            rec.Backdrop(mode, top, bottom);
        }
        if (cam is null)
        {
            Raylib.DrawRectangleGradientV(0, 0, ctx.ViewportWidth, ctx.ViewportHeight, new Raylib_cs.Color(40, 48, 70, 255), new Raylib_cs.Color(20, 22, 30, 255));
            return;
        }
        switch (cam.clearMode)
        {
            case CameraClearMode.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.backgroundColor));
                break;
            case CameraClearMode.Gradient:
                Raylib.ClearBackground(ToRaylib(cam.backdropBottom));
                if (behindScene) break;
                Raylib.DrawRectangleGradientV(0, 0, ctx.ViewportWidth, ctx.ViewportHeight, ToRaylib(cam.backdropTop), ToRaylib(cam.backdropBottom));
                break;
            case CameraClearMode.DepthOnly:
                // The host has cleared the picture already; keep it.
                break;
        }
        Rlgl.DrawRenderBatchActive();
    }

    internal static Vector3 ToVec3(EColor c) => new(c.r, c.g, c.b);

    private static Vector4 V4(EColor c) => new(c.r, c.g, c.b, c.a);

    internal static Raylib_cs.Color ToRaylib(EColor c) => RaylibMath.ToColor(new Vector4(c.r, c.g, c.b, c.a));

    public void Dispose()
    {
        _cache.Dispose();
        _shaders?.Dispose();
        _shaders = null;
    }
}
