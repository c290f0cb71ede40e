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

    /// <summary>One point of the difficulty curve: from <see cref="level"/> on (towards the next point), the share of
    /// fights a player who taps at random should win on an ordinary level and on a boss.</summary>
    public readonly record struct CurvePoint(int level, float ordinary, float boss);

    /// <summary>The curve generated levels follow, by level number (held flat past its last point). Empty: generated
    /// levels keep <see cref="generationHitsToKill"/> and the default player hits.</summary>
    public List<CurvePoint> generationCurve = new();
    /// <summary>Per body of <see cref="generationPlayerPrefabs"/>: the share of a fight's hits a player who taps at
    /// random lands against it (as measured in the balance lab with the starting sword).</summary>
    public List<float> generationBodyEdge = new();
    /// <summary>Per sword of <see cref="generationSwordPrefabs"/>: added to the body's share.</summary>
    public List<float> generationSwordEdge = new();
    /// <summary>Per body, per sword: the share measured for that pairing, used instead of the body's and sword's
    /// sum where it is given.</summary>
    public List<float[]> generationPairEdge = new();
    /// <summary>Per body: the share a random tapper lands against it as a boss (twice the size, an easier target whatever
    /// its sword); a body without one adds <see cref="generationBossEdge"/> to its ordinary share.</summary>
    public List<float> generationBossBodyEdge = new();
    public float generationBossEdge;
    /// <summary>Per sword of <see cref="generationSwordPrefabs"/>: added to a boss's share (a big body swings a heavy
    /// sword slowly).</summary>
    public List<float> generationBossSwordEdge = new();
    /// <summary>Bodies (by index) that may be bosses; a boss drawn on another takes the next one of these. Empty: any.
    /// A boss whose blows a player with intent cannot read out would make aiming pay less than tapping at random.</summary>
    public List<int> generationBossBodies = new();
    /// <summary>Per entry of <see cref="generationArenaIndices"/>: added on that arena.</summary>
    public List<float> generationArenaEdge = new();
    /// <summary>A body and sword whose share falls below this take the next sword of the pool instead.</summary>
    public float generationMinEdge = 0.3f;
    /// <summary>The fewest hits a generated ordinary level's and boss's opponent should take: each hit fewer costs the
    /// choice of hits six points of win chance, so only an opponent that is hard to hit goes below.</summary>
    public int generationFewestHits = 3, generationBossFewestHits = 4;
    /// <summary>The most hits the player may take, and both sides together may need (which bounds a fight's length).</summary>
    public int generationMaxPlayerHits = 7, generationMaxTotalHits = 9, generationBossMaxTotalHits = 9;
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
        int body = random.Below(generationPlayerPrefabs.Count);
        int sword = random.Below(generationSwordPrefabs.Count);
        bool boss = SceneFlow.SlotOf(levelNumber) == SceneFlow.LevelsPerRun;
        for (int tries = 1; boss && generationBossBodies.Count > 0 && !generationBossBodies.Contains(body) && tries < generationPlayerPrefabs.Count; tries++)
            body = (body + 1) % generationPlayerPrefabs.Count;
        if (Curved)
        {
            // A pairing that leaves the player too little chance per hit would need a fight of many hits.
            for (int tries = 1; tries < generationSwordPrefabs.Count && PairEdge(body, sword) < generationMinEdge; tries++)
                sword = (sword + 1) % generationSwordPrefabs.Count;
        }
        level.enemyPlayerPrefab = Take(generationPlayerPrefabs, body, "body templates");
        level.enemySwordPrefab = Take(generationSwordPrefabs, sword, "sword templates");
        int skinRoll = random.Below(100);
        if (skinRoll < (int)Math.Round(generationSkinChance * 100f, MidpointRounding.ToEven))
            level.enemyMesh = Pick(generationSkinMeshes, random, "skin meshes");
        // The last level of every run of five is a boss.
        if (boss)
        {
            level.enemyPlayerScale = 2f;
            level.hitsToKill = generationBossHitsToKill;
            level.isBoss = true;
        }
        // Drawn last, so the draws above give the same opponents as without arena choices. Bosses keep a plain stage.
        float arenaEdge = 0f;
        if (generationArenaIndices.Count > 0)
        {
            int arenaRoll = random.Below(100);
            int arena = random.Below(generationArenaIndices.Count);
            bool hazard = !level.isBoss && arenaRoll < (int)Math.Round(generationHazardChance * 100f, MidpointRounding.ToEven);
            // An opponent that is already hard to hit fights on a plain stage.
            if (hazard && Curved && PairEdge(body, sword) + Edge(generationArenaEdge, arena) < generationMinEdge)
                hazard = false;
            if (hazard)
            {
                level.overrideArenaIndex = generationArenaIndices[arena];
                arenaEdge = Edge(generationArenaEdge, arena);
            }
        }
        if (Curved)
        {
            float edge = PairEdge(body, sword) + arenaEdge;
            if (level.isBoss) edge = BossEdge(body, sword);
            (level.hitsToKill, level.hitsToKillPlayer) = HitsFor(Target(levelNumber, level.isBoss), edge,
                level.isBoss ? generationBossFewestHits : generationFewestHits, generationMaxPlayerHits,
                level.isBoss ? generationBossMaxTotalHits : generationMaxTotalHits);
        }
        return level;
    }

    private bool Curved => generationCurve.Count > 0 && generationPlayerPrefabs.Count > 0 && generationSwordPrefabs.Count > 0;

    /// <summary>The share a random tapper lands against body <paramref name="body"/> holding sword <paramref name="sword"/>
    /// as a boss.</summary>
    public float BossEdge(int body, int sword) =>
        (body < generationBossBodyEdge.Count ? generationBossBodyEdge[body] : PairEdge(body, sword) + generationBossEdge) + Edge(generationBossSwordEdge, sword);

    private static float Edge(List<float> edges, int index) => index >= 0 && index < edges.Count ? edges[index] : 0f;

    /// <summary>The share a random tapper lands against body <paramref name="body"/> holding sword <paramref name="sword"/>.</summary>
    public float PairEdge(int body, int sword) =>
        body >= 0 && body < generationPairEdge.Count && sword >= 0 && sword < generationPairEdge[body].Length
            ? generationPairEdge[body][sword]
            : Edge(generationBodyEdge, body) + Edge(generationSwordEdge, sword);

    /// <summary>The share of fights a random tapper should win at <paramref name="levelNumber"/>, read off the
    /// curve (straight lines between its points, flat before the first and after the last).</summary>
    public float Target(int levelNumber, bool boss)
    {
        if (generationCurve.Count == 0) return 0.5f;
        float Of(CurvePoint p) => boss ? p.boss : p.ordinary;
        if (levelNumber <= generationCurve[0].level) return Of(generationCurve[0]);
        for (int i = 1; i < generationCurve.Count; i++)
        {
            var a = generationCurve[i - 1];
            var b = generationCurve[i];
            if (levelNumber > b.level) continue;
            float t = (levelNumber - a.level) / (float)Math.Max(1, b.level - a.level);
            return Of(a) + (Of(b) - Of(a)) * t;
        }
        return Of(generationCurve[^1]);
    }

    /// <summary>The chance that a fighter who lands each hit with chance <paramref name="edge"/> lands
    /// <paramref name="hits"/> before taking <paramref name="playerHits"/>.</summary>
    public static double WinChance(float edge, int hits, int playerHits)
    {
        double p = Math.Clamp(edge, 0.01, 0.99), q = 1 - p, sum = 0, ways = 1;
        // Hits landed before the last one, with k hits taken among them: C(hits - 1 + k, k) p^hits q^k.
        for (int k = 0; k < playerHits; k++)
        {
            if (k > 0) ways = ways * (hits - 1 + k) / k;
            sum += ways * Math.Pow(p, hits) * Math.Pow(q, k);
        }
        return sum;
    }

    /// <summary>Both sides' hits to kill (two or more each) that bring the win chance nearest to
    /// <paramref name="target"/>: each hit either side needs costs half a point of the chance, so a short fight breaks
    /// near ties, and each hit the opponent takes fewer than <paramref name="fewestHits"/>, or the player fewer than
    /// three, six points.</summary>
    public static (int hits, int playerHits) HitsFor(float target, float edge, int fewestHits, int maxPlayerHits, int maxTotal)
    {
        var best = (hits: 2, playerHits: 2);
        double bestScore = double.MaxValue;
        for (int hits = 2; hits <= maxTotal - 2; hits++)
            for (int playerHits = 2; playerHits <= maxPlayerHits && hits + playerHits <= maxTotal; playerHits++)
            {
                double score = Math.Abs(WinChance(edge, hits, playerHits) - target) + 0.005 * (hits + playerHits)
                    + 0.06 * (Math.Max(0, fewestHits - hits) + Math.Max(0, 3 - playerHits));
                if (score < bestScore - 1e-9) { bestScore = score; best = (hits, playerHits); }
            }
        return best;
    }

    private static T? Pick<T>(List<T> pool, SubtractiveRandom random, string what) where T : class =>
        Take(pool, random.Below(pool.Count), what);

    private static T? Take<T>(List<T> pool, int index, string what) where T : class
    {
        if (pool.Count == 0)
        {
            // An empty pool is an authoring fault; the level keeps its template's choice rather than crashing.
            Log.Error($"The level table has no generation {what}; the generated level keeps the default.");
            return null;
        }
        return pool[index];
    }
}
