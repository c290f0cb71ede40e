/*
 * Checks how the coin counter follows the stored balance: a gain counts up with an enlarged text,
 * while spending shows the new amount at once. Each test creates a counter over a stored amount,
 * changes the balance and then calls the static update, which reaches whichever counter is
 * currently active. Changing the saved coins alone is not what the tests rely on; the update call
 * comes after it.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class CoinCountTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The balance is stored before the component exists, and the text is assigned before the first
    /// frame, so after that frame the counter shows the stored amount.
    /// </summary>
    private CoinCount Counter(int stored)
    {
        _f.Enter(2);
        SavedState.Coins = stored;
        var canvas = UI.CreateCanvas("Canvas", 10);
        var text = UI.CreateText(canvas, "Amount", "", 60f, new Vector2(200, 80), Color.White);
        var counter = text.GameObject.AddComponent<CoinCount>();
        counter.textMesh = text;
        _f.Frames(1);
        return counter;
    }

    [Theory]
    // 200 coins a second, capped at 5 s.
    [InlineData(100, 0.5f)]
    [InlineData(1000, 5f)]
    [InlineData(4000, 5f)]
    public void A_gain_counts_up_over_its_time_then_rests_at_the_base_scale(int gain, float seconds)
    {
        var counter = Counter(200);
        Assert.Equal("200", counter.textMesh!.text);

        SavedState.Coins = 200 + gain;
        // False asks for a count-up, true for a snap. With -1 the counter heads for the stored
        // balance rather than for a given amount.
        CoinCount.UpdateActiveText(false, -1);
        _f.RunSeconds(seconds * 0.5f);
        int halfway = int.Parse(counter.textMesh.text);
        Assert.InRange(halfway, 201, 200 + gain - 1);
        Assert.Equal(1.25f, counter.textMesh.Transform.LocalScale.X, 3);

        // The extra 0.2 s lets the text shrink back from 1.25 to 1 after the count ends.
        _f.RunSeconds(seconds * 0.5f + 0.2f);
        Assert.Equal((200 + gain).ToString(), counter.textMesh.text);
        Assert.Equal(1f, counter.textMesh.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Spending_snaps_at_once_and_stops_a_running_count()
    {
        var counter = Counter(0);
        SavedState.Coins = 1000;
        CoinCount.UpdateActiveText(false, -1);
        _f.RunSeconds(1f);

        SavedState.Coins = 300;
        CoinCount.UpdateActiveText(true, -1);
        Assert.Equal("300", counter.textMesh!.text);
        // The gain of 1000 takes 5 s and was stopped after 1 s. Waiting 5 s more outlasts the
        // remaining 4 s, so a count still running would have overwritten 300.
        _f.RunSeconds(5f);
        Assert.Equal("300", counter.textMesh.text);
        Assert.Equal(1f, counter.textMesh.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_last_activated_counter_receives_updates_and_a_destroyed_one_lets_go()
    {
        var first = Counter(50);
        var second = first.GameObject.AddComponent<CoinCount>();
        Assert.Same(second, CoinCount.active);
        GameObject.Destroy(second);
        _f.Frames(1);
        // The active slot becomes empty and does not fall back to the first counter, so the update
        // to 70 reaches nobody and the old text stays.
        Assert.Null(CoinCount.active);
        CoinCount.UpdateActiveText(true, 70);
        Assert.Equal("50", first.textMesh!.text);
    }
}
