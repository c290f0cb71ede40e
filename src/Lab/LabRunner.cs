using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Spectre.Console;

namespace Lab;

/// <summary>
/// Runs a lab: every duel in a worker process of its own (a fresh game each time, failures kept to their row),
/// several at once, with a progress bar; then fights.csv, summary.md and the charts, and one line of totals.
/// </summary>
public sealed class LabRunner
{
    /// <summary>A worker that has not answered after this long is stopped and its duel recorded as failed.</summary>
    public static readonly TimeSpan WorkerTimeout = TimeSpan.FromSeconds(240);

    private readonly LabOptions _options;
    private readonly string _outDir;
    private readonly (string File, string[] Prefix) _worker;

    public LabRunner(LabOptions options, string outDir, (string File, string[] Prefix) worker)
    {
        _options = options;
        _outDir = outDir;
        _worker = worker;
    }

    /// <summary>How to start this program again as a worker: the app host itself, or "dotnet app.dll".</summary>
    public static (string File, string[] Prefix) ThisProgram()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("The lab cannot find its own program.");
        string name = Path.GetFileNameWithoutExtension(exe);
        if (!name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return (exe, Array.Empty<string>());
        string dll = Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("The lab cannot find its own program.");
        return (exe, new[] { dll });
    }

    public int Run(TextWriter stdout)
    {
        Directory.CreateDirectory(_outDir);
        var duels = _options.Duels().ToList();
        var rows = new List<FightRecord>(duels.Count);
        var clock = Stopwatch.StartNew();
        string csvPath = Path.Combine(_outDir, "fights.csv");
        using (var csv = new StreamWriter(csvPath, false))
        {
            csv.WriteLine(FightRecord.CsvHeader);
            void Done(FightRecord r)
            {
                lock (rows)
                {
                    rows.Add(r);
                    // Written as they finish, so an interrupted run keeps what it measured.
                    csv.WriteLine(r.ToCsvRow());
                    csv.Flush();
                }
            }
            if (AnsiConsole.Profile.Capabilities.Interactive && !Console.IsOutputRedirected)
            {
                AnsiConsole.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                        new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask($"{duels.Count} duels", maxValue: duels.Count);
                        RunAll(duels, r => { Done(r); task.Increment(1); });
                    });
            }
            else
            {
                // Without a terminal a line every tenth keeps logs short.
                int step = Math.Max(1, duels.Count / 10), n = 0;
                RunAll(duels, r =>
                {
                    Done(r);
                    int done = Interlocked.Increment(ref n);
                    if (done % step == 0 || done == duels.Count) stdout.WriteLine($"lab: {done}/{duels.Count} duels");
                });
            }
        }

        var ordered = rows.OrderBy(r => r.level).ThenBy(r => Array.IndexOf(LabBot.Names, r.bot)).ThenBy(r => r.seed).ToList();
        File.WriteAllLines(csvPath, ordered.Select(r => r.ToCsvRow()).Prepend(FightRecord.CsvHeader));
        var levels = LevelTable.Create();
        bool IsBoss(int level) => levels.GetLevelData(level).isBoss;
        string title = string.Format(CultureInfo.InvariantCulture, "Balance lab: levels {0}-{1}, {2} duels per level and bot, seed {3}",
            _options.LevelFrom, _options.LevelTo, _options.Fights, _options.Seed);
        File.WriteAllText(Path.Combine(_outDir, "summary.md"), LabSummary.Markdown(ordered, _options.Bots, IsBoss, title));
        LabCharts.WriteAll(ordered, _options.Bots, _outDir);

        stdout.WriteLine(TotalLine(ordered, clock.Elapsed, _outDir));
        return 0;
    }

    /// <summary>The one line a run ends with.</summary>
    internal static string TotalLine(IReadOnlyList<FightRecord> rows, TimeSpan wall, string outDir)
    {
        int wins = rows.Count(r => r.result == EFightResult.win);
        int losses = rows.Count(r => r.result == EFightResult.loss);
        int timeouts = rows.Count(r => r.result == EFightResult.timeout);
        int failed = rows.Count(r => r.result == EFightResult.failed);
        double simulated = rows.Sum(r => (double)r.length);
        return string.Format(CultureInfo.InvariantCulture,
            "lab: {0} duels ({1} wins, {2} losses, {3} timeouts, {4} failed), {5:0} s of fights in {6:0} s; results in {7}",
            rows.Count, wins, losses, timeouts, failed, simulated, wall.TotalSeconds, outDir);
    }

    private void RunAll(List<(int Level, string Bot, int Seed)> duels, Action<FightRecord> done)
    {
        Parallel.ForEach(duels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, _options.Jobs) },
            duel => done(RunWorker(duel.Level, duel.Bot, duel.Seed)));
    }

    /// <summary>One duel in a worker process; whatever goes wrong becomes a failed row.</summary>
    internal FightRecord RunWorker(int level, string bot, int seed)
    {
        var clock = Stopwatch.StartNew();
        var psi = new ProcessStartInfo(_worker.File)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in _worker.Prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--lab-duel");
        psi.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"{level},{bot},{seed}"));
        if (_options.Outfit != LabOutfit.Starting)
        {
            psi.ArgumentList.Add("--lab-outfit");
            psi.ArgumentList.Add(_options.Outfit.ToString());
        }
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker did not start");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(WorkerTimeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return FightRecord.Failed(level, bot, seed, $"the worker did not finish in {WorkerTimeout.TotalSeconds:0} s", Seconds(clock), _options.Outfit.WeaponId);
            }
            p.WaitForExit();
            var record = LabWorker.ParseOutput(stdout.Result);
            if (record is not null) return record;
            string why = LastLine(stderr.Result);
            return FightRecord.Failed(level, bot, seed, $"the worker exited with {p.ExitCode} and no result{(why.Length > 0 ? ": " + why : "")}", Seconds(clock), _options.Outfit.WeaponId);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return FightRecord.Failed(level, bot, seed, "the worker could not run: " + ex.Message, Seconds(clock), _options.Outfit.WeaponId);
        }
    }

    private static float Seconds(Stopwatch s) => (float)s.Elapsed.TotalSeconds;

    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : "";
    }
}
