/// <summary>
/// The game's level table: twelve authored levels that introduce the opponents, swords, sizes and bosses, then
/// generated levels from the pools.
/// </summary>
public static class LevelTable
{
    /// <summary>A fresh copy of the table (its records are shared by the levels it returns).</summary>
    public static LevelList Create()
    {
        var bodies = FighterTemplates.Opponents;
        var swords = SwordTemplates.All;
        var list = new LevelList
        {
            generationHitsToKill = 4,
            generationBossHitsToKill = 7,
            generationSkinChance = FighterTemplates.Skins.Length > 0 ? 0.3f : 0f,
            generationSeed = 0,
        };
        list.generationPlayerPrefabs.AddRange(bodies);
        list.generationSwordPrefabs.AddRange(swords);
        list.generationSkinMeshes.AddRange(FighterTemplates.Skins);

        LevelList.Level L(int hits, int body, int sword, float scale = 1f, float swordScale = 1f, bool boss = false, int arena = -1, int playerHits = 8) => new()
        {
            hitsToKill = hits,
            hitsToKillPlayer = playerHits,
            enemyPlayerPrefab = bodies.Length > 0 ? bodies[body % bodies.Length] : null,
            enemySwordPrefab = swords.Length > 0 ? swords[sword % swords.Length] : null,
            enemyPlayerScale = scale,
            enemySwordScale = swordScale,
            isBoss = boss,
            overrideArenaIndex = arena,
        };

        list.levels.AddRange(new[]
        {
            L(1, 0, 0, arena: 0),                       // 1: the tutorial's level
            L(1, 0, 0),                                  // 2: a first, easy opponent
            L(2, 1, 1),                                  // 3
            L(2, 2, 2, swordScale: 1.2f),                // 4
            L(4, 1, 2, scale: 2f, boss: true, arena: 2), // 5: the first boss, twice the size
            L(3, 2, 1, scale: 0.85f),                    // 6: small and quick
            L(3, 0, 2, swordScale: 1.4f),                // 7: a long reach
            L(3, 1, 0, arena: 1),                        // 8
            L(4, 2, 1, scale: 1.2f),                     // 9
            L(6, 0, 2, scale: 2f, swordScale: 1.2f, boss: true, arena: 2), // 10: the second boss
            L(4, 1, 1, scale: 0.9f, swordScale: 1.3f),   // 11
            L(4, 2, 0, scale: 1.3f, playerHits: 7),      // 12
        });
        return list;
    }
}
