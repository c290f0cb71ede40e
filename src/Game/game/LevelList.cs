using Engine;
using Engine.Rendering;

/// <summary>
/// What level number n looks like: the authored levels first (entry 0 is level 1), then levels generated from the
/// pools, the same number always giving the same level.
/// </summary>
public class LevelList
{
    /// <summary>One level's description.</summary>
    public class Level
    {
        public int hitsToKill = 1;
        public int hitsToKillPlayer = 8;
        public float enemyPlayerScale = 1f;
        public float enemySwordScale = 1f;
        public Prefab? enemyPlayerPrefab;
        public Prefab? enemySwordPrefab;
        public Mesh? enemyMesh;
        public bool isBoss;
        public int overrideArenaIndex = -1;
        public bool isBonusLevel;
    }

    public int generationHitsToKill = 4;
    public int generationBossHitsToKill = 7;
    public List<Prefab> generationPlayerPrefabs = new();
    public List<Prefab> generationSwordPrefabs = new();
    public float generationSkinChance;
    public List<Mesh> generationSkinMeshes = new();
    /// <summary>Arenas a generated level may be given (the hazard arenas), each level with this chance.</summary>
    public List<int> generationArenaIndices = new();
    public float generationHazardChance;
    public int generationSeed;
    public List<Level> levels = new();

    /// <summary>The level for a number counted from 1; numbers below 1 give the first entry.</summary>
    public Level GetLevelData(int levelNumber)
    {
        int index = Math.Max(0, levelNumber - 1);
        return index < levels.Count ? levels[index] : GenerateLevelData(levelNumber);
    }

    private Level GenerateLevelData(int levelNumber)
    {
        // The same seed always gives the same draws, so a number always yields the same opponent.
        var random = new SubtractiveRandom(unchecked(levelNumber + generationSeed));
        var level = new Level { hitsToKill = generationHitsToKill };
        level.enemyPlayerPrefab = Pick(generationPlayerPrefabs, random, "body templates");
        level.enemySwordPrefab = Pick(generationSwordPrefabs, random, "sword templates");
        int skinRoll = random.Below(100);
        if (skinRoll < (int)Math.Round(generationSkinChance * 100f, MidpointRounding.ToEven))
            level.enemyMesh = Pick(generationSkinMeshes, random, "skin meshes");
        // The last level of every run of five is a boss.
        if (SceneFlow.SlotOf(levelNumber) == SceneFlow.LevelsPerRun)
        {
            level.enemyPlayerScale = 2f;
            level.hitsToKill = generationBossHitsToKill;
            level.isBoss = true;
        }
        // Drawn last, so the draws above give the same opponents as without arena choices. Bosses keep a plain stage.
        if (generationArenaIndices.Count > 0)
        {
            int arenaRoll = random.Below(100);
            int arena = random.Below(generationArenaIndices.Count);
            if (!level.isBoss && arenaRoll < (int)Math.Round(generationHazardChance * 100f, MidpointRounding.ToEven))
                level.overrideArenaIndex = generationArenaIndices[arena];
        }
        return level;
    }

    private static T? Pick<T>(List<T> pool, SubtractiveRandom random, string what) where T : class
    {
        int index = random.Below(pool.Count);
        if (pool.Count == 0)
        {
            // An empty pool is an authoring fault; the level keeps its template's choice rather than crashing.
            Log.Error($"The level table has no generation {what}; the generated level keeps the default.");
            return null;
        }
        return pool[index];
    }
}
