using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>
/// The screen after a won level. For now it books the level's coins and the next level number as soon as it shows
/// (once per scene) and offers a continue button that goes on to the next level.
/// </summary>
public class WinScreen : Behaviour
{
    public Image? background;
    public GameObject? winText;
    public AnimationCurve? textAnimationCurve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));
    public Text? defaultCoinReward;
    public Button? continueButton;
    public int defaultCoinRewardAmount = 100;
    /// <summary>The scene's game and fight managers, handed over by the scene's builder.</summary>
    public GameManager? gameManager;
    public FightManager? fightManager;
    private bool _paid;
    private bool _leaving;
    private bool _interstitialClosed;

    /// <summary>True once this screen has booked its coins and the level counter.</summary>
    public bool Paid => _paid;

    public override void Awake() => continueButton?.onClick.AddListener(NextLevelInterstitial);

    private GameManager? Game => gameManager ??= GameManager.Existing;

    public override void OnEnable()
    {
        var gm = Game;
        gm?.SetState(EGameState.Finish);
        TimeManager.Instance?.SetNormalTimeScale();
        if (gm is not null && gm.bonusLevel) defaultCoinRewardAmount = SavedState.CoinsEarnedInRound;
        if (defaultCoinReward is not null) defaultCoinReward.text = "+" + defaultCoinRewardAmount;
        Present();
        if (_paid || gm is null) return;
        _paid = true;
        gm.BookWin((uint)Math.Max(defaultCoinRewardAmount, 0));
    }

    private void Present()
    {
        if (background is not null)
        {
            var bg = background;
            bg.SetAlpha(0f);
            new Tween().SetStart(0f).SetEnd(0.5f).SetTime(0.4f).SetEase(Tween.Ease.InOutCirc).SetIgnoreGameSpeed(true)
                .SetOnUpdate((v, _) => { if (bg.IsAlive) bg.SetAlpha(v); });
        }
        if (winText is not null)
        {
            var title = winText;
            title.Transform.LocalScale = Vector3.Zero;
            new Tween().SetStart(0f).SetEnd(1f).SetTime(0.5f).SetIgnoreGameSpeed(true)
                .SetEase(textAnimationCurve is null ? Tween.Ease.OutBack : Tween.Ease.Custom).SetCustomEase(textAnimationCurve)
                .SetOnUpdate((v, _) =>
                {
                    float s = Math.Clamp(v, 0f, 1f);
                    if (!title.IsDestroyed) title.Transform.LocalScale = new Vector3(s, s, s);
                });
        }
    }

    /// <summary>Leaves the screen towards the next level, behind an interstitial when the switches ask for one.</summary>
    public void NextLevelInterstitial()
    {
        // A second press while the scene is changing would change it twice.
        if (_leaving) return;
        _leaving = true;
        int level = Game?.Level ?? SaveKeys.Defaults.Level;
        if (GlobalsManager.interstitialActive && level >= GlobalsManager.interstitialStart && GlobalsManager.interstitialAfterWin
            && AdManager.Instance is { } ads)
        {
            ads.ShowInterstitial(() =>
            {
                if (_interstitialClosed) return;
                _interstitialClosed = true;
                Continue();
            }, false);
            return;
        }
        Continue();
    }

    // Queued: a scene load from inside a button's click would pull the frame's object list from under it.
    private void Continue() => Runtime.Current.Post(GoOn);

    private void GoOn()
    {
        var gm = Game;
        if (gm is null) return;
        var fm = fightManager ??= FightManager.Existing;
        if (fm is { repeatLevel: true }) gm.RepeatLevel(false);
        else gm.LoadNextLevel();
    }
}
