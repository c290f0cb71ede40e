using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>The screen manager: one full-screen panel at a time, the fight banner, tap hints and emoji clouds.</summary>
public class UIManager : Singleton<UIManager>
{
    public enum ScreenType
    {
        none = 0,
        Menu = 1,
        Game = 2,
        Win = 3,
        Lose = 4,
        Shop = 5,
        BossIntro = 6,
        BonusLevel = 7,
    }

    public struct UIScreen
    {
        public GameObject screen;
        public ScreenType type;

        public UIScreen(GameObject screen, ScreenType type)
        {
            this.screen = screen;
            this.type = type;
        }
    }

    public const float ReadyFadeTime = 0.5f;
    public const float FightFadeTime = 0.75f;

    public Text? _levelText;
    public Image? _readyImage;
    public Image? _fightImage;
    public Image? _fightBGImage;
    public GameObject? _fightImageRoot;
    public Prefab? _emojiCloudPrefab;
    public Sprite[] positiveFeedbackPrefabs = Array.Empty<Sprite>();
    public Sprite[] negativeFeedbackPrefabs = Array.Empty<Sprite>();
    public GameObject? tapLeftIndication;
    public GameObject? tapRightIndication;
    /// <summary>Shape of one tap-hint pulse: 0 → 1 → 0 over the pulse.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 0f), new Keyframe(0.35f, 1f), new Keyframe(1f, 0f));
    public List<UIScreen> screens = new();
    public Vector3 _startTapScale = Vector3.One;
    /// <summary>The scene's game manager, handed over by the scene's builder.</summary>
    public GameManager? _gameManager;
    /// <summary>The scene's fight manager, handed over by the scene's builder; the tutorial's hints follow its player's taps.</summary>
    public FightManager? fightManager;
    public bool _leftTap = true;
    public Tween? _tapTween;
    private SwordController? _tapSource;
    private bool _tutorial;

    public override void Start()
    {
        _gameManager ??= GameManager.Existing;
        if (_levelText is not null && _gameManager is not null)
            _levelText.text = VersusMatch.Current is { } match
                ? string.Format("Round {0}  {1}\u2013{2}", match.rounds.Count + 1, match.wins[0], match.wins[1])
                : string.Format("Level {0}", _gameManager.Level);

        _tutorial = SceneManager.ActiveScene.BuildIndex == Scenes.Tutorial;
        if (!_tutorial) return;
        if (tapLeftIndication is not null) _startTapScale = tapLeftIndication.Transform.LocalScale;
        PlayTapAnimations(_leftTap, 1f, true);
        ListenToTaps();
    }

    // The game manager started first and had the fighters spawned, so the player's sword is there to listen to.
    private void ListenToTaps()
    {
        var fighters = (fightManager ??= FightManager.Existing)?.fighters;
        if (fighters is not { Length: > 0 } || fighters[0].sword is not { IsAlive: true } sword)
        {
            Log.Warning("The tutorial's tap hints found no player sword; they pulse without following taps.");
            return;
        }
        _tapSource = sword;
        sword.OnTap.AddListener(OnPlayerTap);
    }

    private void OnPlayerTap(bool left) => PlayTapAnimations(left, 0.3f, false);

    public override void OnDestroy()
    {
        _tapSource?.OnTap.RemoveListener(OnPlayerTap);
        _tapTween?.Stop();
    }

    /// <summary>Hides every panel, then shows the first one of <paramref name="screenType"/> and returns it (null when
    /// there is none).</summary>
    public GameObject? EnableScreen(ScreenType screenType)
    {
        DisableScreens();
        foreach (var entry in screens)
        {
            if (entry.type != screenType) continue;
            if (entry.screen is null || entry.screen.IsDestroyed) return null;
            entry.screen.SetActive(true);
            Shown = screenType;
            return entry.screen;
        }
        return null;
    }

    /// <summary>The panel shown last; none while every panel is hidden.</summary>
    public ScreenType Shown { get; private set; }

