/*
 * Plays the duel for two in the whole game without a window, on a temporary data directory held by
 * GameOnDisk. Most tests call StartRound, which begins a match and steps frames until the first
 * fighter's sword is live, then act on the static VersusMatch.Current and FightManager.Existing.
 * Those must be read after StartRound, and again after a round changes, since a new scene brings a
 * new fight. The command-line tests go through Program.Run instead and look at its output and the
 * files it leaves.
 */
using System.Text.RegularExpressions;
using App;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>The duel for two: rounds, the match's end, the keys of each side, and the saved game left alone.</summary>
public sealed class VersusTests : IDisposable
{
    private readonly GameOnDisk _game = new("versus-test");
    private string _dir => _game.Dir;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The match is begun without loading, and the scene is then changed without its transition.
    /// Waiting for an enabled sword matters because input sent earlier might reach no one; 600 is
    /// the limit of the wait, and the assertion fails when it runs out.
    /// </summary>
    private HeadlessHost StartRound(int seed = 9)
    {
        var host = _game.Start();
        VersusMatch.Begin(seed, loadNow: false);
        SceneFlow.ChangeScene(Scenes.Fight, withTransition: false);
        Assert.True(host.RunUntil(() => FightManager.Existing is { } fm && fm.fighters[0].sword is { Enabled: true }, 600));
        host.RunFrames(5);
        return host;
    }

    /// <summary>
    /// Multiples of LevelsPerRun are the boss slots, so a draw of 10, with runs of five, would
    /// fail. The seed is fixed, so the 500 draws are the same each time.
    /// </summary>
    [Fact]
    public void Rounds_are_drawn_from_ordinary_levels_of_the_table()
    {
        var dice = new RandomSource(3);
        for (int i = 0; i < 500; i++)
        {
            int level = VersusMatch.DrawLevel(dice);
            Assert.InRange(level, VersusMatch.FirstLevel, VersusMatch.LastLevel);
            Assert.NotEqual(0, level % SceneFlow.LevelsPerRun);
        }
    }

    [Fact]
    public void Each_side_swings_with_its_own_keys_only_and_the_mouse_swings_nobody()
    {
        var host = StartRound();
        var fm = FightManager.Existing!;
        Assert.True(fm.versus);
        Assert.Null(fm.fighters[1].enemyBrain);
        Assert.Equal(EGameState.Fight, GameManager.Existing!.state);
        // One list for both sides, so it records the order as well as who swung.
        var swings = new List<string>();
        // Taps as the sword hears them (a push may still be held back by a hit's slow motion).
        fm.fighters[0].sword!.OnTap.AddListener(left => swings.Add(left ? "P1 -1" : "P1 1"));
        fm.fighters[1].sword!.OnTap.AddListener(left => swings.Add(left ? "P2 -1" : "P2 1"));
        foreach (var key in new[] { Key.A, Key.Right, Key.D, Key.Left })
        {
            // The 40 frames let one tap be handled before the next arrives.
            host.Press(key);
            host.RunFrames(40);
        }
        host.NextInput.PressPad(1, PadButton.DpadLeft);
        host.RunFrames(40);
        // Six inputs are sent and five swings expected: four keys, the second pad, and nothing for
        // this click.
        host.Click(new System.Numerics.Vector2(100, 700));
        host.RunFrames(40);
        Assert.Equal(new[] { "P1 -1", "P2 1", "P1 1", "P2 -1", "P2 -1" }, swings);
    }

    [Fact]
    public void A_fall_gives_the_round_to_the_other_side_and_the_next_round_follows_on_another_scene()
    {
        var host = StartRound();
        var match = VersusMatch.Current!;
        var fm = FightManager.Existing!;
        var scene = SceneManager.ActiveScene;
        // Puts the limit one above the hits already taken, so the single hazard hit that follows
        // is the fatal one: 0 received gives a limit of 1.
        fm.fighters[0].player!.SetHitsToKill(fm.fighters[0].player!.HitsReceived + 1);
        fm.PlayerHitHazard(fm.fighters[0].player!, fm.fighters[0].hips!);
        Assert.True(host.RunUntil(() => match.rounds.Count == 1, 600));
        // Wins are indexed by fighter: fighter 0 fell, so the point is at index 1.
        Assert.Equal(new[] { 0, 1 }, match.wins);
        // The old fight also has an enabled sword, so the scene must have changed before the rest
        // of the condition counts.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene != scene && FightManager.Existing is { versus: true } next && next.fighters[0].sword is { Enabled: true }, 900));
        Assert.Equal(EGameState.Fight, GameManager.Existing!.state);
    }

    [Fact]
    public void The_first_to_three_takes_the_match_and_rematch_starts_over()
    {
        var host = StartRound();
        var match = VersusMatch.Current!;
        // The numbers are winners' indexes: player 2 takes rounds one, three and four, which makes
        // 3 to 1.
        foreach (int w in new[] { 1, 0, 1, 1 }) match.RoundOver(w);
        Assert.True(match.Finished);
        Assert.Matches(@"^versus: player 2 wins 3\u20131 \(4 rounds, \d+m\d\ds\)$", match.ResultLine);
        // A round reported after the end must be ignored, so the count stays at 4.
        match.RoundOver(0);
        Assert.Equal(4, match.rounds.Count);
        Assert.NotNull(GameObject.Find("RematchButton"));
        match.Rematch();
        // Gives the rematch one frame to take effect before the score and the button are looked
        // at.
        host.Step();
        Assert.False(match.Finished);
        Assert.Empty(match.rounds);
        Assert.Null(GameObject.Find("RematchButton"));
        Assert.True(host.RunUntil(() => FightManager.Existing is { versus: true } fm && fm.fighters[0].sword is { Enabled: true }, 900));
    }

    /// <summary>
    /// First to three gives 3 to 5 rounds, which the pattern and TryParse both hold to. The
    /// settings are read through a new store from disk, so values that were changed only in memory
    /// cannot hide a write.
    /// </summary>
    [Fact]
    public void Two_bots_play_a_match_from_the_command_line_and_the_saved_game_stays_as_it_was()
    {
        string saved = "{\"Coins\": 300, \"FinishTutorial\": 1, \"Level\": 7}";
        File.WriteAllText(Path.Combine(_dir, "settings.json"), saved);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--versus", "--autoplay", "--seed", "2", "--data-dir", _dir }, stdout, stderr, _ => null));
        var lines = stdout.ToString().Trim().Split('\n');
        Assert.Single(lines);
        Assert.Matches(@"^versus: player [12] wins 3\u2013[0-2] \([3-5] rounds, \d+m\d\ds\)$", lines[0]);
        var store = new SettingsStore(Path.Combine(_dir, "settings.json"), SaveKeys.Rules);
        Assert.Equal((7, 300, false), (store.GetInt(SaveKeys.Level), store.GetInt(SaveKeys.Coins), store.HasKey(SaveKeys.CoinsEarnedInRound)));
        Assert.False(Directory.Exists(Path.Combine(_dir, "replays")));
        Assert.True(VersusRun.TryParse(lines[0], out int winner, out int rounds) && winner is 1 or 2 && rounds is >= 3 and <= 5);
    }

    [Theory]
    [InlineData("--versus", "--levels", "3", "--autoplay")]
    [InlineData("--versus", "--demo", "ui")]
    public void Versus_in_the_wrong_company_is_refused(params string[] args)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), stderr, _ => null));
        Assert.Contains("--versus plays a duel for two", stderr.ToString());
    }
}
