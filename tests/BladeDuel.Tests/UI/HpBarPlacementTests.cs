/*
 * Checks where HPBar.Arrange puts a health bar on a 540 x 960 view, that the two sides' fill
 * colours differ, and that --fps parses as a switch without a value. No scene is needed.
 */
using System.Numerics;
using App;
using Xunit;

namespace BladeDuel.Tests.Hud;

public class HpBarPlacementTests
{
    private static readonly Vector2 View = new(540f, 960f);
    private static readonly Vector2 Half = new(60f, 12f);

    /// <summary>
    /// With half size (60, 12) and margin 6, centres stay within x 66 to 474 and at least at y 18.
    /// An overlapping bar moves 12 + 12 + 6 = 30 above the player's, to 370; with the player's at
    /// 20 that would be -10, so it goes below, to 50. Bars 150 apart sideways do not touch.
    /// </summary>
    public static TheoryData<Vector2, Vector2?, Vector2> Cases => new()
    {
        // wanted centre, the player's bar (centre) to keep clear of, where the bar goes
        { new Vector2(270f, 400f), null, new Vector2(270f, 400f) },
        { new Vector2(10f, 400f), null, new Vector2(66f, 400f) },
        { new Vector2(600f, -30f), null, new Vector2(474f, 18f) },
        { new Vector2(280f, 405f), new Vector2(270f, 400f), new Vector2(280f, 370f) },
        { new Vector2(280f, 25f), new Vector2(270f, 20f), new Vector2(280f, 50f) },
        { new Vector2(420f, 400f), new Vector2(270f, 400f), new Vector2(420f, 400f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bars_stay_in_view_and_the_opponents_steps_clear_of_the_players(Vector2 wanted, Vector2? player, Vector2 expected)
    {
        (Vector2, Vector2)? avoid = player is { } p ? (p, Half) : null;
        var placed = HPBar.Arrange(wanted, Half, View, 6f, avoid);
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void The_two_sides_bars_have_different_colours() => Assert.NotEqual(HPBar.PlayerFill, HPBar.OpponentFill);

    [Fact]
    public void The_frame_rate_box_shows_only_when_asked()
    {
        Assert.True(AppOptions.TryParse(new[] { "--fps" }, out var on, out _));
        Assert.True(AppOptions.TryParse(System.Array.Empty<string>(), out var off, out _));
        Assert.True(on.Fps);
        Assert.False(off.Fps);
        Assert.False(AppOptions.TryParse(new[] { "--fps=1" }, out _, out _));
    }
}
