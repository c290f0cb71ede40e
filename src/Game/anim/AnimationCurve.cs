namespace Morvane;

/// <summary>One point of an <see cref="AnimationCurve"/>.</summary>
public struct Keyframe
{
    public float time;
    public float value;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>
/// A value over time given by keyframes, sampled either linearly or smoothly (cubic Hermite with automatic
/// tangents). Outside the keyed range it holds the first or last value; with no keys it is 0.
/// </summary>
public class AnimationCurve
{
    private Keyframe[] _keys;

    /// <summary>True: cubic Hermite between keys; false: straight lines.</summary>
    public bool smooth;

    public AnimationCurve(params Keyframe[] keys) : this(true, keys) { }

    public AnimationCurve(bool smooth, params Keyframe[] keys)
    {
        this.smooth = smooth;
        _keys = (Keyframe[])keys.Clone();
        // Insertion sort: stable, so keys with equal times keep the order they were given in.
        for (int i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].time > key.time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(false, new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A curve that leaves (t0, v0) and arrives at (t1, v1) with zero slope.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(true, new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key, keeping the keys ordered by time; returns its index.</summary>
    public int AddKey(float time, float value)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].time <= time) index++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, keys, 0, index);
        keys[index] = new Keyframe(time, value);
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>The curve's value at <paramref name="t"/>; override to sample some other shape.</summary>
    public virtual float Evaluate(float t)
    {
        var keys = _keys;
        int count = keys.Length;
        if (count == 0) return 0f;
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[count - 1].time) return keys[count - 1].value;

        // Last key at or before t; the checks above guarantee 0 <= i < count - 1.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= t) lo = mid; else hi = mid;
        }

        var a = keys[lo];
        var b = keys[lo + 1];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        float x = (t - a.time) / span;
        if (!smooth) return a.value + (b.value - a.value) * x;

        float m0 = AutoTangent(keys, lo);
        float m1 = AutoTangent(keys, lo + 1);
        float x2 = x * x;
        float x3 = x2 * x;
        return (2f * x3 - 3f * x2 + 1f) * a.value
             + (x3 - 2f * x2 + x) * span * m0
             + (-2f * x3 + 3f * x2) * b.value
             + (x3 - x2) * span * m1;
    }

    // Slope through the neighbours, flat at the ends and at peaks and troughs, and capped at three times
    // the neighbouring secants so a curve through rising keys never dips or overshoots between them.
    private static float AutoTangent(Keyframe[] keys, int i)
    {
        if (i == 0 || i == keys.Length - 1) return 0f;
        var prev = keys[i - 1];
        var key = keys[i];
        var next = keys[i + 1];
        float leftSpan = key.time - prev.time;
        float rightSpan = next.time - key.time;
        if (leftSpan <= 0f || rightSpan <= 0f) return 0f;
        float left = (key.value - prev.value) / leftSpan;
        float right = (next.value - key.value) / rightSpan;
        if (left * right <= 0f) return 0f;
        float slope = (next.value - prev.value) / (leftSpan + rightSpan);
        float cap = 3f * MathF.Min(MathF.Abs(left), MathF.Abs(right));
        return MathF.Abs(slope) > cap ? MathF.CopySign(cap, slope) : slope;
    }
}
