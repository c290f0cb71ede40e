using BladeDuel.Tests.Services;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Shop;

/// <summary>The shop's rewarded buttons against the house ad network.</summary>
public sealed class ShopAdTests
{
    private static global::Shop OpenShop(AdFixture ads, int coins)
    {
        SavedState.Coins = coins;
        SavedState.Level = 4;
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
        var axe = tab.pages[0].items[5];

        tab.SelectItemEvent.Invoke(axe);
        // A second tap while the video is open asks for nothing more.
        tab.SelectItemEvent.Invoke(axe);
        Assert.True(ads.Host.RunUntil(() => ItemManager.Instance!.LookUpWeapon(5)!.adsProgress == 1, 60 * 20));
        ads.Run(1f);
        Assert.Equal(1, ItemManager.Instance!.LookUpWeapon(5)!.adsProgress);
        Assert.Equal("1/2", axe._adsToUnlockText!.text);
        Assert.Contains("events:rv_start", ads.Events());

        var getCoins = tab.GetCoinsRVBtn!;
        Assert.True(getCoins.GameObject.ActiveInHierarchy);
        ads.WaitLoaded();
        Assert.True(getCoins.interactable);
        getCoins.onClick.Invoke();
        Assert.True(ads.Host.RunUntil(() => GameManager.Instance!.coins == ShopScreenContent.GetCoinsReward, 60 * 20));
        ads.Run(1f);
        Assert.Equal(ShopScreenContent.GetCoinsReward, SavedState.Coins);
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
        tab.WeaponAdLockedRV(axe);
        Assert.False(tab.tappedRVButton);
        Assert.Equal(0, ItemManager.Instance!.LookUpWeapon(5)!.adsProgress);
        Assert.True(ItemManager.Instance.LookUpWeapon(5)!.locked);
    }
}
