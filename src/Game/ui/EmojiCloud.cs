using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>
/// The speech cloud a fighter "says" after a hit: pops in, bounces (cheer) or shakes (dismay), then shrinks away. Its
/// tail keeps pointing at the speaker. Every tween runs in real time so it plays during slow motion.
/// </summary>
public class EmojiCloud : Behaviour
{
    public const float PopTime = 0.25f;
    public const float ShrinkTime = 0.175f;
    private const float LoopTime = 0.4f;

    public Image? _emojiImage;
    public Tween? _emojiEffect;
    public Transform? _rotationTarget;
    public RectTransform? _rectT;
    private Tween? _pop, _shrink;

    // A cloud is pooled and pops up again after every hit: its callbacks are made once and read these fields.
    private float _duration;
    private bool _positive;
    private Vector3? _shrinkFrom;
    private Vector3 _bounceStart;
    private Vector3 _emojiScale = Vector3.One;
    private Quaternion _emojiTurn = Quaternion.Identity;
    private readonly Tween.UpdateCallback _popUpdate, _shrinkUpdate, _bounceUpdate, _shakeUpdate;
    private readonly Tween.Callback _popDone, _shrinkDone, _bounce, _shake;

    public EmojiCloud()
    {
        (_popUpdate, _shrinkUpdate, _bounceUpdate, _shakeUpdate) = (PopUpdate, ShrinkUpdate, BounceUpdate, ShakeUpdate);
        (_popDone, _shrinkDone, _bounce, _shake) = (PopDone, ShrinkDone, Bounce, Shake);
    }

    public override void Awake()
    {
        if (_emojiImage is not null)
        {
            ScreenPlane.SetWorldAngle(_emojiImage.Transform, -30f);
            _emojiScale = _emojiImage.Transform.LocalScale;
            _emojiTurn = _emojiImage.Transform.LocalRotation;
        }
        _rectT = GetComponent<RectTransform>();
    }

    /// <summary>Starts the cloud's whole life with <paramref name="newEmoji"/> shown for <paramref name="duration"/> seconds.</summary>
    public void Popup(Sprite? newEmoji, float duration, bool positive, Transform? rotationTarget)
    {
        _rotationTarget = rotationTarget;
        _duration = duration;
        _positive = positive;
        if (_emojiImage is not null)
        {
            _emojiImage.sprite = newEmoji;
            // A reused cloud's face starts as the first one did, not as its last bounce or shake left it.
            _emojiImage.Transform.LocalScale = _emojiScale;
            _emojiImage.Transform.LocalRotation = _emojiTurn;
        }
        _pop = Tween.Spare().SetStart(0f).SetEnd(1f).SetTime(PopTime).SetEase(Tween.Ease.OutBounce).SetIgnoreGameSpeed(true)
            .SetOnUpdate(_popUpdate)
            .SetOnComplete(_popDone);
    }

    private void PopUpdate(float v, float _)
    {
        if (!IsAlive) return;
        float s = Math.Clamp(v, 0f, 1f);
        Transform.LocalScale = new Vector3(s, s, s);
    }

    private void PopDone()
    {
        // Spares rest again once done: no reference outlives its animation.
        _pop = null;
        if (!IsAlive) return;
        Shrink(_duration);
        if (_positive) Bounce(); else Shake();
    }

    private void Shrink(float delay)
    {
        _shrinkFrom = null;
        _shrink = Tween.Spare().SetStart(1f).SetEnd(0f).SetTime(ShrinkTime).SetDelay(delay).SetEase(Tween.Ease.OutExpo)
            .SetIgnoreGameSpeed(true)
            .SetOnUpdate(_shrinkUpdate)
            .SetOnComplete(_shrinkDone);
    }

    private void ShrinkUpdate(float v, float _)
    {
        if (!IsAlive) return;
        // From the scale the cloud has when the shrink begins, not when it was scheduled.
        _shrinkFrom ??= Transform.LocalScale;
        Transform.LocalScale = _shrinkFrom.Value * Math.Max(v, 0f);
    }

    private void ShrinkDone()
    {
        _shrink = null;
        _emojiEffect?.Stop();
        _emojiEffect = null;
        if (IsAlive) ObjectPool.Release(GameObject);
    }

    private void Bounce()
    {
        // Called as the last cycle completes, too: that one rests again.
        _emojiEffect = null;
        if (!IsAlive || _emojiImage is not { IsAlive: true } emoji) return;
        _bounceStart = emoji.Transform.LocalScale;
        _emojiEffect = Tween.Spare().SetStart(0f).SetEnd(2f).SetTime(LoopTime).SetEase(Tween.Ease.InOutCubic).SetIgnoreGameSpeed(true)
            .SetOnUpdate(_bounceUpdate)
            .SetOnComplete(_bounce);
    }

    private void BounceUpdate(float v, float _)
    {
        if (_emojiImage is not { IsAlive: true } emoji) return;
        float p = ScreenPlane.PingPong(v);
        emoji.Transform.LocalScale = _bounceStart + (_bounceStart * 1.3f - _bounceStart) * p;
        ScreenPlane.SetWorldAngle(emoji.Transform, 10f * p - 5f);
    }

    private void Shake()
    {
        _emojiEffect = null;
        if (!IsAlive || _emojiImage is not { IsAlive: true }) return;
        _emojiEffect = Tween.Spare().SetStart(0f).SetEnd(2f).SetTime(LoopTime).SetEase(Tween.Ease.Linear).SetIgnoreGameSpeed(true)
            .SetOnUpdate(_shakeUpdate)
            .SetOnComplete(_shake);
    }

    private void ShakeUpdate(float v, float _)
    {
        if (_emojiImage is not { IsAlive: true } emoji) return;
        ScreenPlane.SetWorldAngle(emoji.Transform, 60f * ScreenPlane.PingPong(v) - 30f);
    }

    public override void LateUpdate()
    {
        if (_rotationTarget is null || _rotationTarget.GameObject.IsDestroyed || _rectT is null) return;
        ScreenPlane.PointAt(_rectT, _rotationTarget.Position);
    }

    public override void OnDestroy()
    {
        // A cloud removed with its scene takes its tweens along.
        _pop?.Stop();
        _shrink?.Stop();
        _emojiEffect?.Stop();
    }
}
