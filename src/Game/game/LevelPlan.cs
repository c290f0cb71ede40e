using Engine;

/// <summary>
/// What one load of a level scene plays: the level number read from the store, the level's record, and the dressing
/// drawn for it (colour variation and arena). The scene's builder makes it once and hands it to the managers; nobody
/// else reads "Level" while the scene runs. The dressing is drawn when the scene starts (<see cref="DrawDressing"/>),
/// after every object of the scene woke, so the draws objects make while waking never shift the level's own.
/// </summary>
public sealed class LevelPlan
{
    private int _variationId;
    private int _arenaIndex = -1;
    private bool _dressed;

    /// <summary>The level number, counted from 1.</summary>
    public int Level { get; }

    /// <summary>The level's record from the level table (shared with the table for authored levels).</summary>
    public LevelList.Level Data { get; }

    /// <summary>The colour variation of floor, background, walls and opponents.</summary>
    public int VariationId => _dressed ? _variationId : throw Undressed();

    /// <summary>The arena to build, or -1 for none.</summary>
    public int ArenaIndex => _dressed ? _arenaIndex : throw Undressed();

    public bool IsDressed => _dressed;
    public Prefab? Opponent => Data.enemyPlayerPrefab;
    public Prefab? OpponentSword => Data.enemySwordPrefab;
    public int HitsToKill => Data.hitsToKill;
    public int HitsToKillPlayer => Data.hitsToKillPlayer;
    public bool IsBoss => Data.isBoss;

    public LevelPlan(int level, LevelList.Level data)
    {
        Level = level;
        Data = data;
    }

    /// <summary>The plan of the saved level with its record from <paramref name="levels"/> (a default record without a
    /// table). This is where the game reads "Level" for a scene.</summary>
    public static LevelPlan ForSavedLevel(LevelList? levels)
    {
        int level = SavedState.Level;
        return new LevelPlan(level, levels?.GetLevelData(level) ?? new LevelList.Level());
    }

    /// <summary>What the dressing is drawn from: the scene's colour and arena settings, as plain values.</summary>
    /// <param name="VariationId">The variation kept when it is not drawn.</param>
    /// <param name="RandomiseVariation">Whether the variation is drawn at all.</param>
    /// <param name="VariationCount">How many variations there are (the floor materials).</param>
    /// <param name="RandomSeed">Added to the level for the reseed.</param>
    /// <param name="SpawnArena">Whether the scene builds an arena.</param>
    /// <param name="ArenaCount">How many arenas there are.</param>
    /// <param name="RandomArenaCount">How many of the first arenas the draw picks from (0: all).</param>
    public sealed record Dressing(int VariationId, bool RandomiseVariation, int VariationCount, int RandomSeed, bool SpawnArena,
        int ArenaCount, int RandomArenaCount);

    /// <summary>
    /// Draws the colour variation and the arena from <paramref name="dressing"/>, once. The shared generator is
    /// reseeded with the level, so the same level always gets the same colours and arena, and every later shared draw of
    /// the scene follows from the level too.
    /// </summary>
    public void DrawDressing(Dressing dressing)
    {
        if (_dressed) throw new InvalidOperationException($"The dressing of level {Level} was already drawn.");
        _dressed = true;
        _variationId = dressing.VariationId;
        if (dressing.RandomiseVariation && dressing.VariationCount > 0)
        {
            Rand.Seed(dressing.RandomSeed + Level);
            _variationId = Rand.Range(0, dressing.VariationCount);
        }
        if (!dressing.SpawnArena || dressing.ArenaCount == 0) return;
        // Drawn even when the level overrides it, so the draws after it do not depend on the override.
        int pool = dressing.RandomArenaCount > 0 ? Math.Min(dressing.RandomArenaCount, dressing.ArenaCount) : dressing.ArenaCount;
        int arena = Rand.Range(0, pool);
        if (Data.overrideArenaIndex != -1) arena = Data.overrideArenaIndex;
        if (arena < 0 || arena >= dressing.ArenaCount)
        {
            Log.Warning($"Arena {arena} does not exist; arena 0 is built instead.");
            arena = 0;
        }
        _arenaIndex = arena;
    }

    private InvalidOperationException Undressed() =>
        new($"The dressing of level {Level} is drawn when the scene starts; it was read before.");
}
