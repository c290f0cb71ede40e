using System.Globalization;
using Engine;
using Engine.Physics;

/// <summary>
/// Keeps every finished fight as a replay: from the moment the fight scene is built (its start state) through every
/// frame the game runs, to the end of the level. The file goes to <see cref="directory"/> (the last
/// <see cref="Keep"/> are kept). It only reads; the game plays as it would without it.
/// </summary>
public class ReplayRecorder : Behaviour
{
    /// <summary>How many replays the directory keeps; older ones are deleted.</summary>
    public const int Keep = 20;

    /// <summary>The extension of replay files.</summary>
    public const string Extension = ".bdreplay";

    /// <summary>Where the files go (replays/ of the data directory); null keeps them in memory only.</summary>
    public string? directory;

    /// <summary>What recorded the fights ("game", or a lab duel's "lab L,BOT,SEED").</summary>
    public string source = "game";

    /// <summary>Called with every replay when its fight ended (the lab saves it where it was asked to).</summary>
    public Action<FightReplay>? finished;

    private static ReplayRecorder? _active;
    private Runtime? _runtime;
    private FightReplay? _current;
    private Scene? _scene;
    private bool _timed;

    /// <summary>The last replay finished (kept in memory too).</summary>
    public FightReplay? Last { get; private set; }

    /// <summary>The file the last replay was written to, or null.</summary>
    public string? LastPath { get; private set; }

    /// <summary>The recorder of the current runtime, or null.</summary>
    public static ReplayRecorder? Active => _active is { IsAlive: true } r && Runtime.HasCurrent && r._runtime == Runtime.Current ? r : null;

    public override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        _runtime = Runtime.Current;
        _active = this;
        _runtime.FrameStarting += OnFrame;
        GameManager.LevelFinished += OnLevelFinished;
    }

    public override void OnDestroy() => Stop();

    public override void OnApplicationQuit() => Stop();

    private void Stop()
    {
        if (_runtime is not null) _runtime.FrameStarting -= OnFrame;
        GameManager.LevelFinished -= OnLevelFinished;
        if (_active == this) _active = null;
    }

    /// <summary>The fight scene is about to be built: what it starts from is taken now, before the build draws
    /// anything from the shared generator.</summary>
    public static void FightSceneBuilding() => Active?.Begin();

    private void Begin()
    {
        var rt = Runtime.Current;
        _current = new FightReplay
        {
            build = typeof(FightReplay).Assembly.GetName().Version?.ToString() ?? "",
            level = SavedState.Level,
            settings = SettingsStore.Current?.Snapshot() ?? new(),
            globals = FightReplay.CaptureGlobals(),
            random = RandomSource.Shared.CaptureState(),
            clock = rt.Clock.Snapshot(),
            contacts = rt.Physics is PhysicsWorld w ? w.ContactFingerprint : Fingerprint.Start,
            jitterIds = PhysicsWorld.JitterIdCounter,
            source = source,
            transition = GameObject.FindObjectOfType<ScreenTransition>() is not null,
            finalBlow = FinalBlowReplay.IsOn,
        };
        _scene = null;
        _timed = false;
    }

    /// <summary>The lab reseeds the shared generator between frames; the replay does it at the same place.</summary>
    public void NoteReseed(int seed) => _current?.reseeds.Add(new(_current.frames.Count, seed));

    private void OnFrame(float dt, InputState input)
    {
        if (_runtime != Runtime.Current || _current is null) return;
        _current.frames.Add(FightReplay.Frame.Of(dt, input));
    }

    public override void Update()
    {
        // The fight's seconds count from the frame the new scene is first seen, as the bot's line does.
        if (_current is null || _timed || SceneManager.ActiveScene == _scene) return;
        _scene = SceneManager.ActiveScene;
        _current.startTime = Time.realtimeSinceStartup;
        _timed = true;
    }

    private void OnLevelFinished(int level, bool won)
    {
        if (_runtime != Runtime.Current || _current is null) return;
        End(FightResult.Line(level, won, Time.realtimeSinceStartup - _current.startTime) + ")");
    }

    /// <summary>Ends the replay now (a lab duel stops at the fall, before the level's end screens), with the line of the
    /// fight as it stands; null when no fight was being recorded.</summary>
    public FightReplay? Finish()
    {
        if (_current is null) return null;
        var replay = _current;
        End(LineNow(replay.level, replay.startTime));
        return replay;
    }

    /// <summary>The line of a fight stopped where it stands: a win or loss when a fighter fell, else "unfinished".</summary>
    public static string LineNow(int level, float startTime)
    {
        float seconds = Time.realtimeSinceStartup - startTime;
        var fm = FightManager.Existing;
        bool lost = fm is { fighters.Length: > 0 } && fm.fighters[0].player is { } me && me.Dead();
        bool won = fm is { fighters.Length: > 1 } && fm.fighters[1].player is { } other && other.Dead();
        if (!won && !lost)
            return FightResult.Line(level, false, seconds).Replace(": loss (", ": unfinished (", StringComparison.Ordinal) + ")";
        return FightResult.Line(level, won, seconds) + ")";
    }

    private void End(string line)
    {
        var replay = _current!;
        int level = replay.level;
        _current = null;
        replay.resultLine = line;
        Last = replay;
        finished?.Invoke(replay);
        if (directory is not null) Save(replay, level);
    }

    private void Save(FightReplay replay, int level)
    {
        try
        {
            LastPath = SaveInto(directory!, replay, Keep);
            Log.Info($"Replay of level {level} kept as {LastPath}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk loses the replay, never the game.
            Log.Warning($"The replay of level {level} could not be kept: {ex.Message}");
        }
    }

    /// <summary>Writes <paramref name="replay"/> into <paramref name="dir"/> under the next number and deletes all but
    /// the newest <paramref name="keep"/> replays there; returns the new file's path.</summary>
    public static string SaveInto(string dir, FightReplay replay, int keep)
    {
        Directory.CreateDirectory(dir);
        var existing = Directory.GetFiles(dir, "*" + Extension).Select(Path.GetFileName).OfType<string>()
            .Where(n => NumberOf(n) > 0).OrderBy(NumberOf).ToList();
        int next = existing.Count == 0 ? 1 : NumberOf(existing[^1]) + 1;
        string path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{next:D6}-level-{replay.level}{Extension}"));
        replay.Save(path);
        existing.Add(Path.GetFileName(path));
        foreach (var old in existing.Take(Math.Max(0, existing.Count - keep))) File.Delete(Path.Combine(dir, old));
        return path;
    }

    // The running number a kept replay's name starts with; 0 for a file named otherwise.
    private static int NumberOf(string name) =>
        int.TryParse(name.Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
