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

    public override void Awake()
    {
        if (_emojiImage is not null) ScreenPlane.SetWorldAngle(_emojiImage.Transform, -30f);
        _rectT = GetComponent<RectTransform>();
    }

    /// <summary>Starts the cloud's whole life with <paramref name="newEmoji"/> shown for <paramref name="duration"/> seconds.</summary>
    public void Popup(Sprite? newEmoji, float duration, bool positive, Transform? rotationTarget)
    {
        _rotationTarget = rotationTarget;
        if (_emojiImage is not null) _emojiImage.sprite = newEmoji;
        _pop = new Tween().SetStart(0f).SetEnd(1f).SetTime(PopTime).SetEase(Tween.Ease.OutBounce).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (!IsAlive) return;
                float s = Math.Clamp(v, 0f, 1f);
                Transform.LocalScale = new Vector3(s, s, s);
            })
            .SetOnComplete(() =>
            {
                if (!IsAlive) return;
                Shrink(duration);
                if (positive) Bounce(); else Shake();
            });
    }

    private void Shrink(float delay)
    {
        Vector3? from = null;
        _shrink = new Tween().SetStart(1f).SetEnd(0f).SetTime(ShrinkTime).SetDelay(delay).SetEase(Tween.Ease.OutExpo)
            .SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (!IsAlive) return;
                // From the scale the cloud has when the shrink begins, not when it was scheduled.
                from ??= Transform.LocalScale;
                Transform.LocalScale = from.Value * Math.Max(v, 0f);
            })
            .SetOnComplete(() =>
            {
                _emojiEffect?.Stop();
                _emojiEffect = null;
                if (IsAlive) GameObject.Destroy(GameObject);
            });
    }

    private void Bounce()
    {
        if (!IsAlive || _emojiImage is not { IsAlive: true } emoji) return;
        var startScale = emoji.Transform.LocalScale;
        _emojiEffect = new Tween().SetStart(0f).SetEnd(2f).SetTime(LoopTime).SetEase(Tween.Ease.InOutCubic).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (!emoji.IsAlive) return;
                float p = ScreenPlane.PingPong(v);
                emoji.Transform.LocalScale = startScale + (startScale * 1.3f - startScale) * p;
                ScreenPlane.SetWorldAngle(emoji.Transform, 10f * p - 5f);
            })
            .SetOnComplete(Bounce);
    }

    private void Shake()
    {
        if (!IsAlive || _emojiImage is not { IsAlive: true } emoji) return;
        _emojiEffect = new Tween().SetStart(0f).SetEnd(2f).SetTime(LoopTime).SetEase(Tween.Ease.Linear).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (!emoji.IsAlive) return;
                ScreenPlane.SetWorldAngle(emoji.Transform, 60f * ScreenPlane.PingPong(v) - 30f);
            })
            .SetOnComplete(Shake);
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
