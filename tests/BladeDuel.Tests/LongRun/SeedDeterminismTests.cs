using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace BladeDuel.Tests.LongRun;

/// <summary>One seed is one game: two fresh processes play it pose for pose, line for line, save for save.</summary>
public sealed class SeedDeterminismTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-seed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Run(string Stdout, string[] Poses, string Settings, string[] Events, string Launch);

    private Run Play(string name, params (string Key, string Value)[] env)
    {
        var data = Path.Combine(_dir, name);
        var poses = Path.Combine(_dir, name + ".poses");
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "blade-duel.exe" : "blade-duel");
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var remote = Path.Combine(_dir, "remote.json");
        foreach (var a in new[] { "--headless", "--autoplay", "--levels", "4", "--seed", "11", "--data-dir", data, "--pose-log", poses, "--remote-config", remote })
            start.ArgumentList.Add(a);
        foreach (var (k, v) in env) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a guard against a hung run: a busy machine may take its time.
        Assert.True(process.WaitForExit(15 * 60_000), $"{name} did not finish");
        Assert.True(process.ExitCode == 0, $"{name} exited {process.ExitCode}: {stderr.Result}");
        // Every event says when and in which launch it was sent: the two fields that differ between runs, by design.
        var lines = File.ReadAllLines(Path.Combine(data, "events.jsonl"));
        Assert.All(lines, l => Assert.Matches("\"wallTime\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{3}Z\",\"launch\":\"[0-9a-f]{16}\"}$", l));
        var events = lines.Select(l => Regex.Replace(l, ",\"wallTime\":\"[^\"]*\",\"launch\":\"[^\"]*\"", "")).ToArray();
        string launch = Regex.Match(lines[0], "\"launch\":\"([^\"]*)\"").Groups[1].Value;
        return new Run(stdout.Result, File.ReadAllLines(poses), File.ReadAllText(Path.Combine(data, "settings.json")), events, launch);
    }

    [Fact]
    public void TwoFreshProcessesPlayOneSeedPoseForPose()
    {
        Directory.CreateDirectory(_dir);
        // Remote values read at start-up: the game must open on the same frame whatever the read took. Bonus levels
        // make the fourth level a bonus level; interstitials and the banner from level 2.
        File.WriteAllText(Path.Combine(_dir, "remote.json"),
            """{"int_active": true, "int_start": 2, "int_timer": 30, "ban_active": true, "ban_start": 2, "bonus_level_enabled": true}""");
        // The second run has the JIT swap in optimised code as early as it can; that must change nothing.
        var a = Play("a");
        var b = Play("b", ("DOTNET_TC_CallCountingDelayMs", "0"), ("DOTNET_TC_CallCountThreshold", "1"));

        Assert.True(a.Poses.Length > 1000, "the duel should run for a while");
        int frames = Math.Min(a.Poses.Length, b.Poses.Length);
        for (int i = 0; i < frames; i++)
            Assert.True(a.Poses[i] == b.Poses[i], $"the runs part at frame {i + 1}: '{a.Poses[i]}' vs '{b.Poses[i]}'");
        Assert.Equal(a.Poses.Length, b.Poses.Length);
        Assert.Equal(4, a.Stdout.Split('\n').Count(l => l.StartsWith("level ")));
        Assert.Equal(a.Stdout, b.Stdout);
        Assert.Equal(a.Settings, b.Settings);
        Assert.Equal(a.Events, b.Events);
        Assert.NotEqual(a.Launch, b.Launch);
    }
}
