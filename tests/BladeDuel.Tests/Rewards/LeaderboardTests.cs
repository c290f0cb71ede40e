/*
 * Checks the leaderboard's rows, the player's climb past them and what is saved afterwards. Board
 * builds the list under a fresh canvas, Show takes the coins earned and the balance before the
 * payout, and the fixture's clock then plays the effect and the climb. Entries run from the
 * poorest row to the richest, so rank numbers fall as the index rises, and the player starts at
 * index 3.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class LeaderboardTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Some tests call this more than once, so the event system is only created when there is none
    /// yet.
    /// </summary>
    private Leaderboard Board()
    {
        _f.Enter(2);
        if (EventSystem.current is null) UI.CreateEventSystem();
        var canvas = UI.CreateCanvas("Canvas", 10);
        var root = UI.CreateRect(canvas, "Root", Vector2.Zero);
        root.Stretch();
        var names = new GameObject("PlayerNames").AddComponent<PlayerNames>();
        return LeaderboardContent.Build(root, Vector2.Zero, names);
    }

    private static float Y(LeaderboardEntry e) => e.GameObject.GetComponent<RectTransform>()!.anchoredPosition.Y;

    /// <summary>
    /// Rank 99994 is six better than the 100000 a fresh save starts from. The player's row shows
    /// 350, the balance without the 100 just earned, and the three rows below hold 250, 150 and 50.
    /// </summary>
    [Fact]
    public void A_fresh_install_puts_the_player_six_places_above_the_stored_rank_with_the_balance_before_payout()
    {
        var board = Board();
        board.Show(100, 350);
        _f.Frames(1);

        Assert.Equal(Leaderboard.EntryCount, board.Entries.Count);
        Assert.Equal(99997, board.Entries[0].Ranking);
        Assert.Equal(99994, board.PlayerEntry!.Ranking);
        Assert.Equal(99958, board.Entries[^1].Ranking);
        Assert.Equal(350, board.PlayerEntry.CoinAmount);
        Assert.Same(board.PlayerEntry, board.Entries[3]);
        Assert.Equal("Player Entry", board.PlayerEntry.GameObject.Name);
        // Below the player every row is one step poorer.
        Assert.Equal(new[] { 50, 150, 250 }, board.Entries.Take(3).Select(e => e.CoinAmount));
    }

    /// <summary>
    /// Each call builds a new board, so equal names must come from the level and not from rows that
    /// were kept.
    /// </summary>
    [Fact]
    public void The_same_level_gives_the_same_names_in_the_same_rows()
    {
        string[] Names()
        {
            var board = Board();
            board.Generate(500);
            return board.Entries.Select(e => e._entryNameText!.text).ToArray();
        }
        SavedState.Level = 7;
        var first = Names();
        var second = Names();
        Assert.Equal(first, second);
        SavedState.Level = 8;
        Assert.NotEqual(first, Names());
    }

    /// <summary>
    /// Ten coins do not reach the next row, so the row stays where it is. RankUpEvent must still
    /// fire, once, between 2.8 and 3.2 s after Show, and the rank and the new total of 1010 are
    /// saved all the same.
    /// </summary>
    [Fact]
    public void Coins_short_of_the_next_row_keep_the_player_in_place_and_still_fire_the_event_after_the_effect()
    {
        var board = Board();
        int fired = 0;
        board.RankUpEvent.AddListener(() => fired++);
        board.Show(10, 1000);
        var playerY = Y(board.Entries[3]);

        _f.RunSeconds(0.5f + 1.3f + 1.0f);
        Assert.Equal(0, fired);
        _f.RunSeconds(0.4f);
        Assert.Equal(1, fired);
        Assert.Equal(playerY, Y(board.PlayerEntry!), 3);
        Assert.Equal(99994, SavedState.PlayerRank);
        Assert.Equal(1010, SavedState.LeaderboardCoins);
    }

    /// <summary>
    /// The amounts range from short climbs to one long enough to scroll the list, since the row
    /// must end inside the visible part in both cases.
    /// </summary>
    [Theory]
    [InlineData(150)]
    [InlineData(250)]
    [InlineData(350)]
    [InlineData(450)]
    [InlineData(600)]
    [InlineData(2000)]
    public void After_the_climb_the_players_row_is_in_view(int coinsEarned)
    {
        var board = Board();
        board.Show(coinsEarned, 1000);
        _f.RunSeconds(0.5f + 1.3f + 1.5f);
        Canvas.ForceUpdateCanvases();
        var view = board._leaderboardContent!.ParentRect!.GetScreenRect();
        var row = board.PlayerEntry!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(row.y >= view.y - 1f && row.y + row.height <= view.y + view.height + 1f,
            $"a climb with {coinsEarned} coins leaves the player's row at {row.y:0}..{row.y + row.height:0}, the list shows {view.y:0}..{view.y + view.height:0}");
    }

    [Theory]
    // Rows above the player are 100 coins apart (a row is sometimes skipped), so enough coins pass that many rows.
    [InlineData(250, false)]
    [InlineData(2000, true)]
    public void Overtaken_rows_drop_one_place_and_a_long_climb_scrolls(int coinsEarned, bool scrolls)
    {
        var board = Board();
        board.Show(coinsEarned, 1000);
        _f.Frames(1);
        var content = board._leaderboardContent!;
        var contentStart = content.anchoredPosition;
        // Worked out from the new total, 3000 for 2000 coins, before the clock runs and rows
        // change places.
        int target = board.TargetIndex(1000 + coinsEarned);
        // ToArray copies ranks and heights now; a lazy query would read them after the climb.
        var before = board.Entries.Select(e => (rank: e.Ranking, y: Y(e))).ToArray();

        _f.RunSeconds(0.5f + 1.3f + 0.6f);

        // Ranks fall towards the top, so the player's old rank minus the target's is the number of
        // places climbed. The list scrolls only when that exceeds _rankDiff.
        int places = before[3].rank - before[target].rank;
        Assert.Equal(scrolls, places > board._rankDiff);
        Assert.Equal(scrolls, content.anchoredPosition.Y < contentStart.Y - 1f);
        Assert.Equal(before[target].rank, board.PlayerEntry!.Ranking);
        Assert.Equal(before[target].rank, SavedState.PlayerRank);
        // Starts at 4 because the player is at 3. Each overtaken row moves down one spacing and
        // its rank number grows by one: if the player takes 99984, the row that had it becomes
        // 99985. Rows beyond the target keep their rank.
        for (int i = 4; i <= target; i++)
        {
            Assert.Equal(before[i].rank + 1, board.Entries[i].Ranking);
            Assert.Equal(before[i].y - board._entriesSpacing, Y(board.Entries[i]), 2);
        }
        for (int i = target + 1; i < board.Entries.Count; i++) Assert.Equal(before[i].rank, board.Entries[i].Ranking);
    }

    [Fact]
    public void A_second_showing_starts_from_the_stored_total_and_rank()
    {
        var board = Board();
        board.Show(2000, 1000);
        _f.RunSeconds(4f);
        int rank = SavedState.PlayerRank;

        // The 99999 must be ignored in favour of the stored total, 1000 + 2000 = 3000. The rank
        // again starts six above the stored one, and the entries must be a full set of living
        // rows.
        board.Show(100, 99999);
        _f.Frames(2);
        Assert.Equal(3000, board.PlayerEntry!.CoinAmount);
        Assert.Equal(rank - 6, board.PlayerEntry.Ranking);
        Assert.Equal(Leaderboard.EntryCount, board.Entries.Count(e => e.IsAlive));
    }
}
