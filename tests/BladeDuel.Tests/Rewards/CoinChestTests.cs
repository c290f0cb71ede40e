/*
 * Covers the in-level coin chest from the choice of levels that keep one to the payout, along with
 * the coin reward provider and the spinner on the video button. The chest tests write the static
 * settings, open a level through the fixture and strike the chest by calling its trigger handler.
 * From there control passes either straight to a video or to a popup first, depending on the state
 * setting. Time scale, round coins and stored balance are then checked in the order in which they
 * change.
 */
using System.Numerics;
using BladeDuel.Tests.Services;
using Engine;
using Engine.Physics;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class CoinChestTests : IDisposable
{
    private readonly WinFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// State 0 admits no level. In the other rows a level is kept when it differs from the interval
    /// by a multiple of five: with interval 4, level 9 stays because 9 - 4 = 5, and interval 5
    /// keeps 5, 10 and 15.
    /// </summary>
    [Theory]
    [InlineData(0, 4, new int[0])]
    [InlineData(1, 4, new[] { 4, 9, 14 })]
    [InlineData(2, 1, new[] { 1, 6, 11 })]
    [InlineData(1, 5, new[] { 5, 10, 15 })]
    public void A_level_keeps_its_chest_on_its_place_in_the_run_of_five(int state, int interval, int[] kept)
    {
        var keeps = Enumerable.Range(1, 15).Where(l => CoinChest.Admits(l, state, interval)).ToArray();
        Assert.Equal(kept, keeps);
    }

    /// <summary>
    /// The settings are written before the level opens because a level off the interval loses its
    /// chest soon after. The interval is fixed at 4, so callers pass level 4; another level could
    /// leave nothing to find.
    /// </summary>
    private (CoinChest chest, Collider blade) Chest(int level, int state)
    {
        GlobalsManager.rvCoinChestState = state;
        GlobalsManager.rvCoinChestSpawnInterval = 4;
        _f.Open(level);
        _f.Ui.EnableScreen(UIManager.ScreenType.Game);
        var chest = GameObject.FindObjectOfType<CoinChest>()!;
        var sword = new GameObject("Sword");
        sword.AddComponent<SwordController>().controllable = true;
        return (chest, sword.AddComponent<BoxCollider>());
    }

    [Fact]
    public void Levels_off_the_interval_lose_their_chest()
    {
        GlobalsManager.rvCoinChestState = 1;
        GlobalsManager.rvCoinChestSpawnInterval = 4;
        _f.Open(3);
        // The lookup waits two frames so that the chest has time to remove itself after the level
        // opens.
        _f.Frames(2);
        Assert.Null(GameObject.FindObjectOfType<CoinChest>());
    }

    [Fact]
    public void A_struck_chest_freezes_time_and_a_watched_video_books_the_round_at_once_and_the_balance_later()
    {
        var (chest, blade) = Chest(level: 4, state: 1);
        Assert.NotNull(chest);
        // The balance is read before the strike, so the later checks measure the gain and do not
        // depend on what the fixture stored.
        int balance = SavedState.Coins;
        chest.OnTriggerEnter(blade);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AdNetwork.IsAnyAdOpen);
        var session = _f.Ads.Network.OpenSession!;
        // The video plays to its end by itself, and the limit keeps the wait bounded if it should
        // never close.
        _f.Ads.Host.RunUntil(() => !AdNetwork.IsAnyAdOpen, 60 * 20);
        Assert.True(session.RewardEarned);
        Assert.Equal(200, SavedState.CoinsEarnedInRound);
        // The round total already holds the 200 coins while the stored balance is unchanged; code
        // that reads the balance right after the video sees the old amount.
        Assert.Equal(balance, SavedState.Coins);
        _f.Seconds(0.6f);
        Assert.Equal(balance + 200, SavedState.Coins);
        _f.Seconds(1.6f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameObject.FindObjectOfType<CoinChest>());
    }

    [Fact]
    public void With_the_popup_the_offer_shows_first_and_no_thanks_removes_the_chest_and_gives_time_back()
    {
        var (chest, blade) = Chest(level: 4, state: 2);
        chest.OnTriggerEnter(blade);
        var popup = GameObject.FindObjectOfType<CoinChestRVPopup>()!;
        Assert.NotNull(popup);
        Assert.Equal("+200", popup.rewardAmount!.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(AdNetwork.IsAnyAdOpen);
        _f.Seconds(0.6f);
        // Both buttons are pressed within one frame. The first choice must win: a claim after the
        // refusal may not open a video or book coins.
        popup.noThanksButton!.onClick.Invoke();
        popup.claimRVButton!.onClick.Invoke();
        _f.Frames(1);
        Assert.False(AdNetwork.IsAnyAdOpen);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameObject.FindObjectOfType<CoinChest>());
        Assert.Equal(0, SavedState.CoinsEarnedInRound);
    }

    /// <summary>
    /// Coins come from whole-number division by five: 52 gives 10 coins worth 50, and the remaining
    /// 2 are not paid.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 50)]
    [InlineData(52, 10, 50)]
    public void A_reward_provider_without_ads_drops_a_coin_per_five(int amount, int coins, int paid)
    {
        _f.Open(level: 2, coins: 0);
        // With the ad manager gone, the provider pays without a video. The following frame lets
        // the destruction take effect before the provider is built.
        GameObject.Destroy(AdManager.Instance!.GameObject);
        _f.Frames(1);
        var host = new GameObject("Provider");
        var spawner = host.AddComponent<CoinSpawner>();
        spawner.coinPrefab = RewardTemplates.DropCoin;
        spawner.gameManager = _f.Game;
        spawner.uiManager = _f.Ui;
        var provider = host.AddComponent<RewardProvider>();
        provider._coinSpawner = spawner;
        provider._coinRewardAmount = amount;
        provider.WatchRVForCoins();
        _f.Frames(1);
        // Matching on the start of the name still counts a spawned copy whose name carries a
        // suffix.
        Assert.Equal(coins, GameObject.FindObjectsOfType<Image>().Count(i => i.GameObject.Name.StartsWith("DropCoin")));
        _f.Seconds(1.5f);
        Assert.Equal(paid, SavedState.Coins);
    }

    [Fact]
    public void A_switched_off_video_button_is_greyed_without_a_spinner_while_a_video_is_ready()
    {
        var screen = _f.Open(level: 2);
        var spinner = screen.coinRVLauncher!.GetComponent<RVSpinner>()!;
        spinner.UpdateState();
        Assert.True(spinner.rvButton!.interactable);
        Assert.False(spinner.spinnerGraphic!.GameObject.ActiveSelf);

        // A button can be blocked by its base switch or by the lack of a video. The spinner
        // signals waiting for a video, so it stays hidden here and the contents fade to a quarter
        // opacity instead.
        spinner.SetBaseEnabled(false);
        Assert.False(spinner.rvButton.interactable);
        Assert.False(spinner.spinnerGraphic.GameObject.ActiveSelf);
        Assert.Equal(0.25f, spinner.contents[1].GetComponent<Text>()!.color.a, 3);
    }

    [Fact]
    public void Without_a_video_the_button_waits_with_its_spinner_turning()
    {
        var screen = _f.Open(level: 2);
        var spinner = screen.coinRVLauncher!.GetComponent<RVSpinner>()!;
        // The base switch is left alone and just the video's readiness is withdrawn, which
        // separates this case from the switched-off button.
        AdManager.Instance!.canShowRewarded = false;
        spinner.UpdateState();
        Assert.False(spinner.rvButton!.interactable);
        Assert.True(spinner.spinnerGraphic!.GameObject.ActiveSelf);
        float before = spinner.spinnerGraphic.Transform.LocalEulerAngles.Z;
        _f.Seconds(0.25f);
        Assert.NotEqual(before, spinner.spinnerGraphic.Transform.LocalEulerAngles.Z);
    }
}
