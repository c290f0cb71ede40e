using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Plays for the player: taps like the opponent brain does (random sides and pauses), presses continue after a
/// win and restart after a loss, and prints one line per finished level. It lives across scene loads and feeds
/// its taps through the runtime's input, the same path as the window's.
/// </summary>
public class AutoplayBot : Behaviour
{
    /// <summary>Finished levels after which the bot quits the game; 0 plays on.</summary>
    public int levelsToPlay;
    /// <summary>Pause after each push, in game seconds, like an opponent's rhythm.</summary>
    public float delay = 0.9f;
    /// <summary>Where the result lines go.</summary>
    public TextWriter output = Console.Out;

    private static readonly string[] ButtonsToPress = { "ContinueButton", "RestartButton" };

    private float _timer;
    private float _menuWait;
    private int _finished;
    private float _levelStartTime;
    private Scene? _scene;
    // The bot's own dice: the level manager re-seeds the shared generator for every level, and a bot drawing from it
    // would replay a lost level tap for tap on every retry.
    private RandomSource _dice = new(1);
    private float _buttonWait;

    public int FinishedLevels => _finished;

    public override void Awake()
    {
        _dice = new RandomSource(Rand.Range(0, int.MaxValue));
        GameObject.DontDestroyOnLoad(GameObject);
        GameManager.LevelFinished += OnLevelFinished;
    }

    public override void OnDestroy() => GameManager.LevelFinished -= OnLevelFinished;

    // The event is static: a bot of a runtime that quit must not count (and quit on) the levels of the next one.
    public override void OnApplicationQuit() => GameManager.LevelFinished -= OnLevelFinished;

    private void OnLevelFinished(int level, bool won)
    {
        _finished++;
        float seconds = Time.realtimeSinceStartup - _levelStartTime;
        var fm = FightManager.HasInstance ? FightManager.Instance : null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string hits = "";
        if (fm is not null && fm.fighters.Length > 0)
        {
            int landed = fm.fighters.Length > 1 && fm.fighters[1].player is { } enemy ? enemy.HitsReceived : 0;
            int taken = fm.fighters[0].player?.HitsReceived ?? 0;
            hits = string.Create(inv, $", hits {landed} landed / {taken} taken");
        }
        // Result lines are read by scripts: the same digits and separator under every locale.
        output.WriteLine(string.Create(inv, $"level {level}: {(won ? "win" : "loss")} ({seconds:0.0} s{hits})"));
        output.Flush();
        if (levelsToPlay > 0 && _finished >= levelsToPlay) Runtime.Current.Post(Runtime.Current.Quit);
    }

    public override void Update()
    {
        // Every loaded scene is a new level (or a retry): its clock and pacing start again.
        if (SceneManager.ActiveScene != _scene)
        {
            _scene = SceneManager.ActiveScene;
            _levelStartTime = Time.realtimeSinceStartup;
            _menuWait = 0.6f;
            _timer = 0.4f;
        }
        _buttonWait -= Time.unscaledDeltaTime;
        if (PressVisibleButton()) return;

        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        if (gm is null) return;
        switch (gm.state)
        {
            case EGameState.MainMenu:
                _menuWait -= Time.unscaledDeltaTime;
                if (_menuWait <= 0f)
                {
                    _menuWait = 1f;
                    Tap(0.5f, 0.62f);
                }
                break;
            case EGameState.Fight:
            case EGameState.Bonus:
            case EGameState.Tutorial:
                Play();
                break;
        }
    }

    private void Play()
    {
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;
        int roll = _dice.Range(1, 6);
        if (roll <= 2) { Tap(0.25f, 0.7f); _timer = delay; }
        else if (roll == 3) _timer = _dice.Range(0.5f, 1.75f);
        else { Tap(0.75f, 0.7f); _timer = delay; }
    }

    private static void Tap(float x, float y) =>
        Runtime.Current.InjectPointerPress(new Vector2(Input.ScreenWidth * x, Input.ScreenHeight * y));

    // A panel is left on screen for a moment, and pressed once, so a watcher sees it and a slow scene change is not
    // asked for twice.
    private bool PressVisibleButton()
    {
        bool seen = false;
        foreach (var name in ButtonsToPress)
        {
            var go = GameObject.Find(name);
            if (go is null) continue;
            var button = go.GetComponent<Button>();
            var rect = go.GetComponent<RectTransform>();
            if (button is null || rect is null || !button.interactable) continue;
            seen = true;
            if (_buttonWait > 0f) break;
            var r = rect.GetScreenRect();
            Runtime.Current.InjectPointerPress(new Vector2(r.x + r.width / 2f, r.y + r.height / 2f));
            _buttonWait = 2.5f;
            break;
        }
        if (!seen) _buttonWait = Math.Max(_buttonWait, 0.8f);
        return seen;
    }
}
