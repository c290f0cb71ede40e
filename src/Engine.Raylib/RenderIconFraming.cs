using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>A perspective camera for one icon. <see cref="Right"/> is the world direction that shows on the
/// picture's right (the engine's cameras keep +X on the right when looking along +Z).</summary>
public readonly record struct IconView(Vector3 Eye, Vector3 Target, Vector3 Up, Vector3 Right, float FieldOfView, float Near, float Far)
{
    public Vector3 Forward => Vector3.Normalize(Target - Eye);
}

/// <summary>Where an icon's camera stands so that the whole template fills the square picture.</summary>
public static class RenderIconFraming
{
    /// <summary>Smallest and largest icon edge in pixels.</summary>
    public const int MinSize = 16, MaxSize = 1024;

    /// <summary>Vertical (and, the picture being square, horizontal) field of view in degrees: narrow, so long
    /// blades keep their proportions.</summary>
    public const float FieldOfView = 24f;

    /// <summary>Share of the picture's half-width kept free at the limiting side.</summary>
    public const float Padding = 0.06f;

    /// <summary>The 3/4 view: from the front (−Z, where the duel's camera stands), to the right and a little above.</summary>
    public static readonly Vector3 ThreeQuarterDirection = Vector3.Normalize(new Vector3(0.55f, 0.42f, -1f));

    /// <summary>An icon edge within <see cref="MinSize"/>..<see cref="MaxSize"/>.</summary>
    public static int ClampSize(int size) => Math.Clamp(size, MinSize, MaxSize);

    /// <summary>
    /// A camera looking along −<paramref name="toEye"/> at <paramref name="points"/>, centred on their extent across
    /// the view and just far enough away that every point lands inside the square picture, less the padding.
    /// </summary>
    public static IconView Frame(IEnumerable<Vector3> points, Vector3 toEye, float fieldOfView = FieldOfView, float padding = Padding)
    {
        var back = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : -Vector3.UnitZ;
        var forward = -back;
        var worldUp = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var list = points as IReadOnlyCollection<Vector3> ?? points.ToList();
        foreach (var p in list)
        {
            var v = new Vector3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, back));
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        float fov = Math.Clamp(fieldOfView, 1f, 170f);
        if (min.X > max.X)
        {
            // Nothing to frame: look at the origin from a couple of metres.
            return new IconView(back * 2f, Vector3.Zero, up, right, fov, 0.05f, 10f);
        }

        var mid = (min + max) * 0.5f;
        var target = right * mid.X + up * mid.Y + back * mid.Z;
        float slope = MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * (1f - Math.Clamp(padding, 0f, 0.9f));
        // A point at view depth z (towards the eye) stays inside when its offset across the view is at most
        // (distance − z) · slope; the distance is the smallest that holds for every point.
        float distance = 0f;
        foreach (var p in list)
        {
            var d = p - target;
            float across = MathF.Max(MathF.Abs(Vector3.Dot(d, right)), MathF.Abs(Vector3.Dot(d, up)));
            distance = MathF.Max(distance, across / slope + Vector3.Dot(d, back));
        }
        float depth = MathF.Max(max.Z - min.Z, 1e-3f);
        distance = MathF.Max(distance, depth * 0.5f + 0.01f);
        float nearest = distance - depth * 0.5f;
        float near = MathF.Max(nearest * 0.5f, 1e-3f);
        float far = distance + depth * 0.5f + MathF.Max(depth, 0.1f);
        return new IconView(target + back * distance, target, up, right, fov, near, far);
    }
}

/// <summary>Icon work waiting for a moment when the backend may draw off-screen; one failing item never blocks the rest.</summary>
public sealed class RenderIconQueue<T>
{
    private readonly Queue<T> _pending = new();

    public int Count => _pending.Count;

    public void Enqueue(T item) => _pending.Enqueue(item);

    /// <summary>Hands every item queued before the call to <paramref name="render"/> (items queued while it runs wait
    /// for the next drain); returns how many rendered without an error.</summary>
    public int Drain(Action<T> render)
    {
        int n = _pending.Count, done = 0;
        for (int i = 0; i < n && _pending.TryDequeue(out var item); i++)
        {
            try
            {
                render(item);
                done++;
            }
            catch (Exception ex) { Log.Error($"An icon could not be rendered: {ex}"); }
        }
        return done;
    }

    /// <summary>Drops everything still waiting (the window is closing).</summary>
    public void Clear() => _pending.Clear();
}
