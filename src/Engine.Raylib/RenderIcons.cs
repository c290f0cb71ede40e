using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using EMaterial = Engine.Rendering.Material;
using UiSprite = Engine.UI.Sprite;

namespace Engine.RaylibBackend;

/// <summary>
/// Item icons drawn from 3D templates with the scene's flat-shaded surface shader: a 3/4 view framed to the
/// template's extent, on a transparent (or the requested) background. A request captures the template at once
/// and hands back a sprite over an empty texture; the picture is drawn into that texture from
/// <see cref="RenderPending"/>, which the host runs before each frame's drawing (raylib cannot draw off-screen while
/// the frame's render texture is bound). Equal requests for the same template share one sprite.
/// </summary>
public sealed class RaylibIconRenderer : IIconRenderer, IDisposable
{
    // Drawn at this multiple of the icon's size and scaled down: the off-screen target has no multisampling.
    private const int Supersample = 2;
    // Face-culling modes of rlgl: 0 culls front faces, 1 back faces.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private sealed record Pending(IconSnapshot Snapshot, IconRequest Request, int Size, Texture2D Texture);

    private readonly RenderIconQueue<Pending> _queue = new();
    private readonly Dictionary<(Prefab, IconRequest), UiSprite> _made = new();
    private readonly FallbackIconRenderer _fallback = new();
    private RenderShaders? _shaders;

    /// <summary>Icons waiting to be drawn.</summary>
    public int PendingCount => _queue.Count;

    public UiSprite RenderIcon(Prefab template, IconRequest request)
    {
        ArgumentNullException.ThrowIfNull(template);
        request ??= new IconRequest();
        // Without a window there is no GPU to draw on; the stand-in keeps the interface whole.
        if (!Raylib.IsWindowReady()) return _fallback.RenderIcon(template, request);
        if (_made.TryGetValue((template, request), out var made)) return made;

        IconSnapshot snapshot;
        try { snapshot = RenderIconCapture.Capture(template, MathUtil.FromEuler(request.EulerAngles)); }
        catch (Exception ex)
        {
            Log.Error($"The template '{template.Name}' could not be built for its icon: {ex}");
            return _fallback.RenderIcon(template, request);
        }
        if (snapshot.IsEmpty)
        {
            Log.Warning($"The template '{template.Name}' has nothing to draw; its icon is a stand-in.");
            return _fallback.RenderIcon(template, request);
        }

        int size = RenderIconFraming.ClampSize(request.Size);
        var blank = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var sprite = UiSprites.CreateSprite("icon:" + template.Name, texture);
        _made[(template, request)] = sprite;
        _queue.Enqueue(new Pending(snapshot, request, size, texture));
        return sprite;
    }

    /// <summary>Draws every waiting icon into its texture. Call only while no render texture is bound.</summary>
    public void RenderPending()
    {
        if (_queue.Count == 0) return;
        _shaders ??= new RenderShaders();
        _queue.Drain(Draw);
    }

    private void Draw(Pending p)
    {
        var image = DrawImage(p.Snapshot, p.Request, p.Size);
        try { unsafe { Raylib.UpdateTexture(p.Texture, image.Data); } }
        finally { Raylib.UnloadImage(image); }
        var texture = p.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Draws <paramref name="template"/> as an icon and saves it as a PNG at <paramref name="path"/> (its directory is
    /// created). Needs an open window and no render texture bound; false, with a log line, when it cannot be saved.
    /// </summary>
    public bool ExportPng(Prefab template, IconRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("An icon is drawn in an open window.");
        var snapshot = RenderIconCapture.Capture(template, MathUtil.FromEuler(request.EulerAngles));
        if (snapshot.IsEmpty) throw new InvalidOperationException($"The template '{template.Name}' has nothing to draw.");
        _shaders ??= new RenderShaders();
        var image = DrawImage(snapshot, request, RenderIconFraming.ClampSize(request.Size));
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (Raylib.ExportImage(image, full)) return true;
            Log.Error($"The icon could not be saved to {full}.");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Opens a hidden window, draws <paramref name="build"/>'s template into a PNG at <paramref name="path"/> and
    /// closes the window again (the desktop icon is drawn so, from the game's own models and shader).
    /// Returns 0, or 1 with a log line when there is no display or the file cannot be written.
    /// </summary>
    public static int ExportWithHiddenWindow(Prefab template, IconRequest request, string path)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Log.Error($"Could not open a window to draw the icon: {why}; run under Xvfb.");
            return 1;
        }
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Blade Duel");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("Could not open a window to draw the icon (is a display available?).");
            return 1;
        }
        var icons = new RaylibIconRenderer();
        try { return icons.ExportPng(template, request, path) ? 0 : 1; }
        finally
        {
            icons.Dispose();
            Raylib.CloseWindow();
        }
    }

