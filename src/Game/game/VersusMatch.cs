using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// A duel for two on one machine: player 1 on A / D (or the first gamepad), player 2 on ← / → (or the second), both
/// the player's fighter in two colours. A round ends when a fighter falls; the first to <see cref="WinsNeeded"/>
/// round wins takes the match. Each round is the fight scene again on an arena drawn from the level table. Nothing of
/// the saved game changes: no coins, no ads, no level, no replay. It lives across the rounds' scene loads.
/// </summary>
public class VersusMatch : Behaviour
{
    public const int WinsNeeded = 3;
    /// <summary>Hits that fell a fighter in a round (both alike).</summary>
    public const int HitsToKill = 2;
    /// <summary>The levels whose arenas and colours the rounds are drawn from.</summary>
    public const int FirstLevel = 2, LastLevel = 22;

    /// <summary>The second player's colour.</summary>
    public static readonly Color SecondColor = new(0.3f, 0.72f, 1f);

    private static VersusMatch? _current;
    private Runtime? _runtime;
    private RandomSource _dice = new(1);
    private float _startedAt;
    private bool _finished;
    private GameObject? _results;

    /// <summary>Rounds won by player 1 and player 2.</summary>
    public readonly int[] wins = new int[2];

    /// <summary>Every round so far: its winner (0 or 1), its level (arena) and its length in real seconds.</summary>
    public readonly List<(int Winner, int Level, float Seconds)> rounds = new();

    /// <summary>Two bots play (--versus --autoplay); the match's line goes to <see cref="output"/> and, with
    /// <see cref="quitWhenDone"/>, the game quits after it.</summary>
    public bool bots;
    public TextWriter? output;
    public bool quitWhenDone;

    /// <summary>The level of the round being played.</summary>
    public int RoundLevel { get; private set; }

    public bool Finished => _finished;

    /// <summary>The match's line, once it is over.</summary>
    public string? ResultLine { get; private set; }

    private float _roundStart;

    /// <summary>The match of the current runtime, or null outside a duel for two.</summary>
    public static VersusMatch? Current => _current is { IsAlive: true } m && Runtime.HasCurrent && m._runtime == Runtime.Current ? m : null;

    /// <summary>Starts a match (and its first round) with dice from <paramref name="seed"/>.</summary>
    public static VersusMatch Begin(int seed, bool bots = false, TextWriter? output = null, bool quitWhenDone = false, bool loadNow = true)
    {
        if (Current is { } old) GameObject.Destroy(old.GameObject);
        var go = new GameObject("VersusMatch");
        var match = go.AddComponent<VersusMatch>();
        match._dice = new RandomSource(seed);
        match.bots = bots;
        match.output = output;
        match.quitWhenDone = quitWhenDone;
        if (bots) go.AddComponent<VersusBot>().Seed(seed);
        match.Restart(loadNow);
        return match;
    }

