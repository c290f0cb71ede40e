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

    // Their defaults are set where a tween is registered (Register), for new tweens and reused spares alike.
    public Callback? OnStart;
    public UpdateCallback? OnUpdate;
    public Callback? OnComplete;
    public float start;
    public float end;
    public AnimationCurve? customEase;
    public Ease ease;
    public float delay;
    public float maxTime;
    public float currentTime;
    public bool paused;
    public bool ignoreGameSpeed;
    public bool destroyOnLoad;
    public float alpha;
    public float beta;

    private readonly TweenManager _manager;

    // Number of the manager's pass that last advanced this tween, so no pass advances it twice.
    internal int LastPass;

    /// <summary>Tween objects made so far, and animations started (new tweens and reused spares), for allocation checks.</summary>
    internal static long CreatedCount, StartedCount;

    /// <summary>Creates a tween with the defaults and registers it with the tween manager, making one if needed.</summary>
    public Tween()
    {
        _manager = TweenManager.LiveOrMade();
        CreatedCount++;
        Register();
    }

    /// <summary>A tween as construction makes one, taken from the manager's spares (see <see cref="TweenSpares{T}"/>):
    /// for animations that start again and again, such as every hit's. Keep no reference to it past its completion.</summary>
    public static Tween Spare() => TweenManager.LiveOrMade().Spares.Take();

    /// <summary>Makes resting spares up to <paramref name="count"/> before a busy stretch (a fight's hits).</summary>
    public static void PrewarmSpares(int count) => TweenManager.LiveOrMade().Spares.Prewarm(count);

    // Made by a spares list: back in it, free, once the manager lets go of it.
    internal bool IsSpare;
    internal bool IsFree;

    internal TweenManager Manager => _manager;

    // The defaults every new animation starts from, and its place in the manager's list.
    private void Register()
    {
        OnStart = null;
        OnUpdate = null;
        OnComplete = null;
        start = 0f;
        end = 1f;
        customEase = null;
        ease = Ease.None;
        delay = 0f;
        maxTime = 1f;
        currentTime = 0f;
        paused = false;
        ignoreGameSpeed = false;
        destroyOnLoad = true;
        alpha = -4f;
        beta = 1f;
        IsFree = false;
        StartedCount++;
        // Created during a pass: counts as advanced in it, so its first advance is next frame.
        LastPass = _manager.InPass ? _manager.PassNumber : _manager.PassNumber - 1;
        _manager.tweens.Add(this);
    }

    /// <summary>A resting spare starts a new animation, as a new tween would.</summary>
    internal void Reuse()
    {
        if (!IsSpare || !IsFree) throw new InvalidOperationException("Only a spare tween at rest can start again.");
        Register();
    }

    // A spare at rest belongs to its next animation: a holder that kept it past its end must not change it.
    private void InUse()
    {
        if (IsFree) throw new InvalidOperationException("A spare tween was changed after it ended; drop the reference when it completes.");
    }

    public Tween SetStart(float value) { InUse(); start = value; return this; }
    public Tween SetEnd(float value) { InUse(); end = value; return this; }
    public Tween SetTime(float value) { InUse(); maxTime = value; return this; }
    public Tween SetDelay(float value) { InUse(); delay = value; return this; }
    public Tween SetEase(Ease value) { InUse(); ease = value; return this; }
    public Tween SetDamping(float value) { InUse(); alpha = -value; return this; }
    public Tween SetOscillations(float value) { InUse(); beta = value; return this; }
    public Tween SetOnStart(Callback? callback) { InUse(); OnStart = callback; return this; }
    public Tween SetOnUpdate(UpdateCallback? callback) { InUse(); OnUpdate = callback; return this; }
    public Tween SetOnComplete(Callback? callback) { InUse(); OnComplete = callback; return this; }
    public Tween SetIgnoreGameSpeed(bool value) { InUse(); ignoreGameSpeed = value; return this; }
    public Tween SetCustomEase(AnimationCurve? value) { InUse(); customEase = value; return this; }
    public Tween SetDestroyOnLoad(bool value) { InUse(); destroyOnLoad = value; return this; }
    public bool GetDestroyOnLoad() => destroyOnLoad;
    public Tween SetPause(bool value) { InUse(); paused = value; return this; }

    /// <summary>Removes the tween from the manager without any callback; harmless when it is no longer registered.</summary>
    public void Stop()
    {
        if (_manager.tweens.Remove(this) && IsSpare) IsFree = true;
    }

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
