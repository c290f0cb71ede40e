/*
 * Checks how the shop's video-rewarded tiles and get-coins button act when the ad network delivers
 * a video and when it has none, and that the tabs are complete before the shop is shown. Most
 * tests create an AdFixture, let OpenShop build the scene on its host, then raise shop events or
 * call handlers directly and step time until the item record, label or coin count changes.
 * SavedState, TweenManager.instance and ItemManager.Instance are static, so the fixture has to
 * exist first and each test sets up its own managers.
 */
using BladeDuel.Tests.Services;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Shop;

/// <summary>The shop's rewarded buttons against the house ad network.</summary>
public sealed class ShopAdTests
{
    /// <summary>
    /// Writes the saved coins and level before the game manager is added, so start-up code that
    /// reads them finds the test's values. The frames before SetState let the new objects start,
    /// and the ones after it let the shop screen open and pick its current tab.
    /// </summary>
    private static global::Shop OpenShop(AdFixture ads, int coins)
    {
        SavedState.Coins = coins;
        SavedState.Level = 4;
        // The static reference outlives a test, so it is cleared before a new TweenManager is
        // added to this scene.
        TweenManager.instance = null;
        new GameObject("TweenManager").AddComponent<TweenManager>();
        ItemCatalogue.CreateItemManager();
        Runtime.Current.Construct(ShopContent.AddOutfit);
        var gm = TestScene.AddGameManager();
        var ui = UiContent.Build();
        ads.Host.RunFrames(2);
        gm.SetState(EGameState.Shop);
        ads.Host.RunFrames(2);
        return ui.screens.First(s => s.type == UIManager.ScreenType.Shop).screen.GetComponent<global::Shop>()!;
    }

    [Fact]
    public void A_watched_video_counts_toward_the_weapon_and_a_get_coins_video_pays()
    {
        using var ads = new AdFixture(playsOut: true);
        var shop = OpenShop(ads, 0);
        ads.WaitLoaded();
        var tab = shop.CurrentTab!;
        // Tile 5 on the first weapon page shows weapon 5, which needs two videos; one success must
        // therefore leave it locked at "1/2".
        var axe = tab.pages[0].items[5];

        tab.SelectItemEvent.Invoke(axe);
        // A second tap while the video is open asks for nothing more.
        tab.SelectItemEvent.Invoke(axe);
        Assert.True(ads.Host.RunUntil(() => ItemManager.Instance!.LookUpWeapon(5)!.adsProgress == 1, 60 * 20));
        // The extra second gives a second reward time to arrive. Only a count that is still 1
        // afterwards proves that the double tap asked for one video.
        ads.Run(1f);
        Assert.Equal(1, ItemManager.Instance!.LookUpWeapon(5)!.adsProgress);
        Assert.Equal("1/2", axe._adsToUnlockText!.text);
        Assert.Contains("events:rv_start", ads.Events());

        var getCoins = tab.GetCoinsRVBtn!;
        Assert.True(getCoins.GameObject.ActiveInHierarchy);
        // The first video has been used up, so the button is usable only once another has loaded.
        ads.WaitLoaded();
        Assert.True(getCoins.interactable);
        getCoins.onClick.Invoke();
        // The coins fly to the counter (50 coins of 5) and are booked as they land.
        Assert.True(ads.Host.RunUntil(() => Runtime.Current.Objects.Count(o => o.Name.StartsWith("DropCoin")) == ShopScreenContent.GetCoinsReward / CoinSpawner.CoinValue, 60 * 20));
        // Every drop is in the air here and the total is still zero, so the reward is not paid in
        // advance.
        Assert.Equal(0, GameManager.Instance!.coins);
        Assert.True(ads.Host.RunUntil(() => GameManager.Instance!.coins == ShopScreenContent.GetCoinsReward, 60 * 20));
        ads.Run(1f);
        Assert.Equal(ShopScreenContent.GetCoinsReward, SavedState.Coins);
    }

    [Theory]
    [InlineData(AdNetworkMode.NoFill, false)]
    [InlineData(AdNetworkMode.House, true)]
    public void Tiles_won_by_videos_are_greyed_out_while_no_video_is_ready(AdNetworkMode mode, bool live)
    {
        using var ads = new AdFixture(mode);
        var shop = OpenShop(ads, 0);
        ads.Run(2f);
        var tab = shop.CurrentTab!;
        // Both flags are needed: adLocked stays true on a weapon that videos have already
        // unlocked.
        var videoTiles = tab.pages.SelectMany(p => p.items).Where(d => d.data.locked && d.data.adLocked).ToArray();
        Assert.NotEmpty(videoTiles);
        Assert.All(videoTiles, d =>
        {
            Assert.Equal(live, d._button!.interactable);
            Assert.Equal(live ? 1f : 0.75f, d._adLockedImage!.color.r, 2);
        });
        // The coin weapons' tiles are no video buttons and stay as they were.
        Assert.All(tab.pages.SelectMany(p => p.items).Where(d => !d.data.adLocked && !d.data.locked), d => Assert.True(d._button!.interactable));
    }

    [Fact]
    public void Every_page_of_every_tab_is_built_with_its_items_and_title_pill_before_the_shop_first_opens()
    {
        using var ads = new AdFixture();
        TweenManager.instance = null;
        new GameObject("TweenManager").AddComponent<TweenManager>();
        ItemCatalogue.CreateItemManager();
        var ui = UiContent.Build();
        var panel = ui.screens.First(s => s.type == UIManager.ScreenType.Shop).screen;
        // The panel has never been active, so whatever the tabs hold was made by the build and not
        // by opening the shop.
        Assert.False(panel.ActiveSelf);
        var shop = panel.GetComponent<global::Shop>()!;
        foreach (var tab in new[] { shop._weaponShop!, shop._skinShop!, shop._trailShop! })
        {
            Assert.NotEmpty(tab.pages);
            Assert.All(tab.pages.SelectMany(p => p.items), d => Assert.NotNull(d._itemImage!.sprite));
        }
        var titles = new List<string>();
        foreach (var tab in new[] { shop._weaponShop!, shop._skinShop!, shop._trailShop! })
            foreach (var page in tab.pages)
            {
                var pill = page.GetComponent<RarityBanner>()!;
                Assert.True(pill.bannerImage!.Enabled && pill.bannerText!.Enabled, $"a page of {tab.Name} has no pill");
                titles.Add(pill.bannerText.text);
            }
        Assert.Equal(new[] { "COMMON", "LEGENDARY", "SKINS 1/2", "SKINS 2/2", "TRAILS 1/2", "TRAILS 2/2" }, titles);
    }

    [Fact]
    public void Without_a_filled_video_nothing_changes_and_the_next_tap_may_ask_again()
    {
        using var ads = new AdFixture(AdNetworkMode.NoFill);
        var shop = OpenShop(ads, 0);
        var tab = shop.CurrentTab!;
        var axe = tab.pages[0].items[5];
        // No video can fill: the get-coins button shows it cannot be used.
        ads.Run(3f);
        Assert.False(tab.GetCoinsRVBtn!.interactable);
        // The handler is called directly because the button is off. The tapped flag must be down
        // again afterwards, or it would still mark a request as pending.
        tab.WeaponAdLockedRV(axe);
        Assert.False(tab.tappedRVButton);
        Assert.Equal(0, ItemManager.Instance!.LookUpWeapon(5)!.adsProgress);
        Assert.True(ItemManager.Instance.LookUpWeapon(5)!.locked);
    }
}
