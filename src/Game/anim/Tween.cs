using Engine;

namespace Morvane;

/// <summary>
/// A single-use animation of one float from <see cref="start"/> to <see cref="end"/> over <see cref="maxTime"/>
/// seconds after <see cref="delay"/>, shaped by <see cref="ease"/>. Configure it with one chain of setters right
/// after construction.
/// </summary>
public partial class Tween
{
    public delegate void Callback();
    public delegate void UpdateCallback(float v, float t);

    public Callback? OnStart;
    public UpdateCallback? OnUpdate;
    public Callback? OnComplete;
    public float start = 0f;
    public float end = 1f;
    public AnimationCurve? customEase;
    public Ease ease = Ease.None;
    public float delay = 0f;
    public float maxTime = 1f;
    public float currentTime = 0f;
    public bool paused = false;
    public bool ignoreGameSpeed = false;
    public bool destroyOnLoad = true;
    public float alpha = -4f;
    public float beta = 1f;

    private readonly TweenManager _manager;

    // Number of the manager's pass that last advanced this tween, so no pass advances it twice.
    internal int LastPass;

    /// <summary>Tweens made so far (diagnostics: allocation checks count animations apart from other objects).</summary>
    internal static long CreatedCount;

    /// <summary>Creates a tween with the defaults and registers it with the tween manager, making one if needed.</summary>
    public Tween()
    {
        var manager = TweenManager.Live;
        if (manager == null)
        {
            Log.Error("Attempted to make Tween without a TweenManager, so making one first");
            manager = new GameObject("TweenManager").AddComponent<TweenManager>();
            manager.Claim();
        }
        _manager = manager;
        CreatedCount++;
        // Created during a pass: counts as advanced in it, so its first advance is next frame.
        LastPass = manager.InPass ? manager.PassNumber : manager.PassNumber - 1;
        manager.tweens.Add(this);
    }

    public Tween SetStart(float value) { start = value; return this; }
    public Tween SetEnd(float value) { end = value; return this; }
    public Tween SetTime(float value) { maxTime = value; return this; }
    public Tween SetDelay(float value) { delay = value; return this; }
    public Tween SetEase(Ease value) { ease = value; return this; }
    public Tween SetDamping(float value) { alpha = -value; return this; }
    public Tween SetOscillations(float value) { beta = value; return this; }
    public Tween SetOnStart(Callback? callback) { OnStart = callback; return this; }
    public Tween SetOnUpdate(UpdateCallback? callback) { OnUpdate = callback; return this; }
    public Tween SetOnComplete(Callback? callback) { OnComplete = callback; return this; }
    public Tween SetIgnoreGameSpeed(bool value) { ignoreGameSpeed = value; return this; }
    public Tween SetCustomEase(AnimationCurve? value) { customEase = value; return this; }
    public Tween SetDestroyOnLoad(bool value) { destroyOnLoad = value; return this; }
    public bool GetDestroyOnLoad() => destroyOnLoad;
    public Tween SetPause(bool value) { paused = value; return this; }

    /// <summary>Removes the tween from the manager without any callback; harmless when it is no longer registered.</summary>
    public void Stop() => _manager.tweens.Remove(this);

    /// <summary>True for a tween type that applies its value itself (<see cref="Animate"/>) instead of through an
    /// update callback: an animation started on every hit is then one object, not a tween, a closure and a delegate.</summary>
    protected virtual bool AnimatesItself => false;

    /// <summary>Applies the value; by default the update callback. A callback set on a tween that animates itself
    /// still replaces what it does.</summary>
    protected virtual void Animate(float v, float t) => OnUpdate?.Invoke(v, t);

    /// <summary>One advance; the manager calls this once per frame.</summary>
    internal void Update()
    {
        try
        {
            if (currentTime == 0f && OnStart != null) OnStart();
            if (!paused)
            {
                float dt = ignoreGameSpeed ? Time.unscaledDeltaTime : Time.deltaTime;
                currentTime += dt;
                float local = currentTime - delay;
                if (local > 0f && (OnUpdate != null || AnimatesItself))
                {
                    float n = Math.Clamp(local / maxTime, 0f, 1f);
                    Animate(GetValue(n), local);
                }
            }
            // Made even while paused, so a tween of no length at all still ends.
            if (currentTime >= maxTime + delay - float.Epsilon)
            {
                OnComplete?.Invoke();
                Stop();
            }
        }
        catch (Exception exception)
        {
            if (_manager.debug)
                Log.Info(string.Format("Caught An Exception in a tween, so it's being stopped. Exception: {0}", exception));
            Stop();
        }
    }

