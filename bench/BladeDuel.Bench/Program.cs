using BenchmarkDotNet.Running;
using BladeDuel.Bench;

// "quick" measures the fight step against its anchor in a few seconds, without BenchmarkDotNet's statistics.
if (args.Length > 0 && args[0] == "quick")
{
    QuickFightStep.Run(args.Length > 1 && int.TryParse(args[1], out int reps) ? reps : 5);
    return;
}
// "fingerprint" prints a hash of the fight's bodies after N frames (default 3000), to check a change keeps the physics.
if (args.Length > 0 && args[0] == "fingerprint")
{
    FightFingerprint.Run(args.Length > 1 && int.TryParse(args[1], out int frames) ? frames : 3000);
    return;
}
// "jitter-alloc" shows what Jitter allocates in a warm fight with cuts (N seconds, default 120; "why" names what grew).
if (args.Length > 0 && args[0] == "jitter-alloc")
{
    JitterAllocation.Run(args.Length > 1 && int.TryParse(args[1], out int seconds) ? seconds : 120, args.Contains("why"));
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