    // The icon as an image, top row first, RGBA, `size` pixels square; the caller unloads it.
    private Raylib_cs.Image DrawImage(IconSnapshot snapshot, IconRequest request, int size)
    {
        int edge = size * Supersample;
        var target = Raylib.LoadRenderTexture(edge, edge);
        var cache = new RenderMeshCache();
        try
        {
            var view = RenderIconFraming.Frame(snapshot.Points, request.ViewFrom ?? RenderIconFraming.ThreeQuarterDirection);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(request.Background is { } bg ? SceneLayer.ToRaylib(bg) : Raylib_cs.Color.Blank);
            DrawScene(snapshot, view, cache);
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageResize(ref image, size, size);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return image;
        }
        finally
        {
            cache.Dispose();
            Raylib.UnloadRenderTexture(target);
        }
    }

    private void DrawScene(IconSnapshot snapshot, IconView view, RenderMeshCache cache)
    {
        var shaders = _shaders!;
        Raylib.BeginMode3D(new Camera3D(view.Eye, view.Target, view.Up, view.FieldOfView, CameraProjection.Perspective));
        var perspective = Raymath.MatrixPerspective(view.FieldOfView * MathUtil.Deg2Rad, 1f, view.Near, view.Far);
        // Mirrored across the view like the scene's cameras, so +X stays on the right; the mirror swaps the culled faces.
        Rlgl.SetMatrixProjection(Raymath.MatrixMultiply(Raymath.MatrixScale(-1f, 1f, 1f), perspective));
        Rlgl.SetCullFace(CullFront);

        // A studio light fixed to the view (from above left, behind the viewer), so every icon is lit alike.
        var lightDir = Vector3.Normalize(view.Right * 0.45f - view.Up * 1f + view.Forward * 0.7f);
        shaders.SetFrame(lightDir, new Vector3(0.78f), new Vector3(0.46f, 0.48f, 0.55f), view.Eye);

        var translucent = new List<(GpuPart Part, EMaterial Material, MaterialPropertyBlock Block)>();
        foreach (var part in snapshot.Parts)
        {
            var gpu = cache.GetStatic(part.Mesh);
            if (gpu is null) continue;
            for (int i = 0; i < part.Materials.Length; i++)
            {
                var material = part.Materials[i];
                if (material is null) continue;
                // Material i draws sub-mesh i; extra materials (an outline) draw the whole mesh again.
                int first = i < gpu.Parts.Length ? i : 0;
                int last = i < gpu.Parts.Length ? i : gpu.Parts.Length - 1;
                for (int s = first; s <= last; s++)
                {
                    if (gpu.Parts[s] is not { } gp) continue;
                    if (material.transparent && !material.outline) translucent.Add((gp, material, part.Block));
                    else DrawPart(gp, material, part.Block);
                }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (gp, material, block) in translucent) DrawPart(gp, material, block);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    private void DrawPart(GpuPart part, EMaterial material, MaterialPropertyBlock block)
    {
        var shaders = _shaders!;
        // Parts are already in world space.
        var model = Matrix4x4.Identity;
        var tint = material.outline ? material.color : block.ResolveColor(material, EMaterial.ColorTint);
        float alpha = material.outline ? 1f : block.ResolveFloat(material, EMaterial.Alpha, 1f);
        // An effect's diffuse colour replaces the tint's red, green and blue; its own alpha is not used.
        if (!material.outline && (material.HasProperty(EMaterial.DiffColor) || block.HasProperty(EMaterial.DiffColor)))
        {
            var diff = block.ResolveColor(material, EMaterial.DiffColor);
            tint = new Engine.Rendering.Color(diff.r, diff.g, diff.b, tint.a);
        }
        var tintV = new Vector4(tint.r, tint.g, tint.b, tint.a * alpha);
        if (material.outline)
        {
            shaders.SetSurface(tintV, Vector3.Zero, unlit: true, material.outlineWidth, Vector4.Zero, part.Flat);
            Rlgl.SetCullFace(CullBack);
            Raylib.DrawMesh(part.Mesh, shaders.Material, model);
            Rlgl.SetCullFace(CullFront);
            return;
        }
        var emission = material.HasProperty(EMaterial.EmissionColor) || block.HasProperty(EMaterial.EmissionColor)
            ? SceneLayer.ToVec3(block.ResolveColor(material, EMaterial.EmissionColor)) : Vector3.Zero;
        shaders.SetSurface(tintV, emission, material.unlit, 0f, Vector4.Zero, part.Flat);
        Raylib.DrawMesh(part.Mesh, shaders.Material, model);
    }

    /// <summary>Forgets waiting icons and releases the shader (once the window has closed, the GPU objects went with it).</summary>
    public void Dispose()
    {
        _queue.Clear();
        _made.Clear();
        if (Raylib.IsWindowReady()) _shaders?.Dispose();
        _shaders = null;
    }
}
