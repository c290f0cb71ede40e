using System.Numerics;

namespace Engine.Rendering;

/// <summary>A ray from <see cref="origin"/> along the unit vector <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>How a camera fills the picture before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>Fill with <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>A vertical gradient from <see cref="Camera.backdropTop"/> to <see cref="Camera.backdropBottom"/>.</summary>
    Gradient,
    /// <summary>Keep the picture, clear only depth (a camera drawn over another).</summary>
    DepthOnly,
}

/// <summary>
/// A perspective camera looking along its transform's forward axis (+Z) with +Y up. Screen points are in pixels of
/// the viewport, origin top left, z = distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public CameraClearMode clearMode = CameraClearMode.Gradient;
    public Color backgroundColor = new(0.55f, 0.7f, 0.85f);
    public Color backdropTop = new(0.45f, 0.62f, 0.86f);
    public Color backdropBottom = new(0.93f, 0.85f, 0.78f);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask = -1;

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth;

    /// <summary>First enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            // By index: asked many times a frame (world-space labels), and a foreach over the interface allocates.
            var cams = RenderRegistry.Cameras;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].CompareTag(MainCameraTag)) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>Viewport width in pixels (the host's viewport; 540 without one).</summary>
    public float pixelWidth => Runtime.HasCurrent && Runtime.Current.CurrentInput.ScreenWidth > 0 ? Runtime.Current.CurrentInput.ScreenWidth : 540f;

    /// <summary>Viewport height in pixels (960 without one).</summary>
    public float pixelHeight => Runtime.HasCurrent && Runtime.Current.CurrentInput.ScreenHeight > 0 ? Runtime.Current.CurrentInput.ScreenHeight : 960f;

    public float aspect => pixelWidth / pixelHeight;

    /// <summary>True when objects on <paramref name="layer"/> are drawn by this camera.</summary>
    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>World to view space: the camera looks down view -Z, and view X is mirrored so that a camera looking
    /// along world +Z sees world +X on the right of the screen (the handedness the game's layouts are written in).</summary>
    public Matrix4x4 worldToCameraMatrix => WorldToCamera(Transform.Position, Transform.Rotation);

    /// <summary>The world-to-view matrix of a camera standing at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 WorldToCamera(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateLookAt(position, position + Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitY, rotation)) * ScreenMirror;

    /// <summary>Mirror of view X applied after the look-at (see <see cref="worldToCameraMatrix"/>).</summary>
    public static readonly Matrix4x4 ScreenMirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    /// <summary>View to clip space (depth 0..1 at near..far).</summary>
    public Matrix4x4 projectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect,
            MathF.Max(nearClipPlane, 1e-4f), MathF.Max(farClipPlane, nearClipPlane + 1e-3f));

    /// <summary>World point to screen pixels; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Transform.Position, Transform.Rotation);

    /// <summary>Where <paramref name="world"/> would fall on screen were this camera at <paramref name="position"/>,
    /// turned by <paramref name="rotation"/> (a shot weighed before the camera moves).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector3 position, Quaternion rotation)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToCamera(position, rotation) * projectionMatrix);
        float depth = Vector3.Dot(world - position, Vector3.Transform(Vector3.UnitZ, rotation));
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (1f - ny) * 0.5f * pixelHeight, depth);
    }

    /// <summary>Screen pixel (x, y) at distance z in front of the camera back to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The ray leaves the camera position; scale it so its forward component equals z.
        float along = Vector3.Dot(ray.direction, Transform.Forward);
        return Transform.Position + ray.direction * (screen.Z / along);
    }

    /// <summary>The ray from the camera through screen pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / pixelWidth * 2f - 1f;
        float ny = 1f - screen.Y / pixelHeight * 2f;
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        // View space: x right, y up, the camera looks down -Z.
        var view = new Vector3(nx * tanHalf * aspect, ny * tanHalf, -1f);
        Matrix4x4.Invert(worldToCameraMatrix, out var camToWorld);
        var dir = Vector3.TransformNormal(view, camToWorld);
        return new Ray(Transform.Position, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public override void OnEnable() => RenderRegistry.Add(this);
    public override void OnDisable() => RenderRegistry.Remove(this);
}
