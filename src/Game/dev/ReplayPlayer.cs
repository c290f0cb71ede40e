using Engine;
using Engine.Physics;
using Morvane;

/// <summary>
/// Plays a recorded fight again: a fresh game set to the recorded start (settings, remote switches, the shared
/// generator, the clocks), the fight scene built as it was, then every recorded frame with its real time and input.
/// The host asks for one frame at a time (<see cref="NextFrame"/>), headless as fast as it goes or in the window.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly FightReplay _replay;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-replay-" + Guid.NewGuid().ToString("N"));
    private int _next;
    private int _reseed;

    /// <summary>The fight's line as this playing printed it (null until the level ended).</summary>
    public string? ResultLine { get; private set; }

    public int FramesPlayed => _next;
    public int FrameCount => _replay.frames.Count;

    public ReplayPlayer(FightReplay replay) => _replay = replay;

    /// <summary>Sets <paramref name="runtime"/> (current, fresh, no scene yet) to the recorded start and builds the fight
    /// scene. With <paramref name="poseLog"/> every frame's poses go there, numbered as in the original run.</summary>
    public void Start(Runtime runtime, TextWriter? poseLog = null)
    {
        Directory.CreateDirectory(_dir);
        // The player's own settings stay untouched: the fight runs on a copy in a directory of its own.
        var store = new SettingsStore(Path.Combine(_dir, "settings.json"), SaveKeys.Rules);
        SettingsStore.Current = store;
        foreach (var (key, value) in _replay.settings)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        GlobalsManager.ResetToDefaults();
        _replay.RestoreGlobals();
        AnalyticsLog.Open(null);
        AdNetwork.Uninstall(runtime);
        SceneContent.RegisterAll();
        // Managers of an earlier runtime in this process are not this one's.
        TweenManager.instance = null;
        LevelManager.Instance = null;
        // What the start-up scene made once and keeps, made in the same order before the level scene.
        new GameObject("TweenManager").AddComponent<TweenManager>();
        ItemCatalogue.CreateItemManager();
        PoseTrace? trace = null;
        if (poseLog is not null)
        {
            trace = new GameObject("PoseTrace").AddComponent<PoseTrace>();
            trace.output = poseLog;
        }
        GameManager.LevelFinished += OnLevelFinished;
        FinalBlowReplay.Allowed = _replay.finalBlow;
        runtime.Clock.Restore(_replay.clock);
        trace?.ContinueFrom(runtime.Clock.FrameCount);
        RandomSource.Shared.RestoreState(_replay.random);
        PhysicsWorld.JitterIdCounter = _replay.jitterIds;
        SceneManager.LoadScene(_replay.scene);
        if (runtime.Physics is PhysicsWorld world) world.ContinueContactFingerprint(_replay.contacts);
        if (_replay.transition)
            ScreenTransition.Template.Instantiate().GetComponent<ScreenTransition>()!.OpenOverLoadedScene();
    }

    private void OnLevelFinished(int level, bool won)
    {
        if (ResultLine is not null) return;
        ResultLine = FightResult.Line(level, won, Time.realtimeSinceStartup - _replay.startTime) + ")";
    }

    /// <summary>Puts the next recorded frame into <paramref name="input"/> and returns its real time; false when every
    /// frame was played.</summary>
    public bool NextFrame(InputState input, out float dt)
    {
        dt = 0f;
        if (_next >= _replay.frames.Count)
        {
            // The line is taken while the fight still stands (a window that closes next takes it away).
            Finish();
            return false;
        }
        while (_reseed < _replay.reseeds.Count && _replay.reseeds[_reseed].Key <= _next)
            Rand.Seed(_replay.reseeds[_reseed++].Value);
        var frame = _replay.frames[_next++];
        frame.ApplyTo(input);
        dt = frame.Dt;
        return true;
    }

    /// <summary>Plays every frame at once (headless) and returns the fight's line.</summary>
    public string PlayAll(Runtime runtime)
    {
        var input = new InputState();
        while (NextFrame(input, out float dt)) runtime.Tick(dt, input);
        return Finish();
    }

    /// <summary>After the last frame: the fight's line (a recording stopped at the fall, as the lab's are, gets the
    /// line of the fight as it stands).</summary>
    public string Finish() => ResultLine ??= ReplayRecorder.LineNow(_replay.level, _replay.startTime);

    /// <summary>True when the fight played again ended as recorded.</summary>
    public bool Matches => ResultLine == _replay.resultLine;

    public string RecordedLine => _replay.resultLine;

    public void Dispose()
    {
        FinalBlowReplay.Allowed = false;
        GameManager.LevelFinished -= OnLevelFinished;
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
