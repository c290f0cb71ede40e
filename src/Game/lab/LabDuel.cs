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
    /// <summary>The player's outfit; unset parts keep the catalogue's first item (the starting sword, skin and trail).</summary>
    public LabOutfit outfit = LabOutfit.Starting;

    /// <summary>Keeps the duel as a replay (given it when the duel ends); null records nothing.</summary>
    public Action<FightReplay>? replayTo;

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
            return FightRecord.Failed(level, bot, seed, ex.GetType().Name + ": " + ex.Message, (float)clock.Elapsed.TotalSeconds, outfit.WeaponId);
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
        outfit.Equip(store);
        Rand.Seed(seed);
        SceneContent.RegisterAll();
        var botObject = new GameObject("LabBot");
        GameObject.DontDestroyOnLoad(botObject);
        LabBot.Add(botObject, bot, unchecked(seed * 31 + 17));
        ReplayRecorder? recorder = null;
        if (replayTo is not null)
        {
            recorder = new GameObject("ReplayRecorder").AddComponent<ReplayRecorder>();
            recorder.source = $"lab {level},{bot},{seed}";
        }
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
            return FightRecord.Failed(level, bot, seed, "the fight did not start", (float)clock.Elapsed.TotalSeconds, outfit.WeaponId);

        // The level manager seeded the shared dice from the level number; each duel gets its own opponent rhythm.
        Rand.Seed(unchecked(seed * 7919 + level));
        recorder?.NoteReseed(unchecked(seed * 7919 + level));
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
        if (recorder?.Finish() is { } replay) replayTo!(replay);
        // The killing hit's source on the side that fell.
        var end = result switch
        {
            EFightResult.win => Ending(fight.LastHitSourceOn(EPlayer.Player2)),
            EFightResult.loss => Ending(fight.LastHitSourceOn(EPlayer.Player1)),
            _ => EFightEnd.timeout,
        };
        return new FightRecord
        {
            level = level,
            bot = bot,
            weapon = outfit.WeaponId,
            seed = seed,
            result = result,
            end = end,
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

    private static EFightEnd Ending(EHitSource? source) => source switch
    {
        EHitSource.hazard => EFightEnd.hazard,
        EHitSource.decision => EFightEnd.decision,
        EHitSource.time => EFightEnd.time,
        _ => EFightEnd.sword,
    };
}

/// <summary>The outfit a lab duel's player wears: catalogue ids of the weapon, skin and trail (null: the first of its kind).</summary>
public sealed record LabOutfit(int? Weapon = null, int? Skin = null, int? Trail = null)
{
    public static readonly LabOutfit Starting = new();

    /// <summary>The weapon's id as fights.csv records it (0, the starting sword, when unset).</summary>
    public int WeaponId => Weapon ?? 0;

    /// <summary>"weapon=ID,skin=ID,trail=ID" (any of the three, each once).</summary>
    public static bool TryParse(string text, out LabOutfit outfit, out string error)
    {
        outfit = Starting;
        error = $"--lab-outfit needs weapon=ID,skin=ID,trail=ID (any of them, each once), not '{text}'.";
        var seen = new HashSet<string>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2 || !seen.Add(kv[0])
                || !int.TryParse(kv[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id))
                return false;
            switch (kv[0])
            {
                case "weapon": outfit = outfit with { Weapon = id }; break;
                case "skin": outfit = outfit with { Skin = id }; break;
                case "trail": outfit = outfit with { Trail = id }; break;
                default: return false;
            }
        }
        error = "";
        return true;
    }

    /// <summary>Why the catalogue cannot dress this outfit (an id it lacks), or null when it can.</summary>
    public string? Problem()
    {
        foreach (var (type, id) in Parts())
            if (!ItemCatalogue.All(type).Any(c => c._data.id == id))
                return $"--lab-outfit: there is no {type} {id}; the {type}s are {string.Join(", ", ItemCatalogue.All(type).Select(c => c._data.id))}.";
        return null;
    }

    /// <summary>Stores the outfit as owned and equipped items, as the shop would (the game wears only owned items).</summary>
    public void Equip(SettingsStore store)
    {
        if (Problem() is { } problem) throw new ArgumentException(problem);
        var owned = new ShopSaveData();
        foreach (var (type, id) in Parts())
        {
            string key = type switch { EItemType.weapon => SaveKeys.EquippedWeapon, EItemType.skin => SaveKeys.EquippedSkin, _ => SaveKeys.EquippedTrail };
            var record = new ItemData { type = type, id = id, locked = false };
            store.SetString(key, JsonRecord.Write(record, SaveJson.Default));
            (type switch { EItemType.weapon => owned.weaponsData, EItemType.skin => owned.skinsData, _ => owned.trailsData }).Add(record);
        }
        store.SetString(SaveKeys.ItemUnlocks, JsonRecord.Write(owned, SaveJson.Default));
    }

    private IEnumerable<(EItemType Type, int Id)> Parts()
    {
        if (Weapon is { } w) yield return (EItemType.weapon, w);
        if (Skin is { } s) yield return (EItemType.skin, s);
        if (Trail is { } t) yield return (EItemType.trail, t);
    }

    /// <summary>The text <see cref="TryParse"/> reads back (empty for the starting outfit).</summary>
    public override string ToString() =>
        string.Join(",", Parts().Select(p => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{p.Type}={p.Id}")));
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
