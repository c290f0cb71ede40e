using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a clip track drives on its target element.</summary>
public enum UIProperty
{
    /// <summary>Anchored position x / y (reference units).</summary>
    PositionX, PositionY,
    /// <summary>Local scale x, y, or both at once.</summary>
    ScaleX, ScaleY, Scale,
    /// <summary>Screen-plane angle in degrees.</summary>
    Rotation,
    /// <summary>Alpha of the target's canvas group if it has one, else of its graphic.</summary>
    Alpha,
    /// <summary>Colour channels of the target's graphic.</summary>
    ColorR, ColorG, ColorB,
    /// <summary>Fill amount of the target's image.</summary>
    FillAmount,
}

/// <summary>Keyframed values, linear between keys (or eased in and out with <see cref="smooth"/>), held beyond the ends.</summary>
public sealed class UICurve
{
    private readonly List<(float time, float value)> _keys = new();
    public bool smooth;

    public UICurve(params (float time, float value)[] keys)
    {
        foreach (var k in keys) AddKey(k.time, k.value);
    }

    public IReadOnlyList<(float time, float value)> Keys => _keys;

    public UICurve AddKey(float time, float value)
    {
        int i = _keys.FindIndex(k => k.time > time);
        if (i < 0) _keys.Add((time, value)); else _keys.Insert(i, (time, value));
        return this;
    }

    public float Length => _keys.Count == 0 ? 0f : _keys[^1].time;

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return 0f;
        if (t <= _keys[0].time) return _keys[0].value;
        if (t >= _keys[^1].time) return _keys[^1].value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (t > t1) continue;
            var (t0, v0) = _keys[i - 1];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            if (smooth) u = u * u * (3f - 2f * u);
            return v0 + (v1 - v0) * u;
        }
        return _keys[^1].value;
    }
}

/// <summary>One animated value: a property of the element at <see cref="path"/> below the animator ("" is itself).</summary>
public sealed record UITrack(string path, UIProperty property, UICurve curve);

/// <summary>A named animation: tracks played together; optionally looping or handing over to another clip.</summary>
public sealed class UIClip
{
    public UIClip(string name, bool loop = false)
    {
        this.name = name;
        this.loop = loop;
    }

    public readonly string name;
    public bool loop;
    /// <summary>Clip started when this one ends (not for looping clips).</summary>
    public string? next;
    /// <summary>Explicit length; 0 uses the last key of any track.</summary>
    public float length;
    public readonly List<UITrack> tracks = new();

    public float Length => length > 0f ? length : tracks.Count == 0 ? 0f : tracks.Max(t => t.curve.Length);

    public UIClip Track(string path, UIProperty property, params (float time, float value)[] keys)
    {
        tracks.Add(new UITrack(path, property, new UICurve(keys)));
        return this;
    }

    public UIClip SmoothTrack(string path, UIProperty property, params (float time, float value)[] keys)
    {
        tracks.Add(new UITrack(path, property, new UICurve(keys) { smooth = true }));
        return this;
    }
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays named clips on an element and its children. <see cref="SetTrigger"/> starts the clip bound to a trigger
/// name ("open", "OnHit", "RewardTransition"), or the clip of that name; time runs scaled or, with
/// <see cref="updateMode"/> <see cref="AnimatorUpdateMode.UnscaledTime"/>, in real time.
/// </summary>
public sealed class UIAnimator : Behaviour
{
    private readonly Dictionary<string, UIClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggers = new(StringComparer.Ordinal);
    private UIClip? _current;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;
    /// <summary>Clip played whenever the animator becomes enabled (null for none).</summary>
    public string? defaultClip;

    /// <summary>Invoked with the clip's name when a non-looping clip reaches its end.</summary>
    public readonly UIEvent<string> onClipEnded = new();

    public bool IsPlaying => _current is not null;
    public string? CurrentClip => _current?.name;
    /// <summary>Seconds into the current clip.</summary>
    public float time { get; private set; }

    public UIAnimator AddClip(UIClip clip)
    {
        _clips[clip.name] = clip;
        return this;
    }

    /// <summary>Binds a trigger name to a clip.</summary>
    public UIAnimator AddTrigger(string trigger, string clipName)
    {
        _triggers[trigger] = clipName;
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var clip)) Play(clip);
        else if (_clips.ContainsKey(trigger)) Play(trigger);
        else Log.Warning($"Animator on {Name} has no trigger or clip named '{trigger}'.");
    }

    /// <summary>Starts a clip from <paramref name="startTime"/> seconds and applies its first values at once.</summary>
    public void Play(string clipName, float startTime = 0f)
    {
        if (!_clips.TryGetValue(clipName, out var clip))
        {
            Log.Warning($"Animator on {Name} has no clip named '{clipName}'.");
            return;
        }
        _current = clip;
        time = Math.Max(0f, startTime);
        Sample(clip, time);
    }

    /// <summary>Stops where it is (values stay as last applied).</summary>
    public void Stop() => _current = null;

    public override void OnEnable()
    {
        if (defaultClip is not null && _clips.ContainsKey(defaultClip)) Play(defaultClip);
    }

    public override void Update()
    {
        if (_current is null) return;
        float dt = updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt * speed);
    }

    /// <summary>Moves the current clip on by <paramref name="seconds"/> (the frame hook calls this).</summary>
    public void Advance(float seconds)
    {
        var clip = _current;
        if (clip is null) return;
        time += seconds;
        float length = clip.Length;
        if (time < length)
        {
            Sample(clip, time);
            return;
        }
        if (clip.loop && length > 0f)
        {
            time %= length;
            Sample(clip, time);
            return;
        }
        Sample(clip, length);
        _current = null;
        time = length;
        onClipEnded.Invoke(clip.name);
        if (clip.next is not null && _current is null) Play(clip.next);
    }

    /// <summary>Applies every track of <paramref name="clip"/> at <paramref name="t"/> seconds.</summary>
    public void Sample(UIClip clip, float t)
    {
        foreach (var track in clip.tracks)
        {
            var target = track.path.Length == 0 ? Transform : Transform.Find(track.path);
            if (target is null) continue;
            Apply(target.GameObject, track.property, track.curve.Evaluate(t));
        }
    }

    private static void Apply(GameObject go, UIProperty property, float v)
    {
        var tr = go.Transform;
        var rt = go.GetComponent<RectTransform>();
        var graphic = go.GetComponent<Graphic>();
        switch (property)
        {
            case UIProperty.PositionX when rt is not null: rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y); break;
            case UIProperty.PositionY when rt is not null: rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v); break;
            case UIProperty.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
            case UIProperty.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
            case UIProperty.Scale: tr.LocalScale = new Vector3(v, v, tr.LocalScale.Z); break;
            case UIProperty.Rotation: tr.LocalEulerAngles = new Vector3(0f, 0f, v); break;
            case UIProperty.Alpha:
                if (go.GetComponent<CanvasGroup>() is { } group) group.alpha = v;
                else if (graphic is not null) graphic.SetAlpha(v);
                break;
            case UIProperty.ColorR when graphic is not null: graphic.color = graphic.color with { r = v }; break;
            case UIProperty.ColorG when graphic is not null: graphic.color = graphic.color with { g = v }; break;
            case UIProperty.ColorB when graphic is not null: graphic.color = graphic.color with { b = v }; break;
            case UIProperty.FillAmount when graphic is Image image: image.fillAmount = v; break;
        }
    }
}