    /// <summary>Whether the scene's win or lose screen is open (the floating labels keep out of its way).</summary>
    public static bool EndScreenOpen
    {
        get
        {
            if (Existing is not { IsAlive: true } ui || ui.Shown is not (ScreenType.Win or ScreenType.Lose)) return false;
            // A loop, not a lambda: the labels ask every frame of a fight.
            foreach (var s in ui.screens)
                if (s.type == ui.Shown && s.screen is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
            return false;
        }
    }

    public void DisableScreens()
    {
        Shown = ScreenType.none;
        foreach (var entry in screens)
            if (entry.screen is { IsDestroyed: false }) entry.screen.SetActive(false);
    }

    /// <summary>For the menu's shop button.</summary>
    public void OpenShop() => (_gameManager ??= GameManager.Existing)?.SetState(EGameState.Shop);

    /// <summary>For the shop's close button.</summary>
    public void CloseShop() => (_gameManager ??= GameManager.Existing)?.SetState(EGameState.MainMenu);

    public void DisableControls() { }

    /// <summary>The "ready" then "fight" banner. Its waits count real time, its fades follow the game's time scale;
    /// <paramref name="onComplete"/> runs 1.2 s of real time after the start.</summary>
    public IEnumerator ShowFightText(Action? onComplete)
    {
        GameSounds.Ui(static b => b.Ready);
        if (_readyImage is { IsAlive: true } ready)
        {
            var readyColor = ready.color;
            ready.GameObject.SetActive(true);
            new Tween().SetStart(1f).SetEnd(0f).SetTime(ReadyFadeTime).SetEase(Tween.Ease.InCirc)
                .SetOnUpdate((v, _) =>
                {
                    if (ready.IsAlive) ready.color = readyColor.WithAlpha(v);
                })
                .SetOnComplete(() =>
                {
                    if (ready.IsAlive) GameObject.Destroy(ready.GameObject);
                    if (_readyImage == ready) _readyImage = null;
                });
        }
        yield return WaitForSecondsRealtime.Of(0.5f);

        var root = _fightImageRoot is { IsDestroyed: false } r ? r : null;
        var bg = _fightBGImage;
        var fight = _fightImage;
        if (root is not null)
        {
            root.Transform.LocalScale = Vector3.One;
            root.SetActive(true);
            GameSounds.Ui(static b => b.Fight);
            bg?.SetAlpha(0f);
            fight?.SetAlpha(0f);
        }
        yield return WaitForSecondsRealtime.Of(0.5f);

        if (root is not null)
        {
            new Tween().SetStart(1f).SetEnd(0f).SetTime(FightFadeTime).SetEase(Tween.Ease.InOutCirc)
                .SetOnUpdate((v, _) =>
                {
                    if (bg is { IsAlive: true }) bg.SetAlpha(v);
                    if (fight is { IsAlive: true }) fight.SetAlpha(v);
                })
                .SetOnComplete(() =>
                {
                    if (!root.IsDestroyed) GameObject.Destroy(root);
                    if (_fightImageRoot == root) _fightImageRoot = null;
                });
        }
        yield return WaitForSecondsRealtime.Of(0.2f);

        onComplete?.Invoke();
    }

    /// <summary>One pulse of a tap hint; in the automatic cycle the other side pulses next.</summary>
    public void PlayTapAnimations(bool tapLeft, float time, bool autoPlay)
    {
        _tapTween?.Stop();
        var hint = tapLeft ? tapLeftIndication : tapRightIndication;
        _tapTween = new Tween().SetStart(0f).SetEnd(1f).SetTime(time).SetEase(Tween.Ease.Custom).SetCustomEase(curve)
            .SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (hint is null || hint.IsDestroyed) return;
                hint.Transform.LocalScale = _startTapScale + (Vector3.One - _startTapScale) * Math.Clamp(v, 0f, 1f);
            })
            .SetOnComplete(() =>
            {
                _leftTap = !_leftTap;
                if (autoPlay && IsAlive) PlayTapAnimations(_leftTap, 1f, true);
            });
    }

    /// <summary>Builds emoji clouds before the fight, so the first hits take resting ones.</summary>
    public void PrewarmEmojiClouds(int count) => ObjectPool.Prewarm(_emojiCloudPrefab, count);

    /// <summary>Shows an emoji cloud at the screen point of <paramref name="position"/>, its tail towards
    /// <paramref name="speaker"/>: a cheer when <paramref name="positive"/>, dismay otherwise.</summary>
    public void CreateEmojiCloud(bool positive, Vector3 position, Transform speaker, float duration)
    {
        if (_emojiCloudPrefab is null) return;
        if (ScreenPlane.ScreenPoint(position) is not { } pixel)
        {
            Log.Warning("There is no main camera to place the emoji cloud; it is not shown.");
            return;
        }
        // A cloud pops up on every hit: it comes from the pool and goes back when it has shrunk away.
        var go = ObjectPool.Spawn(_emojiCloudPrefab, Transform.Position, Transform.Rotation, Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        go.Transform.LocalScale = Vector3.Zero;
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rect.ScreenPosition = pixel;
        if (speaker is not null && !speaker.GameObject.IsDestroyed) ScreenPlane.PointAt(rect, speaker.Position);
        var pool = positive ? positiveFeedbackPrefabs : negativeFeedbackPrefabs;
        var sprite = pool.Length > 0 ? pool[Rand.Range(0, pool.Length)] : null;
        go.GetComponent<EmojiCloud>()?.Popup(sprite, duration, positive, speaker);
    }
}
