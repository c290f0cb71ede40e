using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Lab;

/// <summary>
/// The worker side of the lab: duels read one a line from stdin ("LEVEL,BOT,SEED;OUTFIT"), each played from a fresh
/// game in a runtime of its own, each record written back as one JSON line on stdout.
/// </summary>
public static class LabWorker
{
    /// <summary>The start of the line that carries the record (anything else a worker prints is ignored).</summary>
    public const string RecordPrefix = "LAB ";

    internal static readonly JsonSerializerOptions Json = new()
    {
        Converters = { new JsonStringEnumConverter() },
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Plays one duel: a new engine runtime, settings store and shared dice, and the game's start-up
    /// switches back to their defaults, so the duel plays the same as the first one in a fresh process.</summary>
    public static FightRecord Play(LabDuelKey duel)
    {
        GlobalsManager.ResetToDefaults();
        return new LabDuel(duel.Level, duel.Bot, duel.Seed) { outfit = duel.Outfit }.Run();
    }

    public static string RecordLine(FightRecord record) => RecordPrefix + JsonSerializer.Serialize(record, Json);

    /// <summary>One duel in this process, its record on stdout.</summary>
    public static int RunOne(LabDuelKey duel, TextWriter stdout) => RunOne(duel, stdout, null, TextWriter.Null);

    /// <summary>One duel in this process, its record on stdout; with <paramref name="replayOut"/> the duel is also kept
    /// there as a replay (1 when it could not be written).</summary>
    public static int RunOne(LabDuelKey duel, TextWriter stdout, string? replayOut, TextWriter stderr)
    {
        Log.WriteToStderr = false;
        GlobalsManager.ResetToDefaults();
        string? saveError = null;
        var game = new LabDuel(duel.Level, duel.Bot, duel.Seed) { outfit = duel.Outfit };
        if (replayOut is not null)
            game.replayTo = replay =>
            {
                try { replay.Save(replayOut); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { saveError = ex.Message; }
            };
        stdout.WriteLine(RecordLine(game.Run()));
        stdout.Flush();
        if (saveError is null) return 0;
        stderr.WriteLine($"{LabCommandLine.Name}: the replay could not be written to {replayOut}: {saveError}");
        return 1;
    }

    /// <summary>Plays every duel stdin asks for, until stdin closes.</summary>
    public static int Serve(TextReader stdin, TextWriter stdout)
    {
        Log.WriteToStderr = false;
        while (stdin.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var record = LabDuelKey.TryParseRequest(line, out var duel, out var error)
                ? Play(duel)
                : FightRecord.Failed(0, "", 0, "the worker could not read its duel: " + error);
            stdout.WriteLine(RecordLine(record));
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>The record in a worker's output line, or null when it holds none.</summary>
    public static FightRecord? ParseLine(string line)
    {
        if (!line.StartsWith(RecordPrefix, StringComparison.Ordinal)) return null;
        try { return JsonSerializer.Deserialize<FightRecord>(line[RecordPrefix.Length..].Trim(), Json); }
        catch (JsonException) { return null; }
    }

    /// <summary>The first record in a worker's output, or null when there is none.</summary>
    public static FightRecord? ParseOutput(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(RecordPrefix, StringComparison.Ordinal)) return ParseLine(line);
        return null;
    }
}

/// <summary>How to start a worker: a program and the arguments before the worker's own.</summary>
public sealed record LabWorkerCommand(string File, IReadOnlyList<string> Prefix)
{
    /// <summary>This program again: its app host, or "dotnet blade-duel-lab.dll".</summary>
    public static LabWorkerCommand ThisProgram()
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("The lab cannot find its own program.");
        if (!Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return new(exe, Array.Empty<string>());
        string dll = Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry ? entry : Path.Combine(AppContext.BaseDirectory, "blade-duel-lab.dll");
        return new(exe, new[] { dll });
    }
}

/// <summary>
/// The lab's side of one worker process: sends it a duel, waits for the record. A worker that exits, or does not
/// answer within the timeout (it is then stopped), gives that duel a failed row and is not used again.
/// </summary>
public sealed class LabWorkerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Queue<string> _stderr = new();
    private bool _broken;

    public int Played { get; private set; }

    /// <summary>CPU time the worker has used, read when it is retired.</summary>
    public TimeSpan Cpu { get; private set; }

    public bool Usable => !_broken && !_process.HasExited;

    private LabWorkerProcess(Process process) => _process = process;

    public static LabWorkerProcess Start(LabWorkerCommand command)
    {
        var psi = new ProcessStartInfo(command.File)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Prefix) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(LabCommandLine.WorkerFlag);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker did not start");
        var worker = new LabWorkerProcess(p);
        p.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (worker._stderr)
            {
                worker._stderr.Enqueue(e.Data.Trim());
                while (worker._stderr.Count > 3) worker._stderr.Dequeue();
            }
        };
        p.BeginErrorReadLine();
        return worker;
    }

    /// <summary>Plays <paramref name="duel"/>; false in <paramref name="sent"/> when the worker was gone before it took
    /// the duel (the duel can go to another worker unplayed).</summary>
    public FightRecord Play(LabDuelKey duel, TimeSpan timeout, out bool sent)
    {
        var clock = Stopwatch.StartNew();
        sent = false;
        try
        {
            _process.StandardInput.WriteLine(duel.ToRequest());
            _process.StandardInput.Flush();
        }
        catch (IOException)
        {
            _broken = true;
            return Failed(duel, "the worker was gone before the duel", clock);
        }
        sent = true;
        Played++;
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (true)
            {
                string? line = _process.StandardOutput.ReadLineAsync(cancel.Token).AsTask().GetAwaiter().GetResult();
                if (line is null)
                {
                    _broken = true;
                    // Without a timeout the wait also lets the stderr reader take the last lines the worker wrote.
                    if (_process.WaitForExit(5000)) _process.WaitForExit();
                    string code = _process.HasExited ? _process.ExitCode.ToString(CultureInfo.InvariantCulture) : "?";
                    string why = LastError();
                    return Failed(duel, $"the worker exited with {code} and no result{(why.Length > 0 ? ": " + why : "")}", clock);
                }
                if (LabWorker.ParseLine(line) is { } record) return record;
            }
        }
        catch (OperationCanceledException)
        {
            _broken = true;
            Stop();
            return Failed(duel, $"the worker did not finish in {timeout.TotalSeconds:0} s", clock);
        }
    }

    private static FightRecord Failed(LabDuelKey duel, string why, Stopwatch clock) =>
        FightRecord.Failed(duel.Level, duel.Bot, duel.Seed, why, (float)clock.Elapsed.TotalSeconds, duel.Outfit.WeaponId);

    private string LastError()
    {
        lock (_stderr) return _stderr.Count > 0 ? _stderr.Last() : "";
    }

    private void ReadCpu()
    {
        try { if (!_process.HasExited) Cpu = _process.TotalProcessorTime; }
        catch (InvalidOperationException) { }
    }

    private void Stop()
    {
        ReadCpu();
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    /// <summary>Lets the worker finish: stdin closes and it exits; one that does not is stopped.</summary>
    public void Dispose()
    {
        ReadCpu();
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(10_000)) Stop();
        _process.Dispose();
    }
}
