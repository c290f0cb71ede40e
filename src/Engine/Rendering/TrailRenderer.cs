using System.Numerics;

namespace Engine.Rendering;

/// <summary>One remembered trail point: where the object was and when (on the trail's clock).</summary>
public struct TrailPoint
{
    public Vector3 position;
    public float time;
}

/// <summary>
/// A ribbon behind a moving object: every frame the object's position is remembered when it moved far enough, and
/// points older than <see cref="time"/> seconds are dropped. The ribbon narrows from <see cref="startWidth"/> at the
/// object to <see cref="endWidth"/> at its oldest point, fading from <see cref="startColor"/> to
/// <see cref="endColor"/>. Points live in a fixed ring of <see cref="MaxPoints"/>.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int MaxPoints = 128;

    private readonly TrailPoint[] _ring = new TrailPoint[MaxPoints];
    private int _first;
    private int _count;

    /// <summary>Seconds a point stays.</summary>
    public float time = 0.3f;
    public float startWidth = 0.1f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Adds points while true; existing points still age out when false.</summary>
    public bool emitting = true;
    /// <summary>Distance the object must move before a new point is added.</summary>
    public float minVertexDistance = 0.03f;
    /// <summary>Ages on real time instead of game time.</summary>
    public bool useUnscaledTime;

    /// <summary>Number of remembered points.</summary>
    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, oldest first.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _ring[(_first + index) % MaxPoints];
    }

    /// <summary>The clock the trail runs on, in seconds.</summary>
    public float Now => useUnscaledTime ? Time.unscaledTime : Time.time;

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    public override void LateUpdate() => Sample(Transform.Position, Now);

    /// <summary>Drops old points and remembers <paramref name="position"/> at clock <paramref name="now"/>
    /// (the frame update calls this with the object's position).</summary>
    public void Sample(Vector3 position, float now)
    {
        float life = MathF.Max(0f, time);
        while (_count > 0 && now - _ring[_first].time > life)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        if (!emitting) return;
        if (_count > 0)
        {
            ref var last = ref _ring[(_first + _count - 1) % MaxPoints];
            if (Vector3.DistanceSquared(last.position, position) < minVertexDistance * minVertexDistance) return;
        }
        if (_count == MaxPoints)
        {
            _first = (_first + 1) % MaxPoints;
            _count--;
        }
        _ring[(_first + _count) % MaxPoints] = new TrailPoint { position = position, time = now };
        _count++;
    }

    /// <summary>Width at a point of age fraction <paramref name="t"/> (0 newest, 1 oldest).</summary>
    public float WidthAt(float t) => MathUtil.Lerp(startWidth, endWidth, t);

    /// <summary>Colour at a point of age fraction <paramref name="t"/> (0 newest, 1 oldest).</summary>
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    /// <summary>Age fraction of point <paramref name="index"/> now.</summary>
    public float AgeFraction(int index, float now) => time > 0f ? Math.Clamp((now - GetPoint(index).time) / time, 0f, 1f) : 1f;

    public override Bounds GetWorldBounds()
    {
        var pos = Transform.Position;
        var box = new Bounds(pos, pos);
        for (int i = 0; i < _count; i++) box = box.Encapsulate(GetPoint(i).position);
        return box;
    }
}
