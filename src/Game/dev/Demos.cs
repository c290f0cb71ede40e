using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;

/// <summary>
/// Platform demos shown by --demo: the tween library on both clocks, and the interface layer's panel. They live
/// apart from the game's scenes and share no state with them.
/// </summary>
public static class Demos
{
    private static readonly Tween.Ease[] ShownEases =
    {
        Tween.Ease.Linear, Tween.Ease.OutQuad, Tween.Ease.InOutCubic, Tween.Ease.OutBounce,
        Tween.Ease.OutElastic, Tween.Ease.OutBack, Tween.Ease.InOutSine,
    };

    /// <summary>Cubes moved by tweens of several eases: the left column on game time, the right on real time,
    /// while the time scale swings between full speed and a crawl.</summary>
    public static void Tweens(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 0, -14);
        cameraGo.AddComponent<Camera>().fieldOfView = 50f;
        var light = new GameObject("Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<Light>();

        var canvas = Engine.UI.UI.CreateCanvas("DemoCanvas");
        var title = Engine.UI.UI.CreateText(canvas, "Title", "TWEENS", 90f, new Vector2(1000, 140), Color.White, new Vector2(0, 820));
        Engine.UI.UI.CreateText(canvas, "Left", "game time", 48f, new Vector2(500, 80), Color.White, new Vector2(-260, 700));
        Engine.UI.UI.CreateText(canvas, "Right", "real time", 48f, new Vector2(500, 80), Color.White, new Vector2(260, 700));
        var scaleText = Engine.UI.UI.CreateText(canvas, "TimeScale", "", 52f, new Vector2(1000, 90), new Color(1f, 0.85f, 0.4f), new Vector2(0, -820));

        for (int i = 0; i < ShownEases.Length; i++)
        {
            float y = 4.2f - i * 1.4f;
            for (int column = 0; column < 2; column++)
            {
                var cube = new GameObject($"{ShownEases[i]}_{(column == 0 ? "game" : "real")}");
                cube.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.7f, 0.7f, 0.7f));
                cube.AddComponent<MeshRenderer>().materials = new[]
                {
                    new Material("Cube", column == 0 ? new Color(0.98f, 0.55f, 0.2f) : new Color(0.3f, 0.7f, 0.98f)),
                };
                var mover = cube.AddComponent<TweenDemoMover>();
                mover.ease = ShownEases[i];
                mover.realTime = column == 1;
                mover.from = new Vector3(column == 0 ? -3.1f : 0.4f, y, 0);
                mover.to = new Vector3(column == 0 ? -0.4f : 3.1f, y, 0);
            }
        }
        var clock = new GameObject("Clock").AddComponent<TimeScaleSwing>();
        clock.label = scaleText;
        _ = title;
    }

    /// <summary>Two fighters posed on an arena; the first click on either half releases them as ragdolls and
    /// throws the player's sword and hip that way; every sword contact with the other body is logged.</summary>
    public static void Fighters(Scene scene)
    {
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.arenas = new[] { ArenaTemplates.All[0] };
        levels.floorMaterials = ArenaTemplates.FloorMaterials();
        levels.backgroundColors = ArenaTemplates.BackgroundMaterials();
        levels.enemyColors = ArenaTemplates.EnemyColors;
        levels.randomiseVariation = false;
        levels.plan = LevelPlan.ForSavedLevel(null);
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 1.6f, -9.6f);
        cameraGo.Transform.Rotation = MathUtil.FromEuler(6, 0, 0);
        cameraGo.AddComponent<Camera>();
        var light = new GameObject("Light");
        light.Transform.Rotation = MathUtil.FromEuler(50, -30, 0);
        light.AddComponent<Light>();
        FightContent.AddFightManager();
        new GameObject("FighterDemo").AddComponent<FighterDemo>();
    }

    /// <summary>The interface layer's demo panel over the game's backdrop.</summary>
    public static void Interface(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.Position = new Vector3(0, 1, -10);
        cameraGo.AddComponent<Camera>();
        var panel = UiDemoPanel.Build();
        // The scene is built before the window opens: ask for the icons on the first frame, once the window's icon
        // renderer is installed (headless runs keep the drawn stand-ins).
        Runtime.Current.Post(() => ShowTemplateIcons(panel.IconGrid));
    }

    /// <summary>Turns the first row of the demo's picture grid into icons of the swords and two fighter bodies.</summary>
    private static void ShowTemplateIcons(GridLayoutGroup grid)
    {
        if (!grid.IsAlive) return;
        var swordPose = new IconRequest(EulerAngles: new Vector3(0f, 0f, -45f));
        var shown = SwordTemplates.All.Select(sword => (sword, swordPose))
            .Append((FighterTemplates.Player, new IconRequest()))
            .Append((FighterTemplates.Opponents[0], new IconRequest()));
        int cell = 0;
        foreach (var (template, request) in shown)
        {
            if (cell >= grid.Transform.ChildCount) break;
            var picture = grid.Transform.GetChild(cell++).Find("Picture")?.GameObject.GetComponent<Image>();
            if (picture is not null) picture.sprite = IconRenderer.Render(template, request);
        }
    }
}

/// <summary>Moves its object back and forth with one ease, on game or real time.</summary>
public class TweenDemoMover : Behaviour
{
    public Tween.Ease ease = Tween.Ease.Linear;
    public bool realTime;
    public Vector3 from, to;
    private bool _forward = true;
    private Tween? _tween;

    public override void Start() => Next();

    private void Next()
    {
        var (a, b) = _forward ? (from, to) : (to, from);
        _forward = !_forward;
        _tween = new Tween()
            .SetTime(1.4f)
            .SetEase(ease)
            .SetIgnoreGameSpeed(realTime)
            .SetOnUpdate((v, _) => Transform.Position = Vector3.Lerp(a, b, v))
            .SetOnComplete(Next);
    }

    public override void OnDestroy() => _tween?.Stop();
}

/// <summary>Swings the time scale between 1 and 0.15 every few real seconds and shows it.</summary>
public class TimeScaleSwing : Behaviour
{
    public Text? label;

    public override void Update()
    {
        float phase = Time.unscaledTime % 6f;
        Time.timeScale = phase < 3f ? 1f : 0.15f;
        Time.fixedDeltaTime = 0.015f * Time.timeScale;
        if (label is not null) label.text = $"time scale {Time.timeScale:0.00}";
    }
}

/// <summary>Drives the fighter demo: spawns both fighters posed, releases them on the first click.</summary>
public class FighterDemo : Behaviour
{
    private FightManager? _fight;
    private bool _released;

    public override void Start()
    {
        _fight = FightManager.Instance;
        if (_fight is null) return;
        for (int i = 0; i < _fight.fighters.Length; i++) _fight.SetupFighter(_fight.fighters[i], i);
        _fight.PlayerHitEvent.AddListener((attacker, limb, hurt) =>
            Log.Info($"Sword of {attacker} touched {limb.Name} of {hurt}."));
    }

    public override void Update()
    {
        if (_released || _fight is null || !Input.GetPointerDown()) return;
        _released = true;
        foreach (var fighter in _fight.fighters) _fight.SetFighterEnabled(fighter, true);
        // The click that releases them is also the first throw.
        var sword = _fight.fighters[0].sword;
        if (sword is null) return;
        sword.ResetVelocities();
        sword.MoveDirection(Input.PointerPosition.X < Input.ScreenWidth / 2 ? -1 : 1);
        Log.Info("Fighters released.");
    }
}
