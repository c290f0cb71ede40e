using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// The first level: the player swings a live sword at a target; the first tap turns the body into a ragdoll, and
/// cutting the target ends the tutorial with a slow-motion close-up and goes to level 2.
/// </summary>
public class TutorialManager : Behaviour
{
    public Sliceable? sliceable;
    /// <summary>The "perfect" text shown at the end; made on the interface canvas when none is given.</summary>
    public Text? perfectText;
    /// <summary>Custom ease of the text's pop.</summary>
    public AnimationCurve? curve = new(new Keyframe(0f, 0f), new Keyframe(0.6f, 1.15f), new Keyframe(1f, 1f));

    /// <summary>The scene's managers, handed over by the scene's builder.</summary>
    public GameManager? gameManager;
    public FightManager? fightManager;
    public UIManager? ui;

    private CameraController? _cameraController;
    private FightManager.FighterData? _playerData;
    private bool _finished;

    public override void Awake()
    {
        _cameraController = Camera.main?.GetComponent<CameraController>();
    }

    // The game manager started before this and had the fight manager prepare the player.
    public override void Start()
    {
        gameManager ??= GameManager.Existing;
        fightManager ??= FightManager.Existing;
        ui ??= UIManager.Existing;
        if (fightManager is not { fighters: { Length: > 0 } fighters } || fighters[0].player is null || fighters[0].sword is null)
        {
            Log.Warning("The tutorial found no prepared player fighter; it does not start.");
            return;
        }
        Begin(fighters[0]);
    }

    private void Begin(FightManager.FighterData player)
    {
        _playerData = player;
        var sword = _playerData.sword!;
        sword.Enabled = true;
        sword.Activate();
        sword.OnTap.AddListener(EnableRagdoll);

        if (sliceable is not null) sliceable.OnSlice.AddListener(FinishTutorial);
        else Log.Warning("The tutorial has no target to cut.");

        _cameraController ??= Camera.main?.GetComponent<CameraController>();
        (_cameraController ?? CameraController.current)?.SetState(CameraController.State.Fight);
        ui?.EnableScreen(UIManager.ScreenType.Game);

        perfectText ??= CreatePerfectText();
        if (perfectText is not null)
        {
            perfectText.Transform.LocalScale = Vector3.Zero;
            perfectText.SetAlpha(0f);
        }

        EventTracker.LogEvent("level_start_1");
    }

    /// <summary>The first tap lets the body go limp; later taps only swing the sword.</summary>
    public void EnableRagdoll(bool tapSide)
    {
        _playerData?.player?.SetRagdoll(true);
        _playerData?.sword?.OnTap.RemoveListener(EnableRagdoll);
    }

    /// <summary>The target was cut: close-up in slow motion, the text, then level 2.</summary>
    public void FinishTutorial()
    {
        if (_finished) return;
        _finished = true;
        fightManager?.SpawnConfettiAroundPlayer();

        var cam = Camera.main;
        if (_cameraController is not null) _cameraController.Enabled = false;
        else if (cam?.GetComponent<CameraController>() is { } controller) controller.Enabled = false;

        TimeManager.Instance?.ChangeTime(0.5f, 1f, 0.05f, null);

        if (cam is not null)
        {
            var c = cam.Transform.Position;
            var body = _playerData?.player?.Transform.Position ?? c;
            // Framed on the middle of the fighter and the cut post, so the falling half is in the picture.
            var focus = sliceable is { IsAlive: true } post ? (body + post.Transform.Position) * 0.5f : body;
            var t = (focus + c) * 0.5f;
            t.Z -= 2f;
            t.Y = c.Y;
            new Tween().SetStart(0f).SetEnd(1f).SetTime(1.75f).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true)
                .SetOnUpdate((v, _) => { if (cam.IsAlive) cam.Transform.Position = c + (t - c) * MathUtil.Clamp01(v); });
        }

        new Tween().SetStart(0f).SetEnd(1f).SetTime(1.75f).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) => { if (cam is { IsAlive: true }) cam.fieldOfView = 60f + (40f - 60f) * v; })
            .SetOnComplete(ShowPerfectAndLeave);
    }

    private void ShowPerfectAndLeave()
    {
        var text = perfectText is { IsAlive: true } p ? p : null;
        GameSounds.Ui(static b => b.Perfect);
        if (text is not null)
        {
            text.GameObject.SetActive(true);
            if (curve is not null)
            {
                new Tween().SetStart(0f).SetEnd(1f).SetTime(0.56f).SetEase(Tween.Ease.Custom).SetCustomEase(curve)
                    .SetIgnoreGameSpeed(true)
                    .SetOnUpdate((v, _) => { if (text.IsAlive) text.Transform.LocalScale = new Vector3(1.4f) * MathUtil.Clamp01(v); });
            }
            new Tween().SetStart(0f).SetEnd(1f).SetTime(0.56f).SetEase(Tween.Ease.Linear).SetIgnoreGameSpeed(true)
                .SetOnUpdate((v, _) => { if (text.IsAlive) text.SetAlpha(v); });
        }
        new Tween().SetDelay(1f).SetTime(1f).SetIgnoreGameSpeed(true).SetOnComplete(() =>
        {
            SavedState.FinishTutorial = 1;
            EventTracker.LogEvent("level_complete_1", "is_fail", 0L);
            GameManager.ReportLevelFinished(1, true);
            gameManager?.LoadNextLevel();
        });
    }

    // A big centred text on the interface canvas, hidden until the end.
    private Text? CreatePerfectText()
    {
        // The screen manager sits inside the screen-space canvas; any other canvas may be a world-space label.
        var canvas = (ui ?? UIManager.Existing)?.GetComponentInParent<Canvas>();
        canvas ??= GameObject.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.renderMode != RenderMode.WorldSpace);
        if (canvas is null) return null;
        var go = new GameObject("PerfectText");
        go.Transform.SetParent(canvas.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.Anchor(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 220f));
        var text = go.AddComponent<Text>();
        text.text = "perfect";
        text.fontSize = 150f;
        text.color = new Color(1f, 0.85f, 0.2f);
        text.outlineWidth = 8f;
        text.outlineColor = new Color(0.35f, 0.12f, 0.05f);
        text.shadowColor = new Color(0f, 0f, 0f, 0.35f);
        return text;
    }
}
