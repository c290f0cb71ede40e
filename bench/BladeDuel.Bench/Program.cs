using BenchmarkDotNet.Running;
using BladeDuel.Bench;

// Levels named after the count ("quick 5 14 16"): those; else every kind of level (quick) or level 2 (fingerprint).
int[] Levels(int from, int[] otherwise) =>
    args.Skip(from).Select(a => int.TryParse(a, out int l) ? l : -1).Where(l => l > 0).ToArray() is { Length: > 0 } l ? l : otherwise;
// "quick" measures the fight step against its anchor in a few seconds, without BenchmarkDotNet's statistics.
if (args.Length > 0 && args[0] == "quick")
{
    QuickFightStep.Run(args.Length > 1 && int.TryParse(args[1], out int reps) ? reps : 5, Levels(2, QuickFightStep.Kinds));
    return;
}
// "fingerprint" prints a hash of the fight's bodies after N frames (default 3000), to check a change keeps the physics.
if (args.Length > 0 && args[0] == "fingerprint")
{
    foreach (int level in Levels(2, new[] { 2 }))
        FightFingerprint.Run(args.Length > 1 && int.TryParse(args[1], out int frames) ? frames : 3000, level);
    return;
}
// "lab-duels" plays N warm lab duels (default 40) over levels 2-4 (or the levels named after the count) and prints
// the duels per core-second.
if (args.Length > 0 && args[0] == "lab-duels")
{
    LabDuelSpeed.Run(args.Length > 1 && int.TryParse(args[1], out int duels) ? duels : 40, Levels(2, new[] { 2, 3, 4 }));
    return;
}
// "jitter-alloc" shows what Jitter allocates in a warm fight with cuts (N seconds, default 120; "why" names what grew).
if (args.Length > 0 && args[0] == "jitter-alloc")
{
    JitterAllocation.Run(args.Length > 1 && int.TryParse(args[1], out int seconds) ? seconds : 120, args.Contains("why"));
    return;
}
// "draw-anchor FILE [frames]" draws a frame the game wrote with --draw-list, batched, and prints its cost.
if (args.Length > 1 && args[0] == "draw-anchor")
{
    DrawAnchor.Run(args[1], args.Length > 2 && int.TryParse(args[2], out int frames) ? frames : 600);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
