using BenchmarkDotNet.Attributes;
using Engine;

namespace BladeDuel.Bench;

/// <summary>
/// Lab duels as a lab worker plays them (a fresh game per duel, the start-up switches reset), warm: one duel per level
/// first pays the compilation, then the measured duels take the four bots in turn over the levels, seeds from 1.
/// Prints the duels per core-second of this thread and the CPU per frame, the lab's throughput without its process
/// starts.
/// </summary>
public static class LabDuelSpeed
{
    public static readonly string[] Bots = ["random", "passive", "spammer", "aimer"];

    public static void Run(int duels, int[] levels)
    {
        Log.WriteToStderr = false;
        foreach (int level in levels) Play(level, Bots[0], 1);
        long frames = 0;
        double fights = 0;
        var paused = GC.GetTotalPauseDuration();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        double start = ThreadCpu.Micros();
        for (int i = 0; i < duels; i++)
        {
            var record = Play(levels[i % levels.Length], Bots[i / levels.Length % Bots.Length], 1 + i);
            frames += record.frames;
            fights += record.length;
        }
        double seconds = (ThreadCpu.Micros() - start) / 1e6;
        Console.WriteLine($"lab duels, levels {string.Join(",", levels)}: {duels} warm duels, {frames} frames, {fights:0} s of fights " +
                          $"in {seconds:0.00} s of CPU: {duels / seconds:0.00} duels per core-second, {seconds * 1e6 / Math.Max(1, frames):0.0} µs per frame; " +
                          $"{GC.CollectionCount(0) - gen0} collections ({GC.CollectionCount(2) - gen2} full), {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0} ms paused");
    }

    /// <summary>One duel as the worker plays it.</summary>
    public static FightRecord Play(int level, string bot, int seed)
    {
        GlobalsManager.ResetToDefaults();
        var record = new LabDuel(level, bot, seed).Run();
        if (record.result == EFightResult.failed) throw new InvalidOperationException($"duel {level},{bot},{seed} failed: {record.error}");
        return record;
    }
}

/// <summary>One warm lab duel per operation (level 2 to 4, the random bot, a fixed seed); its summary line gives the
/// duels per core-second the lab's target is set in.</summary>
[WarmupCount(2)]
[IterationCount(8)]
public class LabDuelBenchmarks
{
    [Params(2, 3, 4)]
    public int Level { get; set; }

    private readonly List<double> _perCoreSecond = new();

    [GlobalSetup]
    public void Setup() => Log.WriteToStderr = false;

    [Benchmark(Description = "lab duel, random bot")]
    public int Duel()
    {
        double start = ThreadCpu.Micros();
        var record = LabDuelSpeed.Play(Level, "random", 7);
        _perCoreSecond.Add(1e6 / (ThreadCpu.Micros() - start));
        return record.frames;
    }

    [GlobalCleanup]
    public void Summary() =>
        Console.WriteLine($"// lab duel level {Level}: {StepTally.Median(_perCoreSecond):0.00} duels per core-second (median of {_perCoreSecond.Count})");
}