    /// <summary>The eased value at normalised time <paramref name="nTime"/> (0..1).</summary>
    internal float GetValue(float nTime)
    {
        float s = start;
        float e = end;
        float c = e - s;
        float n = nTime;
        // These all end on the end value; returning it outright keeps s + (e − s)·1 from missing it by a rounding step.
        if (n >= 1f && ease >= Ease.Linear && ease <= Ease.OutInBack && ease != Ease.Sin && ease != Ease.Cos) return e;
        switch (ease)
        {
            case Ease.Custom: return customEase != null ? s + c * customEase.Evaluate(n) : 0f;
            case Ease.Linear: return s + c * n;
            case Ease.InQuad: return Interpolations.QuadEaseIn(n, s, c, 1f);
            // Deliberately n²·(2 − n), not QuadEaseOut: the game's timings were tuned against this shape.
            case Ease.OutQuad: return s + c * n * n * (2f - n);
            case Ease.InOutQuad: return Interpolations.QuadEaseInOut(n, s, c, 1f);
            case Ease.InCubic: return Interpolations.CubicEaseIn(n, s, c, 1f);
            // Deliberately not CubicEaseOut, as with OutQuad.
            case Ease.OutCubic: return s + c * n * n * n * (2f - n);
            case Ease.InOutCubic: return Interpolations.CubicEaseInOut(n, s, c, 1f);
            case Ease.Exponential: return Interpolations.exponential(s, e, n, alpha);
            case Ease.Elastic: return Interpolations.elastic(s, e, n, alpha, beta);
            case Ease.Sin: return Interpolations.sin(s, e, n, alpha);
            case Ease.Cos: return Interpolations.cos(s, e, n, alpha);
            case Ease.OutExpo: return Interpolations.ExpoEaseOut(n, s, c, 1f);
            case Ease.InExpo: return Interpolations.ExpoEaseIn(n, s, c, 1f);
            case Ease.InOutExpo: return Interpolations.ExpoEaseInOut(n, s, c, 1f);
            case Ease.OutInExpo: return Interpolations.ExpoEaseOutIn(n, s, c, 1f);
            case Ease.OutCirc: return Interpolations.CircEaseOut(n, s, c, 1f);
            case Ease.InCirc: return Interpolations.CircEaseIn(n, s, c, 1f);
            case Ease.InOutCirc: return Interpolations.CircEaseInOut(n, s, c, 1f);
            case Ease.OutInCirc: return Interpolations.CircEaseOutIn(n, s, c, 1f);
            case Ease.OutInQuad: return Interpolations.QuadEaseOutIn(n, s, c, 1f);
            case Ease.OutSine: return Interpolations.SineEaseOut(n, s, c, 1f);
            case Ease.InSine: return Interpolations.SineEaseIn(n, s, c, 1f);
            case Ease.InOutSine: return Interpolations.SineEaseInOut(n, s, c, 1f);
            case Ease.OutInSine: return Interpolations.SineEaseOutIn(n, s, c, 1f);
            case Ease.OutInCubic: return Interpolations.CubicEaseOutIn(n, s, c, 1f);
            case Ease.OutQuart: return Interpolations.QuartEaseOut(n, s, c, 1f);
            case Ease.InQuart: return Interpolations.QuartEaseIn(n, s, c, 1f);
            case Ease.InOutQuart: return Interpolations.QuartEaseInOut(n, s, c, 1f);
            case Ease.OutInQuart: return Interpolations.QuartEaseOutIn(n, s, c, 1f);
            case Ease.OutQuint: return Interpolations.QuintEaseOut(n, s, c, 1f);
            case Ease.InQuint: return Interpolations.QuintEaseIn(n, s, c, 1f);
            case Ease.InOutQuint: return Interpolations.QuintEaseInOut(n, s, c, 1f);
            case Ease.OutInQuint: return Interpolations.QuintEaseOutIn(n, s, c, 1f);
            case Ease.OutElastic: return Interpolations.ElasticEaseOut(n, s, c, 1f);
            case Ease.InElastic: return Interpolations.ElasticEaseIn(n, s, c, 1f);
            case Ease.InOutElastic: return Interpolations.ElasticEaseInOut(n, s, c, 1f);
            case Ease.OutInElastic: return Interpolations.ElasticEaseOutIn(n, s, c, 1f);
            case Ease.OutBounce: return Interpolations.BounceEaseOut(n, s, c, 1f);
            case Ease.InBounce: return Interpolations.BounceEaseIn(n, s, c, 1f);
            case Ease.InOutBounce: return Interpolations.BounceEaseInOut(n, s, c, 1f);
            case Ease.OutInBounce: return Interpolations.BounceEaseOutIn(n, s, c, 1f);
            case Ease.OutBack: return Interpolations.BackEaseOut(n, s, c, 1f);
            case Ease.InBack: return Interpolations.BackEaseIn(n, s, c, 1f);
            case Ease.InOutBack: return Interpolations.BackEaseInOut(n, s, c, 1f);
            case Ease.OutInBack: return Interpolations.BackEaseOutIn(n, s, c, 1f);
            default: return 0f; // None, and any stored value outside the enumeration
        }
    }
}
