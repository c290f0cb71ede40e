using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>
/// The boss introduction: two bars slide in from the top and bottom edges, the introduction is held, the listeners
/// of <see cref="OnComplete"/> start the fight and the bars slide out. Runs by itself each time the panel shows.
/// </summary>
public class BossScreen : Behaviour
{
    public const float SlideTime = 0.5f;
    public const float HoldTime = 2f;

    public float offscreenPos = 1000f;
    public RectTransform? top;
    public RectTransform? bottom;
    /// <summary>Shape of the slide-in: fast, then settling (no overshoot, which would pull a bar off its edge).</summary>
    public AnimationCurve? easeCurve = new(new Keyframe(0f, 0f), new Keyframe(0.55f, 0.93f), new Keyframe(1f, 1f));
    /// <summary>Shows the level being introduced, if set.</summary>
    public Text? levelText;

    /// <summary>Called once the introduction has been held, just before its bars slide out.</summary>
    public readonly GameEvent OnComplete = new();

    private Tween? _tween;

    public override void OnEnable()
    {
        if (levelText is not null && GameManager.Existing is { } gm)
            levelText.text = string.Format("Level {0}", gm.Level);
        _tween?.Stop();
        Place(offscreenPos);
        _tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(SlideTime).SetEase(easeCurve is null ? Tween.Ease.OutQuad : Tween.Ease.Custom).SetCustomEase(easeCurve)
            .SetOnUpdate((v, _) => Place(offscreenPos * (1f - v)))
            .SetOnComplete(Hold);
    }

    private void Hold()
    {
        // The drum lands with the bars.
        GameSounds.Ui(static b => b.BossDrum);
        _tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(HoldTime).SetOnComplete(() =>
        {
            OnComplete.Invoke();
            _tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(SlideTime).SetEase(Tween.Ease.InQuad)
                .SetOnUpdate((v, _) => Place(offscreenPos * v));
        });
    }

    private void Place(float distance)
    {
        if (top is { IsAlive: true }) top.anchoredPosition = new Vector2(0f, distance);
        if (bottom is { IsAlive: true }) bottom.anchoredPosition = new Vector2(0f, -distance);
    }

    public override void OnDestroy() => _tween?.Stop();
}
