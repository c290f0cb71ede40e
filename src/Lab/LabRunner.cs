using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Spectre.Console;

namespace Lab;

/// <summary>
/// Runs a lab (or one shard of it): its duels spread over worker processes that play many duels each (a duel that
/// crashes or hangs its worker is only a failed row, and a fresh worker takes over), with progress on stderr; then
/// fights.csv, summary.md and the charts, and one line of totals on stdout.
/// </summary>
public sealed class LabRunner
{
    /// <summary>A worker that has not answered a duel after this long is stopped and the duel recorded as failed.</summary>
    public static readonly TimeSpan DefaultDuelTimeout = TimeSpan.FromSeconds(240);

    private readonly LabOptions _options;
    private readonly string _outDir;
    private readonly LabWorkerCommand? _worker;
    private readonly Func<LabDuelKey, FightRecord>? _inProcess;

    public TimeSpan DuelTimeout { get; init; } = DefaultDuelTimeout;

    /// <summary>A run whose duels are played by worker processes started with <paramref name="worker"/>.</summary>
    public LabRunner(LabOptions options, string outDir, LabWorkerCommand worker)
    {
        _options = options;
        _outDir = outDir;
        _worker = worker;
    }

    /// <summary>A run whose duels are played here, one after the other, by <paramref name="play"/>.</summary>
    public LabRunner(LabOptions options, string outDir, Func<LabDuelKey, FightRecord> play)
    {
        _options = options;
        _outDir = outDir;
        _inProcess = play;
    }

    /// <summary>CPU time of every worker process of the last run.</summary>
    public TimeSpan WorkerCpu { get; private set; }

    public int Run(TextWriter stdout, TextWriter stderr)
    {
        Directory.CreateDirectory(_outDir);
        var duels = _options.Duels().ToList();
        var rows = new List<FightRecord>(duels.Count);
        var clock = Stopwatch.StartNew();
        File.WriteAllText(Path.Combine(_outDir, LabResults.RunFile), _options.ToJson());
        string csvPath = Path.Combine(_outDir, LabResults.FightsFile);
        using (var csv = new StreamWriter(csvPath, false))
        {
            csv.WriteLine(FightRecord.CsvHeader);
            csv.Flush();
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
            string what = _options.Shard.IsWhole ? $"{duels.Count} duels" : $"{duels.Count} duels (shard {_options.Shard})";
            if (!Console.IsErrorRedirected && ReferenceEquals(stderr, Console.Error) && AnsiConsole.Profile.Capabilities.Interactive)
            {
                var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
                console.Progress()
                    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(),
                        new ElapsedTimeColumn(), new RemainingTimeColumn())
                    .Start(ctx =>
                    {
                        var task = ctx.AddTask(what, maxValue: duels.Count);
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
                    if (done % step == 0 || done == duels.Count) stderr.WriteLine($"lab: {done}/{what}");
                });
            }
        }

        var written = LabResults.Write(_outDir, _options, rows);
        stdout.WriteLine(TotalLine(written, clock.Elapsed, WorkerCpu, _outDir));
        return 0;
    }

    /// <summary>The one line a run ends with, duels per second of wall time and per core-second of the workers.</summary>
    internal static string TotalLine(IReadOnlyList<FightRecord> rows, TimeSpan wall, TimeSpan cpu, string outDir)
    {
        int wins = rows.Count(r => r.result == EFightResult.win);
        int losses = rows.Count(r => r.result == EFightResult.loss);
        int timeouts = rows.Count(r => r.result == EFightResult.timeout);
        int failed = rows.Count(r => r.result == EFightResult.failed);
        double simulated = rows.Sum(r => (double)r.length);
        string perCpu = cpu > TimeSpan.Zero ? string.Format(CultureInfo.InvariantCulture, ", {0:0.00} per core-second", rows.Count / cpu.TotalSeconds) : "";
        return string.Format(CultureInfo.InvariantCulture,
            "lab: {0} duels ({1} wins, {2} losses, {3} timeouts, {4} failed), {5:0} s of fights in {6:0.0} s: {7:0.00} duels per second{8}; results in {9}",
            rows.Count, wins, losses, timeouts, failed, simulated, wall.TotalSeconds, rows.Count / Math.Max(1e-3, wall.TotalSeconds), perCpu, outDir);
    }

    internal void RunAll(IReadOnlyList<LabDuelKey> duels, Action<FightRecord> done)
    {
        if (_inProcess is { } play)
        {
            foreach (var d in duels) done(play(d));
            return;
        }
        var queue = new ConcurrentQueue<LabDuelKey>(duels);
        long cpuTicks = 0;
        int workers = Math.Clamp(_options.Jobs, 1, Math.Max(1, duels.Count));
        var threads = Enumerable.Range(0, workers).Select(_ => new Thread(() =>
        {
            LabWorkerProcess? worker = null;
            void Retire()
            {
                if (worker is null) return;
                worker.Dispose();
                Interlocked.Add(ref cpuTicks, worker.Cpu.Ticks);
                worker = null;
            }
            try
            {
                while (queue.TryDequeue(out var duel))
                {
                    FightRecord record;
                    // A worker that was gone before it took the duel gets one fresh successor for it.
                    int tries = 0;
                    while (true)
                    {
                        try { worker ??= LabWorkerProcess.Start(_worker!); }
                        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
                        {
                            record = FightRecord.Failed(duel.Level, duel.Bot, duel.Seed, "the worker could not run: " + ex.Message, 0f, duel.Outfit.WeaponId);
                            break;
                        }
                        record = worker.Play(duel, DuelTimeout, out bool sent);
                        if (!worker.Usable) Retire();
                        if (sent || ++tries > 1) break;
                    }
                    if (worker is not null && _options.WorkerDuels > 0 && worker.Played >= _options.WorkerDuels) Retire();
                    done(record);
                }
            }
            finally { Retire(); }
        })
        { IsBackground = true }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        WorkerCpu = TimeSpan.FromTicks(cpuTicks);
    }
}
