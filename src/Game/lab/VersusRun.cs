using Engine;

/// <summary>
/// One duel for two played by two bots in a fresh headless game (the lab's fairness measure): the match's line, or an
/// error when it did not end within <see cref="FrameCap"/> frames.
/// </summary>
public static class VersusRun
{
    /// <summary>Frames a match may take (two hours of game at 60 frames a second).</summary>
    public const int FrameCap = 60 * 60 * 120;

    /// <summary>Plays one match with dice from <paramref name="seed"/> and returns its line
    /// ("versus: player 1 wins 3–1 (4 rounds, 1m52s)").</summary>
    public static string Play(int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "bd-versus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(dir);
            SettingsStore.Current = new SettingsStore(Path.Combine(dir, "settings.json"), SaveKeys.Rules);
            GlobalsManager.ResetToDefaults();
            AnalyticsLog.Open(null);
            AdNetwork.Uninstall(host.Runtime);
            Morvane.TweenManager.instance = null;
            LevelManager.Instance = null;
            Rand.Seed(seed);
            SceneContent.RegisterAll();
            var match = VersusMatch.Begin(seed, bots: true, loadNow: false);
            SceneFlow.ChangeScene(Scenes.Fight, withTransition: false);
            for (int i = 0; i < FrameCap && !match.Finished; i++) host.Step();
            return match.ResultLine ?? throw new InvalidOperationException($"the match did not end within {FrameCap} frames");
        }
        finally
        {
            SettingsStore.Current = null;
            if (Runtime.HasCurrent) Runtime.ClearCurrent();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Reads the winner (1 or 2), the score and the rounds from a match's line; false for another line.</summary>
    public static bool TryParse(string line, out int winner, out int rounds)
    {
        winner = rounds = 0;
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^versus: player ([12]) wins (\d)\u2013(\d) \((\d+) rounds, ");
        if (!m.Success) return false;
        winner = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        rounds = int.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }
}
