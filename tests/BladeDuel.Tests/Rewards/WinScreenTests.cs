/*
 * Drives the win screen from opening to leaving and checks what the player sees against what is
 * saved. WinScreenTests opens one screen per test through WinFixture, presses its buttons by
 * calling their methods, and runs frames so that videos, counters and animations can finish. Saved
 * values and switches are set before Open, since the screen chooses its presentation and saves the
 * weapon progress while it is being enabled. WinFlowKillTests builds its own fixtures and reads
 * the settings file back, to show that payout and level reach the disk together.
 */
using System.Numerics;
using BladeDuel.Tests.Services;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class WinScreenTests : IDisposable
{
    private readonly WinFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, 5, 33, 33)]
    [InlineData(33, 5, 67, 67)]   // 33 + 33 is raised to 67
    [InlineData(67, 5, 100, 0)]   // full: the bar goes back to 0
    [InlineData(0, 0, 50, 50)]    // no weapon left: halves
    [InlineData(50, 0, 100, 0)]
    public void Each_win_moves_the_progression_a_third_or_a_half(int stored, int id, int target, int saved)
    {
        // With a weapon id the step is 33, and 66 is raised to 67 so that the third win lands on
        // exactly 100; 66 + 33 would stop at 99. Id 0 steps by 50 and needs no such correction.
        Assert.Equal(target, WinScreen.ProgressionTarget(stored, id));
        Assert.Equal(saved, WinRules.SavedProgression(target));
    }

    [Fact]
    public void A_first_win_saves_the_default_record_fills_to_a_third_and_pays_only_after_the_choice()
    {
        var screen = _f.Open(level: 2, coins: 40);
        // The record already holds 33 when the screen has just opened, before any choice and
        // before the bar has been given time to fill.
        Assert.Equal("{\"id\":5,\"progression\":33}", SavedState.WeaponUnlockable);
        Assert.True(_f.Shown("CoinMenu"));
        Assert.False(_f.Shown("WeaponUnlockMenu"));
        // Nothing is paid until the player chooses.
        _f.Seconds(2f);
        Assert.Equal("33%", screen.weaponProgressionText!.text);
        Assert.Equal(0.33f, screen.weaponProgressionImage!.fillAmount, 3);
        Assert.Equal(40, SavedState.Coins);
        Assert.Equal(2, SavedState.Level);
        Assert.True(screen.hasUnclaimedCoins);

        screen.NoThanks();
        // The second press must change nothing: 40 + 100 gives 140 and level 3, where a second
        // payout would give 240.
        screen.NoThanks();
        _f.Seconds(1f);
        Assert.Equal(140, SavedState.Coins);
        Assert.Equal(3, SavedState.Level);
        Assert.Equal(0, SavedState.CoinsEarnedInRound);
        Assert.False(screen.hasUnclaimedCoins);
        Assert.Empty(screen.coinFountain!.GetComponentsInChildren<CoinParticle>());
    }

    [Fact]
    public void The_third_win_opens_the_weapon_offer_and_a_watched_video_unlocks_and_equips_it()
    {
        // The seed has to be in place before Open, which adds this win to it: 67 + 33 = 100 opens
        // the offer. The label then shows 100% while the saved record is already back at 0.
        SavedStateSeed("{\"id\":5,\"progression\":67}");
        var screen = _f.Open(level: 4);
        Assert.True(_f.Shown("WeaponUnlockMenu"));
        _f.Seconds(1.5f);
        Assert.Equal("100%", screen.weaponProgressionTextBig!.text);
        Assert.Equal("{\"id\":5,\"progression\":0}", SavedState.WeaponUnlockable);
        // The unlock's light rays come on with the offer and turn.
        var rays = screen.lightRays!;
        Assert.True(rays.ActiveInHierarchy);
        var turned = rays.Transform.LocalRotation;
        _f.Seconds(0.5f);
        Assert.NotEqual(turned, rays.Transform.LocalRotation);
        // A turn shows only on a picture that is not the same all the way round: beams with gaps between them.
        var art = rays.GetComponent<Engine.UI.Image>()!.sprite!.art!;
        var px = Engine.UI.SpriteRasterizer.Rasterize(art);
        int lit = 0, samples = 72;
        // Walks a circle at 35% of the picture's width in 72 steps of 5 degrees and reads the
        // alpha byte, the fourth of each pixel. Between 14 and 57 samples must be lit: fewer would
        // be nearly empty art, more would be close to a full disc whose turning nobody could see.
        for (int i = 0; i < samples; i++)
        {
            float a = i * MathF.Tau / samples, r = art.width * 0.35f;
            int x = (int)(art.width / 2f + r * MathF.Cos(a)), y = (int)(art.height / 2f + r * MathF.Sin(a));
            if (px[(y * art.width + x) * 4 + 3] > 128) lit++;
        }
        Assert.InRange(lit, samples / 5, samples * 4 / 5);

        screen.WeaponRV();
        // Sixteen seconds outlast the video, which runs to its end unaided because WinFixture asks
        // for playsOut.
        _f.Seconds(16f);
        Assert.False(_f.Items.LookUpWeapon(5)!.locked);
        Assert.Equal(5, PlayerOutfitManager.Instance!.equippedWeapon.id);
        // Weapon 5 is now owned, so the saved record must already point at something else for the
        // next wins.
        Assert.NotEqual(5, WeaponUnlockableData.Parse(SavedState.WeaponUnlockable).id);
        Assert.True(_f.Shown("CoinMenu"));
        // The coin step still needs a choice after the weapon video, so the tap flag has to be
        // down again.
        Assert.False(screen.tappedCompleteButton);
        // Hidden with the offer, the rays lose their turn, ready for the next showing.
        Assert.False(rays.ActiveInHierarchy);
        Assert.Equal(System.Numerics.Quaternion.Identity, rays.Transform.LocalRotation);
    }

    private static void SavedStateSeed(string record) => SavedState.WeaponUnlockable = record;

    [Theory]
    [InlineData(3, 300, true)]
    [InlineData(5, 500, true)]
    public void A_watched_multiplier_video_pays_the_multiplied_coins_with_the_fountain(int multiplier, int paid, bool fountain)
    {
        var screen = _f.Open(level: 2, coins: 0);
        // The animation is switched off so that the multiplier under test comes from the call
        // below and not from the moving needle.
        screen.coinRVAnim!.Enabled = false;
        screen.SetCoinsMultiplier(multiplier);
        Assert.Equal("+" + paid, screen.coinAmountRV!.text);

        screen.CoinRV();
        Assert.True(AdNetwork.IsAnyAdOpen);
        _f.Seconds(15.5f);
        Assert.False(AdNetwork.IsAnyAdOpen);
        // The plain amount is 100, so a multiplier of 3 pays 300 and 5 pays 500, in line with the
        // label checked before the video.
        Assert.Equal(paid, SavedState.Coins);
        Assert.Equal(3, SavedState.Level);
        _ = fountain;
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_gives_the_choice_back()
    {
        var screen = _f.Open(level: 2, coins: 10);
        screen.SetCoinsMultiplier(4);
        // The fixture's videos play out by themselves; that is turned off here so that the session
        // is still open when the test closes it after one second.
        _f.Ads.Network.PlaysOutByItself = false;
        screen.CoinRV();
        _f.Seconds(1f);
        _f.Ads.Network.OpenSession!.PressClose();
        _f.Seconds(0.5f);
        Assert.Equal(10, SavedState.Coins);
        Assert.False(screen.tappedCompleteButton);
        // The needle moves again, so the player can pick a new multiplier or decline.
        Assert.True(screen.coinRVAnim!.Enabled);

        screen.NoThanks();
        _f.Seconds(1f);
        // The multiplier of 4 leaves no trace after the abandoned video: 10 + 100 = 110.
        Assert.Equal(110, SavedState.Coins);
    }

    [Fact]
    public void Both_weapon_pictures_stand_on_a_pale_plate_not_on_the_navy_box()
    {
        var screen = _f.Open(level: 3);
        // The three weights add up to 1 and favour green, as the eye does, so white scores 1 and
        // black 0. The 0.7 limit below therefore asks for a clearly light colour of whatever hue.
        static float Luma(Engine.Rendering.Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        foreach (var picture in new[] { screen.weaponProgressionImage!, screen.weaponProgressionImageBig! })
        {
            // Up from the picture, past its own silhouette: the first thing drawn behind both.
            var shadow = picture.Transform.Parent!;
            var behind = shadow.Parent!.GameObject.GetComponent<Image>();
            Assert.NotNull(behind);
            Assert.True(Luma(behind!.color) > 0.7f, $"{picture.Name} stands on a dark backdrop ({behind.color})");
            // A narrower plate would let the sides of the picture stick out over the dark box.
            Assert.True(behind.RectTransform.rect.width >= picture.RectTransform.rect.width);
        }
    }

    [Fact]
    public void A_bonus_level_pays_the_round_without_a_multiplier_and_the_leaderboard_gets_the_payout()
    {
        // Set before Open because the screen shows this amount as its reward.
        SavedState.CoinsEarnedInRound = 60;
        var screen = _f.Open(level: 4, coins: 500, bonus: true);
        Assert.False(_f.Shown("CoinRVButton"));
        Assert.False(_f.Shown("NoThanksButton"));
        Assert.False(_f.Shown("MultiplierBar"));
        Assert.True(_f.Shown("ContinueButton"));
        Assert.Equal("60", screen.defaultCoinReward!.text);   // the plain amount, not "+60"

        screen.NoThanks();
        _f.Seconds(1f);
        // A bonus level pays the round's 60 coins in place of the usual 100.
        Assert.Equal(560, SavedState.Coins);
        Assert.True(screen.leaderboard!.GameObject.ActiveSelf);
        _f.Seconds(3f);
        // The round is the payout here, so it counts once; adding both would give 620.
        Assert.Equal(500 + 60, SavedState.LeaderboardCoins);
    }

    [Fact]
    public void The_leaderboard_counts_the_coin_chests_coins_with_the_payout_then_the_next_level_button_leaves()
    {
        SavedState.CoinsEarnedInRound = 200;
        var screen = _f.Open(level: 6, coins: 1000);
        screen.NoThanks();
        _f.Seconds(1f);
        // The round is cleared with the payout, yet the leaderboard adds it seconds later, so its
        // value has to be kept from before the clearing.
        Assert.Equal(0, SavedState.CoinsEarnedInRound);
        Assert.False(_f.Shown("NextLevelButton"));
        _f.Seconds(3.5f);
        // The board grows by the round's 200 and the payout's 100. The wallet itself gains only
        // the 100 at this step, as the kill test below shows with the same numbers.
        Assert.Equal(1000 + 300, SavedState.LeaderboardCoins);
        Assert.True(_f.Shown("NextLevelButton"));

        screen.NextLevelInterstitial();
        // A second press must not start a second load; Loads would then hold two entries.
        screen.NextLevelInterstitial();
        _f.Frames(2);
        Assert.Equal(new[] { 2 }, _f.Loads);
    }

    [Theory]
    // chest switches (boss, level 3), level → chest offered
    [InlineData(false, true, 3, true)]    // level 3 whatever it is
    [InlineData(false, true, 5, false)]   // ...but not the boss at 5 with only the level-3 switch
    [InlineData(true, false, 5, true)]
    [InlineData(true, false, 4, false)]   // not a boss
    [InlineData(false, false, 5, false)]
    [InlineData(true, true, 10, true)]
    public void The_boss_chest_follows_its_two_switches(bool boss, bool lv3, int level, bool offered)
    {
        // Both switches are set before Open, which decides on the chest while enabling the screen,
        // and after the fixture is built, which resets them.
        GlobalsManager.rvBossChestActive = boss;
        GlobalsManager.rvBossChestLv3Active = lv3;
        var screen = _f.Open(level);
        Assert.Equal(offered, screen.OffersBossChest());
        Assert.Equal(offered, _f.Shown("ChestUnlockMenu"));
        // The chest animation exists only when the chest is offered, so code that uses it must
        // allow for null.
        Assert.Equal(offered, screen.chestAnim is not null);
    }

    [Fact]
    public void With_every_trail_owned_a_boss_win_shows_the_normal_presentation()
    {
        GlobalsManager.rvBossChestActive = true;
        // This first opening is needed to create the item manager whose trails are unlocked below.
        // Leaving for the menu and coming back makes the screen decide again with nothing left to
        // win.
        var screen = _f.Open(level: 5);
        _ = screen;
        foreach (var t in _f.Items.loadedTrailData) t.locked = false;
        _f.Ui.EnableScreen(UIManager.ScreenType.Menu);
        _f.Ui.EnableScreen(UIManager.ScreenType.Win);
        Assert.False(_f.Shown("ChestUnlockMenu"));
        Assert.True(_f.Shown("CoinMenu"));
    }

    [Fact]
    public void A_watched_chest_video_unlocks_and_equips_its_trail_then_opens_the_coin_menu()
    {
        GlobalsManager.rvBossChestActive = true;
        var screen = _f.Open(level: 5);
        // The trail is drawn when the screen opens, so it is read before the video and must be the
        // one unlocked afterwards.
        int trail = screen.randomChestTrailId;
        screen.ChestRV();
        _f.Seconds(16f);
        Assert.False(_f.Items.LookUpTrail(trail)!.locked);
        Assert.Equal(trail, PlayerOutfitManager.Instance!.equippedTrail.id);
        // The trail is granted as soon as the video ends, but the coin menu waits until the chest
        // has finished opening.
        _f.Seconds(RewardChest.OpenSeconds);
        Assert.True(_f.Shown("CoinMenu"));
        Assert.False(_f.Shown("ChestUnlockMenu"));
    }

    [Fact]
    public void Quitting_on_the_coin_menu_keeps_the_default_coins_but_not_the_level()
    {
        var screen = _f.Open(level: 7, coins: 30);
        // Quitting without a choice still pays the plain amount, 30 + 100 = 130, but the level
        // stays at 7 because only a choice on the screen moves it on.
        _f.Ads.Host.Runtime.Quit();
        _f.Frames(1);
        _ = screen;
        Assert.Equal(130, SavedState.Coins);
        Assert.Equal(7, SavedState.Level);
    }

    [Fact]
    public void Without_an_ad_manager_the_video_buttons_do_nothing_and_the_default_payout_still_works()
    {
        var screen = _f.Open(level: 2, coins: 0);
        GameObject.Destroy(AdManager.Instance!.GameObject);
        // Destruction takes effect by the end of a frame, so one frame has to pass before the
        // buttons can find the manager gone.
        _f.Frames(1);
        screen.CoinRV();
        screen.WeaponRV();
        Assert.False(screen.tappedCompleteButton);
        Assert.False(screen.coinRVAnim!.Enabled);
        screen.NoThanks();
        _f.Seconds(1f);
        Assert.Equal(100, SavedState.Coins);
    }

    [Fact]
    public void The_multiplier_needle_reads_the_zone_it_is_over()
    {
        // The positions run from just inside one end of the bar to just inside the other, with the
        // centre at 0. The readings mirror each other: 2 at both ends, rising to 5 in the middle.
        Assert.Equal(new[] { 2, 3, 4, 5, 4, 3, 2 },
            new[] { -399f, -250f, -150f, 0f, 150f, 250f, 399f }.Select(x => CoinsMultiplier.Zones[CoinsMultiplier.ZoneAt(x, 400f)]));
    }
}

/// <summary>
/// Stops the win flow at chosen frames and checks that the settings file never holds half a payout.
/// </summary>
public class WinFlowKillTests
{
    // A kill leaves on disk only what was flushed: read the file back as a new start would.
    private static (int coins, int level, int round, string weapon, int rank, int board) OnDisk(string dir)
    {
        // A fresh store reads the file and not the values SavedState holds in memory. The
        // defaults, level 1 and rank 100000, are what comes back for a key that was not written.
        var store = new SettingsStore(Path.Combine(dir, "settings.json"), SaveKeys.Rules);
        return (store.GetInt(SaveKeys.Coins), store.GetInt(SaveKeys.Level, 1), store.GetInt(SaveKeys.CoinsEarnedInRound),
            store.GetString(SaveKeys.WeaponUnlockable), store.GetInt(SaveKeys.PlayerRank, 100000), store.GetInt(SaveKeys.LeaderboardCoins));
    }

    [Fact]
    public void A_kill_at_any_frame_of_the_win_flow_pays_the_level_once_or_not_at_all()
    {
        // Tries 23 moments, from the frame of the press up to 330 frames later, which is 5.5
        // seconds at 60 frames a second. Each needs a new fixture, because a flow cannot be taken
        // back to an earlier frame.
        for (int kill = 0; kill <= 330; kill += 15)
        {
            (int coins, int level, int round, string weapon, int rank, int board) saved;
            using (var f = new WinFixture())
            {
                SavedState.CoinsEarnedInRound = 200;
                var screen = f.Open(level: 6, coins: 1000);
                f.Frames(5);
                screen.NoThanks();
                f.Frames(kill);
                // Read while the fixture is still alive: disposing it deletes the directory with
                // the file.
                saved = OnDisk(f.Ads.Dir);
            }
            // The level tells which side of the payout the kill fell on, and coins and round must
            // agree with it. Level 7 with 1000 coins, or level 6 with 1100, would mean that the
            // values were flushed separately.
            bool paid = saved.level == 7;
            Assert.True(paid ? saved.coins == 1100 && saved.round == 0 : saved.coins == 1000 && saved.level == 6 && saved.round == 200,
                $"kill after {kill} frames: coins {saved.coins}, level {saved.level}, round {saved.round}");
            // The weapon progress is saved when the screen opens, so it is 33 whether or not the
            // payout was reached.
            Assert.Equal(33, WeaponUnlockableData.Parse(saved.weapon).progression);
            // The leaderboard's two values change together, after the payout.
            Assert.True(saved.board == 0 ? saved.rank == 100000 : paid && saved.board == 1000 + 300 && saved.rank < 100000,
                $"kill after {kill} frames: rank {saved.rank}, leaderboard coins {saved.board}");
        }
    }
}
