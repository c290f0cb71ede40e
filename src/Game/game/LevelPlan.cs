using Engine;

/// <summary>
/// What one load of a level scene plays: the level number read from the store, the level's record, and the dressing
/// drawn for it (colour variation and arena). The scene's builder makes it once, after every object of the scene
/// exists, and hands it to the managers; nobody else reads "Level" while the scene runs.
/// </summary>
public sealed class LevelPlan
{
    /// <summary>The level number, counted from 1.</summary>
    public int Level { get; }

    /// <summary>The level's record from the level table (shared with the table for authored levels).</summary>
    public LevelList.Level Data { get; }

    /// <summary>The colour variation of floor, background, walls and opponents.</summary>
    public int VariationId { get; }

    /// <summary>The arena to build, or -1 for none.</summary>
    public int ArenaIndex { get; }

    public Prefab? Opponent => Data.enemyPlayerPrefab;
    public Prefab? OpponentSword => Data.enemySwordPrefab;
    public int HitsToKill => Data.hitsToKill;
    public int HitsToKillPlayer => Data.hitsToKillPlayer;
    public bool IsBoss => Data.isBoss;

    private LevelPlan(int level, LevelList.Level data, int variationId, int arenaIndex)
    {
        Level = level;
        Data = data;
        VariationId = variationId;
        ArenaIndex = arenaIndex;
    }

    /// <summary>The plan of the saved level: its record from <paramref name="levels"/> (a default record without a
    /// table) and, when <paramref name="dressing"/> is given, its colours and arena drawn with that manager's settings.</summary>
    public static LevelPlan ForSavedLevel(LevelList? levels, LevelManager? dressing) =>
        For(SavedState.Level, levels, dressing);

    /// <summary>The plan of level <paramref name="level"/>. The draws come from the shared generator reseeded with the
    /// level, so the same level always gets the same colours and arena, and later draws of the scene follow them.</summary>
    public static LevelPlan For(int level, LevelList? levels, LevelManager? dressing)
    {
        var data = levels?.GetLevelData(level) ?? new LevelList.Level();
        if (dressing is null) return new LevelPlan(level, data, 0, -1);

        int variation = dressing.variationId;
        if (dressing.randomiseVariation && dressing.floorMaterials.Length > 0)
        {
            Rand.Seed(dressing.randomSeed + level);
            variation = Rand.Range(0, dressing.floorMaterials.Length);
        }

        int arena = -1;
        if (dressing.doSpawnScene && dressing.arenas.Length > 0)
        {
            // Drawn even when the level overrides it, so the draws after it do not depend on the override.
            arena = Rand.Range(0, dressing.arenas.Length);
            if (data.overrideArenaIndex != -1) arena = data.overrideArenaIndex;
            if (arena < 0 || arena >= dressing.arenas.Length)
            {
                Log.Warning($"Arena {arena} does not exist; arena 0 is built instead.");
                arena = 0;
            }
        }
        return new LevelPlan(level, data, variation, arena);
    }
}
