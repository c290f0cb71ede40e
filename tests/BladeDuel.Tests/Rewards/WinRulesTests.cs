using Xunit;

namespace BladeDuel.Tests.Rewards;

public class WinRulesTests
{
    [Theory]
    //          lv3    boss   level isBoss allWeapons  offered
    [InlineData(true, false, 3, false, false, true)]   // level 3 under the level-3 switch, boss or not
    [InlineData(true, false, 3, false, true, true)]   // ... even with every weapon unlocked
    [InlineData(false, true, 5, true, false, true)]
    [InlineData(true, true, 5, true, false, true)]
    [InlineData(false, true, 5, true, true, false)]  // nothing left to win
    [InlineData(false, false, 5, true, false, false)]  // both switches off
    [InlineData(true, false, 5, true, false, false)]  // the level-3 switch alone skips the first boss
    [InlineData(true, false, 10, true, false, true)]   // ... but not the later ones
    [InlineData(false, true, 3, false, false, false)]  // an ordinary level
    public void The_boss_chest_is_offered_by_the_switches_the_level_and_what_is_left(bool lv3, bool boss, int level, bool isBoss,
        bool allWeapons, bool offered)
    {
        Assert.Equal(offered, WinRules.OffersBossChest(lv3, boss, level, isBoss, allWeapons));
    }

    [Theory]
    //          allWeapons progression multiplier bonus   box    noThanks loseIt rvLaunch contin backdrop whiteBar
    [InlineData(false, true, true, false, true, true, true, true, false, true, true)]
    [InlineData(true, true, true, false, false, true, true, true, false, true, true)]
    [InlineData(false, false, true, false, false, true, false, true, false, true, true)]
    [InlineData(false, true, false, false, true, false, true, false, true, false, true)]
    [InlineData(false, true, true, true, true, false, true, false, true, false, true)]   // the bonus level has no multiplier
    [InlineData(false, false, false, false, false, false, false, false, true, false, false)]
    [InlineData(false, false, true, true, false, false, false, false, true, false, false)]
    public void The_coin_step_shows_the_multiplier_or_continue_and_the_progression_by_the_switches(bool allWeapons, bool progression,
        bool multiplier, bool bonus, bool box, bool noThanks, bool loseIt, bool rvLauncher, bool @continue, bool backdrop, bool whiteBar)
    {
        Assert.Equal(new WinRules.Layout(box, noThanks, loseIt, rvLauncher, @continue, backdrop, whiteBar),
            WinRules.LayoutFor(allWeapons, progression, multiplier, bonus));
    }

    [Theory]
    [InlineData(50, false, true, true)]
    [InlineData(67, false, true, true)]
    [InlineData(33, false, true, false)]   // this win does not fill the bar
    [InlineData(0, false, true, false)]
    [InlineData(50, true, true, false)]    // no weapon left to offer
    [InlineData(50, false, false, false)]  // the progression is switched off
    public void The_weapon_is_offered_when_this_win_fills_the_bar(int progression, bool allWeapons, bool progressionActive, bool offered)
    {
        Assert.Equal(offered, WinRules.OffersWeapon(progression, allWeapons, progressionActive));
    }

    [Theory]
    //          multiplier base  shown  paid
    [InlineData(3, 100, 300, 300)]
    [InlineData(5, 40, 200, 200)]
    [InlineData(0, 100, 0, 100)]  // a needle read as nothing still pays the plain amount
    public void A_multiplier_video_pays_what_the_label_shows_and_never_less_than_the_plain_amount(int multiplier, int coins, int shown, int paid)
    {
        Assert.Equal(shown, WinRules.ShownMultipliedCoins(multiplier, coins));
        Assert.Equal(paid, WinRules.MultipliedCoins(multiplier, coins));
    }

    [Theory]
    [InlineData(49, 0)]    // too little to count up: paid in one go
    [InlineData(50, 4)]
    [InlineData(300, 24)]
    public void The_counter_counts_four_coins_a_tick_per_fifty_paid(int coins, int step)
    {
        Assert.Equal(step, WinRules.CountStep(coins));
    }

    [Theory]
    //          bonusLevel bonusRecord round paid  credited
    [InlineData(false, false, 40, 100, 140)]  // the round's coins from chests count with the payout
    [InlineData(true, false, 40, 100, 100)]  // the bonus level pays its round itself
    [InlineData(false, true, 40, 100, 100)]
    public void The_leaderboard_credits_the_level_with_its_coins(bool bonusLevel, bool bonusRecord, int round, int paid, int credited)
    {
        Assert.Equal(credited, WinRules.LeaderboardCoins(bonusLevel, bonusRecord, round, paid));
    }
}
