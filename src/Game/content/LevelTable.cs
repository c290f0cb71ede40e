/// <summary>
/// The game's level table: authored levels that introduce the opponents, swords, sizes and bosses (1-12), then the
/// hazard arenas and the ball-covered and balloon bodies (13-22), then generated levels from the pools.
/// </summary>
public static class LevelTable
{
    /// <summary>A fresh copy of the table (its records are shared by the levels it returns).</summary>
    public static LevelList Create()
    {
        var bodies = FighterTemplates.Opponents;
        var swords = SwordTemplates.All;
        const int ballBody = FighterTemplates.BallBodyIndex, balloonBody = FighterTemplates.BalloonBodyIndex;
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
        list.generationArenaIndices.AddRange(ArenaTemplates.HazardArenas);
        list.generationHazardChance = 0.35f;
        // Generated levels hold the authored curve: about 62 % of ordinary fights and 52 % of bosses won by a
        // player who taps at random (the measured wins run a few points above the model's), both sides' hits set from how well such a player does against the drawn
        // opponent (shares of hits measured in the balance lab: body, then sword and hazard arena; a boss by body).
        list.generationCurve.Add(new LevelList.CurvePoint(23, 0.6f, 0.5f));
        list.generationBodyEdge.AddRange(new[] { 0.44f, 0.495f, 0.35f, 0.45f, 0.325f, 0.51f });
        list.generationSwordEdge.AddRange(new[] { 0f, 0f, -0.09f });
        // Long sword, katana, axe against each body: the axe's reach hurts less against the light balloon body.
        list.generationPairEdge.AddRange(new[]
        {
            new[] { 0.42f, 0.435f, 0.325f }, new[] { 0.5f, 0.51f, 0.49f }, new[] { 0.35f, 0.35f, 0.26f },
            new[] { 0.455f, 0.435f, 0.32f }, new[] { 0.31f, 0.32f, 0.18f }, new[] { 0.57f, 0.555f, 0.47f },
        });
        list.generationBossBodyEdge.AddRange(new[] { 0.565f, 0.56f, 0.38f, 0.52f, 0.37f, 0.64f });
        list.generationBossSwordEdge.AddRange(new[] { 0f, 0f, 0.05f });
        // The knight and the balloon body make poor bosses: a player who aims does worse against them than one who
        // taps at random.
        list.generationBossBodies.AddRange(new[] { 0, 1, 2, ballBody });
        list.generationArenaEdge.AddRange(new[] { -0.06f, -0.03f, -0.04f });

        LevelList.Level L(int hits, int body, int sword, float scale = 1f, float swordScale = 1f, bool boss = false, int arena = -1, int playerHits = 5) => new()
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
            L(2, 1, 0, playerHits: 4),                   // 2: a first, easy opponent; its blade changes on the next two levels
            L(2, 1, 2, playerHits: 4),                   // 3: the axe's reach, at its own size (a longer blade on the lanky body is one an aimer cannot read)
            L(2, 1, 1, playerHits: 3),                   // 4: the katana lands its hits slowly, so an idle player's fight is kept short
            L(4, 1, 2, scale: 2f, boss: true, playerHits: 3, arena: 2), // 5: the first boss, twice the size
            L(2, 2, 1, scale: 0.85f, playerHits: 5),     // 6: small and quick
            L(2, 0, 0, swordScale: 1.2f, playerHits: 5), // 7: a long reach to get past
            L(3, 1, 0, arena: 1, playerHits: 4),         // 8
            L(3, 3, 1, scale: 1.2f, playerHits: 6),      // 9
            L(5, 0, 2, scale: 2f, boss: true, playerHits: 3, arena: 2), // 10: the second boss, harder than the levels before it
            L(2, 1, 1, scale: 0.9f, swordScale: 1.3f, playerHits: 4), // 11
            L(3, 0, 0, scale: 1.3f, playerHits: 6),      // 12
            L(3, 0, 1, arena: ArenaTemplates.Sawmill, playerHits: 6), // 13: a saw spins over the middle of the stage
            L(2, ballBody, 0, playerHits: 6),            // 14: balls fly off where the blade strikes
            L(4, 1, 2, scale: 2f, boss: true, playerHits: 4, arena: 2), // 15: the third boss
            L(3, balloonBody, 2, arena: ArenaTemplates.Bridge, playerHits: 5), // 16: balloons, under a swinging log
            L(3, 1, 2, arena: ArenaTemplates.Foundry, playerHits: 4), // 17: spiked balls drift across the stage
            L(2, ballBody, 0, arena: ArenaTemplates.Sawmill, playerHits: 5), // 18
            L(3, balloonBody, 0, swordScale: 1.2f, playerHits: 4), // 19
            L(3, 2, 1, scale: 2f, boss: true, playerHits: 5, arena: 2), // 20: the fourth boss, round
            L(2, 2, 0, arena: ArenaTemplates.Bridge),    // 21
            L(3, balloonBody, 2, arena: ArenaTemplates.Foundry, playerHits: 4), // 22
        });
        return list;
    }
}
