using System.Diagnostics;
using System.Globalization;

namespace Lab;

/// <summary>
/// The lab's measure of the duel for two: many matches of two random bots, each in a process of its own
/// (<c>--lab-versus-match SEED</c>), and how often each side won. Fair sides win 45–55 % each.
/// </summary>
public static class LabVersus
{
    public const string MatchFlag = "--lab-versus-match";

    /// <summary>Plays one match in this process and prints its line.</summary>
    public static int RunMatch(int seed, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            stdout.WriteLine(VersusRun.Play(seed));
            return 0;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            stderr.WriteLine($"{LabCommandLine.Name}: {ex.Message}");
            return 1;
        }
    }

    /// <summary>Plays <paramref name="matches"/> matches, <paramref name="jobs"/> at once, seeds drawn from
    /// <paramref name="seed"/>; prints one line per tenth and the summary.</summary>
    public static int Run(int matches, int jobs, int seed, TextWriter stdout, TextWriter stderr)
    {
        var dice = new Random(seed);
        var seeds = Enumerable.Range(0, matches).Select(_ => dice.Next()).ToArray();
        var lines = new string?[matches];
        var command = LabWorkerCommand.ThisProgram();
        var clock = Stopwatch.StartNew();
        int done = 0;
        Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var psi = new ProcessStartInfo(command.File) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in command.Prefix) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(MatchFlag);
            psi.ArgumentList.Add(seeds[i].ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(600_000)) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            lines[i] = output.Result.Split('\n').FirstOrDefault(l => l.StartsWith("versus: ", StringComparison.Ordinal))?.Trim();
            int n = Interlocked.Increment(ref done);
            if (n % Math.Max(1, matches / 10) == 0)
                lock (stdout) stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "lab versus: {0} of {1} matches", n, matches));
        });
        int[] wins = new int[3];
        int rounds = 0, failed = 0;
        foreach (var line in lines)
        {
            if (line is null || !VersusRun.TryParse(line, out int winner, out int r)) { failed++; continue; }
            wins[winner]++;
            rounds += r;
        }
        int played = matches - failed;
        double Share(int w) => played == 0 ? 0 : 100.0 * w / played;
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "lab versus: {0} matches of two random bots, player 1 won {1} ({2:0.0} %), player 2 won {3} ({4:0.0} %), {5:0.00} rounds a match, {6} failed; {7:0} s",
            matches, wins[1], Share(wins[1]), wins[2], Share(wins[2]), played == 0 ? 0 : (double)rounds / played, failed, clock.Elapsed.TotalSeconds));
        return failed == 0 ? 0 : 1;
    }
}
