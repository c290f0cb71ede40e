using Engine;
using Engine.UI;
using Morvane;

/// <summary>Shows a picture at full opacity or fades it out over 3.4 s of real time.</summary>
public class FadeImage : Behaviour
{
    public const float FadeTime = 3.4f;

    public Image? _image;
    public Tween? _fadeTween;

    public override void Awake() => _image ??= GetComponentInChildren<Image>(true);

    /// <summary>Full opacity now; a running fade goes on lowering it.</summary>
    public void ShowImage() => _image?.SetAlpha(1f);

    /// <summary>Fades from full opacity to nothing, restarting any fade under way.</summary>
    public void Fade()
    {
        _fadeTween?.Stop();
        // A spare, let go of when it ends: the fight fades the YOU tag this way every time it starts.
        _fadeTween = Tween.Spare().SetStart(1f).SetEnd(0f).SetTime(FadeTime).SetEase(Tween.Ease.Linear).SetIgnoreGameSpeed(true)
            .SetOnUpdate(_fadeStep).SetOnComplete(_faded);
    }

    private readonly Tween.UpdateCallback _fadeStep;
    private readonly Tween.Callback _faded;

    public FadeImage()
    {
        _fadeStep = (v, _) =>
        {
            if (_image is { IsAlive: true } image) image.SetAlpha(v);
        };
        _faded = () => _fadeTween = null;
    }

    public override void OnDestroy() => _fadeTween?.Stop();
}