    public override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        _runtime = Runtime.Current;
        _current = this;
    }

    public override void OnDestroy()
    {
        if (_current == this) _current = null;
    }

    private void Restart(bool loadNow)
    {
        wins[0] = wins[1] = 0;
        rounds.Clear();
        _finished = false;
        ResultLine = null;
        _startedAt = Time.realtimeSinceStartup;
        if (_results is not null) GameObject.Destroy(_results);
        _results = null;
        NextRound(loadNow);
    }

    private void NextRound(bool load = true)
    {
        RoundLevel = DrawLevel(_dice);
        _roundStart = Time.realtimeSinceStartup;
        if (load) SceneFlow.ChangeScene(Scenes.Fight);
    }

    /// <summary>A level of the table for a round: an ordinary one (no boss, no bonus slot).</summary>
    public static int DrawLevel(RandomSource dice)
    {
        while (true)
        {
            int level = dice.Range(FirstLevel, LastLevel + 1);
            if (level % SceneFlow.LevelsPerRun != 0) return level;
        }
    }

    /// <summary>The round's level: the drawn level's arena and colours, both fighters on the same hits.</summary>
    public LevelPlan PlanFor(LevelList table)
    {
        var drawn = table.GetLevelData(RoundLevel);
        var round = new LevelList.Level
        {
            hitsToKill = HitsToKill,
            hitsToKillPlayer = HitsToKill,
            overrideArenaIndex = drawn.overrideArenaIndex,
        };
        return new LevelPlan(RoundLevel, round);
    }

    /// <summary>A round ended: <paramref name="winner"/> (0 player 1, 1 player 2) takes it.</summary>
    public void RoundOver(int winner)
    {
        if (_finished) return;
        winner = Math.Clamp(winner, 0, 1);
        wins[winner]++;
        rounds.Add((winner, RoundLevel, Time.realtimeSinceStartup - _roundStart));
        Log.Info($"Versus: round {rounds.Count} to player {winner + 1} ({wins[0]}–{wins[1]}).");
        if (wins[winner] >= WinsNeeded) Finish(winner);
        else NextRound();
    }

    private void Finish(int winner)
    {
        _finished = true;
        float seconds = Time.realtimeSinceStartup - _startedAt;
        int total = (int)MathF.Round(seconds);
        ResultLine = string.Create(CultureInfo.InvariantCulture,
            $"versus: player {winner + 1} wins {wins[winner]}\u2013{wins[1 - winner]} ({rounds.Count} rounds, {total / 60}m{total % 60:00}s)");
        if (output is not null)
        {
            output.WriteLine(ResultLine);
            output.Flush();
        }
        ShowResults(winner);
        if (quitWhenDone) RunDelayed(() => Runtime.Current.Quit(), 3f, realtime: true);
    }

    /// <summary>REMATCH: a new match, from its first round.</summary>
    public void Rematch() => Restart(loadNow: true);

    /// <summary>MENU (or the pause's QUIT TO MENU): the duel for two is over; the saved game's menu comes back.</summary>
    public void Leave()
    {
        _current = null;
        GameObject.Destroy(GameObject);
        SceneFlow.ChangeScene(SceneFlow.SceneOfLevel(SavedState.Level));
    }

    private void ShowResults(int winner)
    {
        var canvas = UI.CreateCanvas("VersusResults", 800);
        _results = canvas.GameObject;
        GameObject.DontDestroyOnLoad(_results);
        var dim = UI.CreateImage(canvas, "Dim", Vector2.Zero, new Color(0.02f, 0.03f, 0.08f, 0.8f));
        dim.RectTransform.Stretch();
        var title = UI.CreateText(canvas, "Title", $"PLAYER {winner + 1} WINS", 120f, new Vector2(1000, 170),
            winner == 0 ? UiPalette.Orange : SecondColor, new Vector2(0, 620));
        title.outlineWidth = 9f;
        title.outlineColor = UiPalette.Navy;
        var score = UI.CreateText(canvas, "Score", $"{wins[0]}  \u2013  {wins[1]}", 150f, new Vector2(800, 190), Color.White, new Vector2(0, 430));
        score.outlineWidth = 9f;
        score.outlineColor = UiPalette.Navy;
        float y = 250f;
        for (int i = 0; i < rounds.Count; i++, y -= 86f)
        {
            var (w, level, secs) = rounds[i];
            var row = UI.CreateImage(canvas, "Round" + (i + 1), new Vector2(820, 72), new Color(1f, 1f, 1f, 0.08f), new Vector2(0, y), 20f);
            row.raycastTarget = false;
            var text = UI.CreateText(row, "Text", string.Create(CultureInfo.InvariantCulture, $"Round {i + 1}:  player {w + 1}  ({secs:0.0} s, level {level})"),
                44f, new Vector2(780, 64), w == 0 ? UiPalette.Orange : SecondColor);
            text.raycastTarget = false;
            text.bestFit = true;
        }
        var rematch = UI.CreateButton(canvas, "RematchButton", "REMATCH", new Vector2(560, 160), UiPalette.Orange, new Vector2(0, -560), 76f);
        rematch.onClick.AddListener(Rematch);
        GameKeys.Bind(rematch, ShortcutRole.Primary);
        var menu = UI.CreateButton(canvas, "VersusMenuButton", "MENU", new Vector2(400, 130), UiPalette.Slate, new Vector2(0, -740), 60f);
        menu.onClick.AddListener(Leave);
        GameKeys.Bind(menu, ShortcutRole.Back);
    }
}

/// <summary>Two bots for a duel for two: each side taps its keys on the autoplay bot's rhythm (a side at random or a
/// short pause), with dice of its own.</summary>
public class VersusBot : Behaviour
{
    public float delay = 0.9f;
    private readonly RandomSource[] _dice = { new(1), new(2) };
    private readonly float[] _timer = { 0.4f, 0.4f };
    private static readonly Key[][] Keys = { new[] { Key.A, Key.D }, new[] { Key.Left, Key.Right } };

    public void Seed(int seed)
    {
        _dice[0] = new RandomSource(unchecked(seed * 31 + 7));
        _dice[1] = new RandomSource(unchecked(seed * 131 + 11));
    }

    public override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    public override void Update()
    {
        if (GameManager.Existing is not { state: EGameState.Fight } || FightManager.Existing is not { } fm) return;
        if (fm.fighters.Length < 2 || fm.fighters[0].sword is not { Enabled: true }) return;
        for (int side = 0; side < 2; side++)
        {
            _timer[side] -= Time.deltaTime;
            if (_timer[side] > 0f) continue;
            int roll = _dice[side].Range(1, 6);
            if (roll == 3)
            {
                _timer[side] = _dice[side].Range(0.5f, 1.75f);
                continue;
            }
            Runtime.Current.InjectKeyPress(Keys[side][roll <= 2 ? 0 : 1]);
            _timer[side] = delay;
        }
    }
}

