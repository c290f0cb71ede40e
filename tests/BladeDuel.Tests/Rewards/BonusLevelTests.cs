/*
 * Checks the bonus level's two halves: the countdown that leads to the win screen, and the chests
 * that pay coins. The countdown tests wire a BonusScreen by hand, start it through fightStartEvent
 * and let the fixture's clock run. The chest test calls OnTriggerEnter directly, without physics,
 * and reads the coins from SavedState.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class BonusLevelTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the managers, a hidden win panel registered as ui.screens[0], and the bonus screen
    /// with its text. The holder stays inactive until the text and both managers are assigned, so
    /// the screen first becomes active with its references in place.
    /// </summary>
    private (BonusScreen screen, FightManager fight, UIManager ui) Screen()
    {
        _f.Enter(3);
        var gm = TestScene.AddGameManager();
        var fight = new GameObject("FightManager").AddComponent<FightManager>();
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var win = new GameObject("WinPanel");
        win.SetActive(false);
        ui.screens.Add(new UIManager.UIScreen(win, UIManager.ScreenType.Win));
        var canvas = UI.CreateCanvas("Canvas", 10);
        var text = UI.CreateText(canvas, "Countdown", "", 80f, new Vector2(200, 120), Color.White);
        var holder = new GameObject("BonusPanel");
        holder.SetActive(false);
        var screen = holder.AddComponent<BonusScreen>();
        screen._countDown = text;
        screen.fightManager = fight;
        screen.gameManager = gm;
        holder.SetActive(true);
        return (screen, fight, ui);
    }

    [Fact]
    public void The_display_waits_at_the_full_time_until_the_fight_starts_then_counts_down_and_opens_the_win_screen()
    {
        var (screen, fight, ui) = Screen();
        Assert.Equal("20", screen._countDown!.text);
        // Three seconds without the start event prove that merely showing the screen does not run
        // the clock.
        _f.RunSeconds(3f);
        Assert.Equal("20", screen._countDown.text);

        fight.fightStartEvent.Invoke();
        _f.RunSeconds(1.05f);
        Assert.Equal("19", screen._countDown.text);
        // Brings the total to 20.05 s, just past the end: the display reads 0 but the win panel is
        // still closed.
        _f.RunSeconds(19f);
        Assert.Equal("0", screen._countDown.text);
        Assert.False(ui.screens[0].screen.ActiveSelf);

        // Finale: 2 s of real time before the win screen, although time is slowed to almost nothing.
        _f.RunSeconds(2.2f);
        Assert.True(ui.screens[0].screen.ActiveSelf);
        Assert.True(Time.timeScale < 0.01f);
    }

    /// <summary>
    /// At half speed 4.1 real seconds are 2.05 s of game time, which leaves 17.95 and shows as 18.
    /// A countdown in real time would be near 16.
    /// </summary>
    [Fact]
    public void Slow_motion_stretches_the_countdown_in_real_time()
    {
        var (screen, fight, _) = Screen();
        _f.Frames(1);
        fight.fightStartEvent.Invoke();
        Time.timeScale = 0.5f;
        _f.RunSeconds(4.1f);
        Assert.Equal("18", screen._countDown!.text);
    }

    /// <summary>
    /// The collider handed back sits on a child of the sword, so the chest has to look up the
    /// hierarchy to find the SwordController, whose controllable flag tells the player's sword from
    /// a rival's.
    /// </summary>
    private static (BonusReward chest, Collider blade) Chest(bool controllable)
    {
        var chest = new GameObject("Chest").AddComponent<BonusReward>();
        chest._collider = chest.GameObject.AddComponent<SphereCollider>();
        chest._collider.isTrigger = true;
        var sword = new GameObject("Sword");
        sword.AddComponent<SwordController>().controllable = controllable;
        var blade = new GameObject("Blade");
        blade.Transform.SetParent(sword.Transform, false);
        return (chest, blade.AddComponent<BoxCollider>());
    }

    /// <summary>
    /// Three chests pay 20 each, 60 in all. Paying on the second touch too would give 120, and
    /// paying for the rival's sword would add another 20.
    /// </summary>
    [Fact]
    public void Chests_book_their_coins_once_and_only_for_the_players_sword()
    {
        _f.Enter(3);
        SavedState.CoinsEarnedInRound = 0;
        for (int i = 0; i < 3; i++)
        {
            var (chest, blade) = Chest(controllable: true);
            chest.OnTriggerEnter(blade);
            chest.OnTriggerEnter(blade);
            Assert.False(chest._collider!.Enabled);
        }
        var (other, enemyBlade) = Chest(controllable: false);
        other.OnTriggerEnter(enemyBlade);
        Assert.False(other.Struck);

        Assert.Equal(60, SavedState.CoinsEarnedInRound);
        _f.RunSeconds(0.3f);
        // Only struck chests shrink away; the one touched by the rival's blade is filtered out.
        Assert.All(GameObject.FindObjectsOfType<BonusReward>().Where(c => c.Struck), c => Assert.Equal(0f, c.Transform.LocalScale.X, 3));
    }
}
