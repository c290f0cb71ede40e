/*
 * Follows the lose screen from its five-second countdown to one of its ends: an automatic restart,
 * giving up, or a revive by video. Opening the screen starts the countdown; starting a revive
 * stops it, and a failed video does not bring it back. The tests advance simulated time and read
 * the fixture's record of level loads, which stays empty until a restart happens. Screens are
 * reused, so enabling one again has to reset its state.
 */
using BladeDuel.Tests.Services;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class LoseScreenTests : IDisposable
{
    private readonly WinFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The time scale is set before the screen is enabled, so the countdown already starts under
    /// it.
    /// </summary>
    private LoseScreen Open(float timeScale = 1f)
    {
        _f.Open(level: 3);
        Time.timeScale = timeScale;
        return _f.Ui.EnableScreen(UIManager.ScreenType.Lose)!.GetComponent<LoseScreen>()!;
    }

    /// <summary>
    /// At a scale of 0.01, a countdown in game time would need 500 real seconds; the restart
    /// between 4.9 and 5.1 s shows that it ignores the scale.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.01f)]
    public void Without_input_the_level_restarts_after_five_seconds_of_real_time(float timeScale)
    {
        var screen = Open(timeScale);
        _f.Seconds(4.9f);
        Assert.Empty(_f.Loads);
        _f.Seconds(0.2f);
        _f.Frames(1);
        Assert.Equal(new[] { 2 }, _f.Loads);
        Assert.False(screen.isCountingDown);
    }

    [Fact]
    public void The_digit_starts_at_five_and_each_change_spawns_one_pulse()
    {
        var screen = Open();
        Assert.Equal("5", screen.countdownText!.text);
        var seen = new List<(string digit, int pulses)>();
        // 298 frames at 60 a second stop two short of five seconds, so the loop ends while 1 is
        // still displayed and before the restart.
        for (int i = 0; i < 5 * 60 - 2; i++)
        {
            _f.Frames(1);
            // An entry is added when the digit changes, together with the pulse count in that same
            // frame, so a pulse that came late or twice would show up in the list.
            if (seen.Count == 0 || seen[^1].digit != screen.countdownText.text) seen.Add((screen.countdownText.text, screen.pulses.Count));
        }
        Assert.Equal(new[] { ("5", 0), ("4", 1), ("3", 2), ("2", 3), ("1", 4) }, seen);
    }

    [Fact]
    public void The_buttons_pop_in_on_time_and_give_up_reacts_only_once_shown()
    {
        var screen = Open();
        _f.Seconds(0.7f);
        Assert.Equal(0f, screen.reviveButton!.Transform.LocalScale.X, 3);
        _f.Seconds(0.6f);
        Assert.True(screen.skipButton!.Transform.LocalScale.X > 0.9f);
        Assert.Equal(0f, screen.giveUpButton!.Transform.LocalScale.X, 3);
        _f.Seconds(2f);   // 3.3 s: growing, not yet bound
        Assert.InRange(screen.giveUpButton.Transform.LocalScale.X, 0.01f, 0.99f);
        screen.giveUpButton.onClick.Invoke();
        _f.Frames(2);
        Assert.Empty(_f.Loads);
        // The second press comes at about 4.1 s, before the countdown would end at 5 s, so the
        // load can be put down to the button.
        _f.Seconds(0.8f);
        screen.giveUpButton.onClick.Invoke();
        _f.Frames(2);
        Assert.Equal(new[] { 2 }, _f.Loads);
    }

    [Fact]
    public void A_failed_video_leaves_the_screen_waiting_without_a_countdown()
    {
        var screen = Open();
        // The video now stays open until the test closes it, and closing it after one second ends
        // it without a reward.
        _f.Ads.Network.PlaysOutByItself = false;
        _f.Seconds(1.5f);
        screen.Revive();
        _f.Seconds(1f);
        _f.Ads.Network.OpenSession!.PressClose();
        // Eight seconds is longer than a full countdown, so one that had resumed would have loaded
        // a level by now.
        _f.Seconds(8f);
        Assert.Empty(_f.Loads);
        Assert.False(screen.isCountingDown);
        Assert.True(screen.reviveButton!.interactable);
    }

    [Fact]
    public void A_revive_hides_the_screen_and_a_second_loss_counts_down_from_five_again()
    {
        var screen = Open();
        int revived = 0;
        void OnRevived() => revived++;
        // The event is static and would keep the handler beyond this test, so it is removed in the
        // finally block even when an assertion fails.
        LoseScreen.Revived += OnRevived;
        try
        {
            _f.Seconds(1.5f);
            screen.Revive();
            // A second request while the first is under way must not lead to a second revive.
            screen.Revive();
            _f.Seconds(16f);
            Assert.Equal(1, revived);
            Assert.False(screen.GameObject.ActiveSelf);
            Assert.Empty(_f.Loads);

            _f.Ui.EnableScreen(UIManager.ScreenType.Lose);
            Assert.Equal("5", screen.countdownText!.text);
            Assert.True(screen.isCountingDown);
            _f.Seconds(5.2f);
            _f.Frames(1);
            Assert.Equal(new[] { 2 }, _f.Loads);
        }
        finally
        {
            LoseScreen.Revived -= OnRevived;
        }
    }
}
