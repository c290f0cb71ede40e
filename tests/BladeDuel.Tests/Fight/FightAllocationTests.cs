using BladeDuel.Tests.Game;
using Engine;
using Engine.Physics;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Fight;

/// <summary>
/// A steady fight of each kind of level (every body cover on every stage the table and its generator use, bosses
/// apart) played by the autoplay bot, fighters taking 1,000 hits: taps, clashes, sparks, hits with
/// their close-ups, slow motion, emoji clouds, limb cuts and re-arming all come round, and our code allocates
/// nothing in any frame once warm: animations take spare tweens, effects and pieces rest in pools (a piece's body
/// parked in the physics world, a loose ball's too), and Jitter's bookkeeping has room made when the fight starts. Jitter's share is
/// told apart in the message (<see cref="PhysicsWorld.JitterAllocatedBytes"/>), so a fault points at its side.
/// </summary>
public class FightAllocationTests : IDisposable
{
    private readonly GameFixture _f = new(registerScenes: false);
    public void Dispose() => _f.Dispose();

    /// <summary>The first level of every kind the level table and its generator make, over levels 2 to 200:
    /// each body cover (none, balls, balloons) on each stage (plain, saw, log, spiked balls), bosses apart.</summary>
    public static TheoryData<int> Kinds()
    {
        var table = LevelTable.Create();
        var seen = new HashSet<(int, int, bool)>();
        var levels = new TheoryData<int>();
        // From 2: the first level is the tutorial's.
        for (int n = 2; n <= 200; n++)
        {
            var level = table.GetLevelData(n);
            int body = Array.IndexOf(FighterTemplates.Opponents, level.enemyPlayerPrefab);
            int cover = body is FighterTemplates.BallBodyIndex or FighterTemplates.BalloonBodyIndex ? body : -1;
            int stage = Array.IndexOf(ArenaTemplates.HazardArenas, level.overrideArenaIndex);
            if (seen.Add((cover, stage, level.isBoss))) levels.Add(n);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Fight_frames_allocate_nothing_once_warm(int level)
    {
        SavedState.Level = level;
        SavedState.FinishTutorial = 1;
        SavedState.CheatHitsToKill = 1000;
        Rand.Seed(1);
        SceneContent.RegisterAll();
        var bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.output = TextWriter.Null;
        SceneManager.LoadScene(Scenes.Fight);
        Assert.True(_f.Host.RunUntil(InFight, 60 * 30), "the fight did not start");
        _f.Host.RunFrames(60 * 5);
        // Warm: the first hit sequences build what every later one reuses.
        Assert.True(_f.Host.RunUntil(() => Hits() >= 3, 60 * 120), "too few hits to warm up");
        // All but one limb of each come off now, so the hits measured below cut a limb and then cut nothing.
        foreach (var f in FightManager.Instance!.fighters)
            while (f.player!.cuttableLimbs.Count > 1 && f.player.CutNextLimb() != null) { }
        _f.Host.RunFrames(60 * 4);

        var world = (PhysicsWorld)_f.Host.Runtime.Physics!;
        int hitsBefore = Hits(), taps = 0, quiet = 0, animated = 0, cuts = 0;
        var faults = new List<string>();
        for (int frame = 0; frame < 60 * 60 && InFight(); frame++)
        {
            int hits = Hits(), limbs = Limbs();
            long jitter = world.JitterAllocatedBytes, made = Tween.CreatedCount, started = Tween.StartedCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Host.Step();
            long all = GC.GetAllocatedBytesForCurrentThread() - before, inJitter = world.JitterAllocatedBytes - jitter;
            bool tap = Input.GetPointerDown(), hit = Hits() != hits, cut = Limbs() != limbs;
            if (tap) taps++;
            if (cut) cuts++;
            if (Tween.StartedCount != started) animated++; else quiet++;
            if (all != 0 || Tween.CreatedCount != made)
                faults.Add($"frame {frame}: {all} B ({inJitter} B inside Jitter), {Tween.CreatedCount - made} new tween(s), {(hit ? "a hit" : "no hit")}{(cut ? " and a cut" : "")}, {(tap ? "a tap" : "no tap")}");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(Hits() - hitsBefore >= 3 && cuts >= 1, $"{Hits() - hitsBefore} hits, {cuts} of them cuts, in the measured stretch");
        Assert.True(taps >= 20, $"only {taps} taps");
        Assert.True(quiet > 1000 && animated > 10, $"{quiet} frames without animations, {animated} with");
    }

    private static bool InFight() =>
        GameManager.HasInstance && GameManager.Instance!.state == EGameState.Fight && FightManager.HasInstance;

    private static int Hits()
    {
        int sum = 0;
        foreach (var f in FightManager.Instance!.fighters) sum += f.player?.HitsReceived ?? 0;
        return sum;
    }

    private static int Limbs()
    {
        int sum = 0;
        foreach (var f in FightManager.Instance!.fighters) sum += f.player?.cuttableLimbs.Count ?? 0;
        return sum;
    }
}
