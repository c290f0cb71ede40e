using System.Diagnostics;
using Engine;

/// <summary>
/// One lab duel: a fresh headless game in a data directory of its own, straight into the fight scene at the given
/// level, played by a <see cref="LabBot"/> until someone dies or the fight times out.
/// </summary>
public sealed class LabDuel
{
    /// <summary>Hips above this height are "in the sky".</summary>
    public const float HighHips = 2.5f;

    /// <summary>A fight that has not ended after this long (fight clock) is stopped as a timeout.</summary>
    public const float TimeoutSeconds = 300f;

    /// <summary>The menu and banner must hand over to the fight within this many frames.</summary>
    public const int StartFrameCap = 60 * 30;

    public int level;
    public string bot = "random";
    public int seed;
    public float timeoutSeconds = TimeoutSeconds;

    /// <summary>Called once per frame of the fight, after the frame (tests watch the fight through this).</summary>
    public Action<FightManager>? onFightFrame;

    public LabDuel(int level, string bot, int seed)
    {
        this.level = level;
        this.bot = bot;
        this.seed = seed;
    }

    /// <summary>Plays the duel and returns what was measured; a failure is a failed record, never an exception.</summary>
    public FightRecord Run()
    {
        var clock = Stopwatch.StartNew();
        string dir = Path.Combine(Path.GetTempPath(), "bd-lab-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Play(dir, clock);
        }
        catch (Exception ex)
        {
            return FightRecord.Failed(level, bot, seed, ex.GetType().Name + ": " + ex.Message, (float)clock.Elapsed.TotalSeconds);
        }
        finally
        {
            SettingsStore.Current = null;
            if (Runtime.HasCurrent) Runtime.ClearCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private FightRecord Play(string dir, Stopwatch clock)
    {
        if (level < 2) throw new ArgumentOutOfRangeException(nameof(level), "Lab duels start at level 2 (level 1 is the tutorial).");
        Directory.CreateDirectory(dir);
        using var host = new HeadlessHost(dir);
        var store = new SettingsStore(Path.Combine(dir, "settings.json"));
        SettingsStore.Current = store;
        store.SetInt(SaveKeys.Level, level);
        store.SetInt(SaveKeys.FinishTutorial, 1);
        Rand.Seed(seed);
        SceneContent.RegisterAll();
        var botObject = new GameObject("LabBot");
        GameObject.DontDestroyOnLoad(botObject);
        LabBot.Add(botObject, bot, unchecked(seed * 31 + 17));
        SceneFlow.ChangeScene(Scenes.Fight, withTransition: false);

        FightManager? fight = null;
        int startFrame = -1;
        for (int i = 0; i < StartFrameCap && startFrame < 0; i++)
        {
            host.Step();
            fight = FightManager.Existing;
            if (fight is { fighters.Length: >= 2 } && fight.fighters[0].sword is { Enabled: true }) startFrame = host.Frames;
        }
        if (fight is null || startFrame < 0)
            return FightRecord.Failed(level, bot, seed, "the fight did not start", (float)clock.Elapsed.TotalSeconds);

        // The level manager seeded the shared dice from the level number; each duel gets its own opponent rhythm.
        Rand.Seed(unchecked(seed * 7919 + level));
        var me = fight.fighters[0];
        var other = fight.fighters[1];
        var meter = new HipMeter();
        float? firstHit = null;
        EFightResult result = EFightResult.timeout;
        float t = 0f;
        while (t < timeoutSeconds)
        {
            host.Step();
            t = (host.Frames - startFrame) * HeadlessHost.FrameTime;
            // Time aloft on the game's clock: a hit's slow motion freezes a body in mid-air without anything holding
            // it up, and counted in real time one cut during a jump read as seconds of hovering.
            if (me.hips is { } hips) meter.Sample(hips.Position.Y, HeadlessHost.FrameTime * Time.timeScale);
            int hits = (me.player?.HitsReceived ?? 0) + (other.player?.HitsReceived ?? 0);
            if (firstHit is null && hits > 0) firstHit = t;
            onFightFrame?.Invoke(fight);
            if (me.player is { } a && a.Dead()) { result = EFightResult.loss; break; }
            if (other.player is { } b && b.Dead()) { result = EFightResult.win; break; }
        }
        GameObject.Destroy(botObject);
        return new FightRecord
        {
            level = level,
            bot = bot,
            seed = seed,
            result = result,
            length = t,
            hitsLanded = other.player?.HitsReceived ?? 0,
            hitsTaken = me.player?.HitsReceived ?? 0,
            hazardHits = fight.HazardHits,
            firstHit = firstHit,
            hipPeak = meter.Peak,
            hipHighTime = meter.Above,
            hipHighLongest = meter.LongestAbove,
            frames = host.Frames,
            wallTime = (float)clock.Elapsed.TotalSeconds,
        };
    }
}

/// <summary>Peak height and time spent high, in all and in the longest stretch.</summary>
public sealed class HipMeter
{
    private float _run;

    public float Peak { get; private set; }
    public float Above { get; private set; }
    public float LongestAbove { get; private set; }

    private bool _sampled;

    public void Sample(float height, float dt)
    {
        Peak = _sampled ? MathF.Max(Peak, height) : height;
        _sampled = true;
        if (height > LabDuel.HighHips)
        {
            Above += dt;
            _run += dt;
            LongestAbove = MathF.Max(LongestAbove, _run);
        }
        else _run = 0f;
    }
}
