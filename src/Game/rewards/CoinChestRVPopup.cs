using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>The coin chest's offer: its coins for a video, or no thanks. Pops in on real time while the game is frozen.</summary>
public class CoinChestRVPopup : Behaviour
{
    public Button? claimRVButton;
    public Button? noThanksButton;
    public Text? noThanksText;
    public Text? rewardAmount;
    public AnimationCurve? _animationCurve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));
    private Action? _claim;
    private Action? _decline;

    public override void Awake()
    {
        claimRVButton?.onClick.AddListener(() => Once(ref _claim));
        noThanksButton?.onClick.AddListener(() => Once(ref _decline));
    }

    // Each offer is answered once; the other button then does nothing.
    private void Once(ref Action? action)
    {
        var a = action;
        _claim = _decline = null;
        a?.Invoke();
    }

    /// <summary>Binds this offer's two answers.</summary>
    public void Bind(Action claim, Action decline)
    {
        _claim = claim;
        _decline = decline;
    }

    public void Show()
    {
        GameObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        if (noThanksText is not null) noThanksText.color = Color.White;
        if (claimRVButton is not null) claimRVButton.interactable = true;
        if (noThanksButton is not null) noThanksButton.interactable = true;
        var tween = new Tween().SetStart(0f).SetEnd(1f).SetTime(0.5f).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) => { if (IsAlive) Transform.LocalScale = new Vector3(v, v, v); })
            .SetOnComplete(() => { if (IsAlive) Transform.LocalScale = Vector3.One; });
        if (_animationCurve is not null) tween.SetEase(Tween.Ease.Custom).SetCustomEase(_animationCurve);
    }

    public void Hide()
    {
        _claim = _decline = null;
        if (IsAlive) GameObject.SetActive(false);
    }
}
