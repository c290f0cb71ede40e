/*
 * Tests the shop's rules on a real interface: prices, purchase and roulette, paging, swiping,
 * weapons unlocked by videos, and equipping. Most tests call ShopFixture.Open with the coins they
 * need, act through clicks, drags or direct handler calls, run time forward, and then compare the
 * tiles with the item records and the saved state. The paging test builds a bare ItemShop instead,
 * and the price test needs no scene. Animations and repeat guards depend on time, so the
 * RunSeconds calls between steps are part of what is tested.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Shop;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so scenes are not shared. The shop is opened by
    /// the test itself because the starting coins differ.
    /// </summary>
    private readonly ShopFixture _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Purchases so far and the price of the next one: 500 plus 150 for each, so 3 gives 500 + 450
    /// = 950. The cap of 1250 is reached at 5. A negative count is priced like zero, and
    /// int.MaxValue shows that a huge count neither overflows nor passes the cap.
    /// </summary>
    public static TheoryData<int, int> Prices => new()
    {
        { 0, 500 }, { 1, 650 }, { 2, 800 }, { 3, 950 }, { 4, 1100 }, { 5, 1250 }, { 6, 1250 }, { 40, 1250 }, { int.MaxValue, 1250 }, { -3, 500 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_price_rises_with_each_purchase_up_to_its_cap(int bought, int price) => Assert.Equal(price, ItemShop.PriceFor(bought));

    [Fact]
    public void A_purchase_through_the_buttons_runs_the_roulette_and_saves_the_item()
    {
        // 1000 coins pay for one purchase at 500 but not for a second at 650, which lets the test
        // see the button go off.
        _s.Open(1000);
        var tab = _s.Tab;
        Assert.True(tab.isWeaponShop);
        Assert.True(tab.UnlockRandomBtn!.interactable);
        _s.ClickButton(ShopScreenContent.UnlockButtonName);

        // Four locked weapons on the first page: a real choice, so the roulette runs and the controls wait for it.
        Assert.True(tab.Purchasing);
        // The price is taken when the roulette starts, not when it stops.
        Assert.Equal(500, _s.Gm.coins);
        Assert.False(_s.Shop._closeBtn!.interactable);
        // Changing tabs during a purchase must do nothing, so the click is expected to leave the
        // same tab open.
        _s.Click(_s.Shop._skinShopBtn!);
        Assert.Same(tab, _s.Shop.CurrentTab);
        _s.F.RunSeconds(3f);

        Assert.False(tab.Purchasing);
        Assert.True(_s.Shop._closeBtn.interactable);
        var owned = ItemManager.Instance!.loadedWeaponData.Where(r => !r.locked).Select(r => r.id).ToList();
        Assert.Equal(2, owned.Count);
        // Weapon 0 is owned from the start, so the other unlocked record is the new one. Weapon 5
        // is unlocked by videos and must not be drawn, hence the range 1 to 4.
        int bought = owned.Single(id => id != 0);
        Assert.InRange(bought, 1, 4);
        Assert.Contains($"\"id\":{bought},\"adLocked\":false,\"locked\":false", SavedState.ItemUnlocks);
        Assert.Equal(1, SavedState.GetShopItemsBought(0));
        Assert.Equal(bought, PlayerOutfitManager.Instance!.equippedWeapon.id);
        Assert.Contains("Saved a new weapon!", _s.Lines);
        Assert.Equal("650", tab.unlockRandomPriceText!.text);
        // 500 left, the next one costs 650: the button stays off.
        Assert.False(tab.UnlockRandomBtn.interactable);
        Assert.Same(tab.currentlySelectedItem, tab.pages[0].items.Single(d => d.data.id == bought));

        // The other tabs count their own purchases.
        _s.Click(_s.Shop._skinShopBtn!);
        Assert.True(_s.Shop.CurrentTab!._id == 1);
        // The skin tab has sold nothing, so its price is still 500. The 500 coins left match it
        // exactly, and that is enough to turn the button on.
        Assert.Equal(500, _s.Shop.CurrentTab._currentUnlockPrice);
        Assert.True(_s.Shop.CurrentTab.UnlockRandomBtn!.interactable);

        _s.ClickButton(ShopScreenContent.CloseButtonName);
        Assert.Equal(EGameState.MainMenu, _s.Gm.state);
    }

    [Fact]
    public void A_purchase_reaches_the_disk_whole_before_the_roulette_runs_so_a_kill_never_splits_it()
    {
        _s.Open(600);
        var store = SettingsStore.Current!;
        var states = new List<(int Coins, int Bought, int Owned)>();
        (int, int, int) OnDisk()
        {
            // A new store on the same path reads the file itself, so the result cannot come from
            // values the live store holds only in memory.
            var disk = new SettingsStore(store.FilePath, SaveKeys.Rules);
            // Counts unlocked records by splitting the text. The quote before "locked" keeps
            // "adLocked":false from matching.
            return (disk.GetInt(SaveKeys.Coins), disk.GetInt(SaveKeys.ShopItemsBought(0)),
                disk.GetString(SaveKeys.ItemUnlocks).Split("\"locked\":false").Length - 1);
        }
        var before = OnDisk();
        // Subscribed after the baseline is read, so the list holds only the writes that follow the
        // tap.
        store.Flushed += () => states.Add(OnDisk());
        _s.ClickButton(ShopScreenContent.UnlockButtonName);

        // The roulette has only begun, yet the disk already holds the whole purchase: a kill now keeps it all.
        Assert.True(_s.Tab.Purchasing);
        Assert.Equal((600, 0, 0), before);
        // 500 paid, one purchase counted, the three starting items and the new one saved.
        var bought = (100, 1, 4);
        // Exactly one write is required. With two, a kill between them could leave the coins gone
        // and the item missing.
        Assert.Equal(bought, Assert.Single(states));
        _s.F.RunSeconds(3f);
        Assert.False(_s.Tab.Purchasing);
        // Whatever was saved after it (the equipped weapon) kept the purchase as it was.
        Assert.All(states, s => Assert.Equal(bought, s));
        var purchase = AnalyticsLog.Lines.Single(l => l.Contains("\"name\":\"purchase\""));
        Assert.Contains("\"price\":500,\"coins\":100", purchase);
        Assert.Matches("\"item\":\"weapon [1-4]\"", purchase);
    }

    /// <summary>Collection sizes → the page sizes a tab of six a page makes of them.</summary>
    public static TheoryData<int[], int[]> Paging => new()
    {
        { new[] { 8, 3 }, new[] { 6, 2, 3 } },
        { new[] { 6, 6 }, new[] { 6, 6 } },
        { new[] { 13 }, new[] { 6, 6, 1 } },
        { new[] { 0, 2 }, new[] { 2 } },
    };

    /// <summary>
    /// Collections never share a page: 8 and 3 become 6 + 2 and then 3, not 6 + 5. An empty
    /// collection makes no page, so 0 and 2 give a single page of 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paging))]
    public void Each_collection_starts_a_page_and_only_its_last_page_may_be_short(int[] collections, int[] pageSizes)
    {
        _s.F.Enter(2);
        // The shop's fields are filled inside the Construct callback, after the component is
        // added. The pages are expected as soon as Construct returns, with no frame run in
        // between.
        var tab = Runtime.Current.Construct(() =>
        {
            var canvas = UI.CreateCanvas("Canvas");
            var root = UI.CreateRect(canvas, "Pages", new Vector2(1000, 600));
            var dots = UI.CreateRect(canvas, "Dots", new Vector2(200, 40));
            var swiping = root.GameObject.AddComponent<PageSwiping>();
            var shop = canvas.GameObject.AddComponent<ItemShop>();
            // Ids run on across the collections, so the check for 0, 1, 2 and so on below shows
            // that paging neither loses nor reorders an item.
            int id = 0;
            foreach (int n in collections)
                shop.itemPages.Add(new ItemConfigCollection(EItemType.skin, Enumerable.Range(0, n).Select(_ => SmallCatalogue.Config(EItemType.skin, id++))));
            shop.shopPagePrefab = ShopScreenContent.PageTemplate;
            shop.pagesRoot = root.Transform;
            shop.pageIndicatorRoot = dots.Transform;
            shop.pageIndication = ShopScreenContent.DotTemplate;
            shop._pageSwiping = swiping;
            shop._id = 1;
            return shop;
        });
        Assert.Equal(pageSizes, tab.pages.Select(p => p.items.Count));
        Assert.Equal(pageSizes.Length, tab._pageSwiping!.totalPages);
        Assert.Equal(pageSizes.Length, tab.pageIndicatorRoot!.ChildCount);
        Assert.Equal(Enumerable.Range(0, pageSizes.Sum()), tab.pages.SelectMany(p => p.items).Select(d => d.data.id));
        // Pages sit one screen width apart.
        for (int i = 0; i < tab.pages.Count; i++)
            Assert.Equal(tab.horizontalPageSpacing * i, tab.pages[i].GetComponent<RectTransform>()!.anchoredPosition.X, 3);
    }

    [Fact]
    public void The_roulette_pauses_longer_each_step_then_stops_on_the_winner()
    {
        _s.Open(0);
        var displays = _s.Tab.pages[0].items.Take(5).ToList();
        var pauses = new List<float>();
        bool done = false;
        // The routine is stepped by hand, so no real time passes. Its real-time waits are
        // collected and any other yield is skipped.
        var routine = _s.Tab.RouletteSequence(displays, 2, () => done = true);
        while (routine.MoveNext())
            if (routine.Current is WaitForSecondsRealtime w) pauses.Add(w.Seconds);
        Assert.True(done);
        // Pauses grow by 0.01 from 0.16 until they stay at 0.20, and the last one is a separate
        // 0.15. Rounding hides the float error of the sums.
        Assert.Equal(new[] { 0.16f, 0.17f, 0.18f, 0.19f, 0.20f, 0.20f, 0.20f, 0.15f }, pauses.Select(p => MathF.Round(p, 3)));
        // The pulse starts at normal size, peaks at 1.4 halfway and is back at 1 when its argument
        // reaches 2.
        Assert.Equal(1f, ItemShop.PulseScale(0f));
        Assert.Equal(1.4f, ItemShop.PulseScale(1f), 4);
        Assert.Equal(1f, ItemShop.PulseScale(2f), 4);
    }

    [Fact]
    public void With_two_locked_items_in_view_the_purchase_is_immediate()
    {
        _s.Open(2000);
        _s.Click(_s.Shop._trailShopBtn!);
        var tab = _s.Tab;
        // A drag of 0.3 of the width is enough to turn the page. The purchase then draws from the
        // page in view, which holds trails 6 and up.
        _s.Drag(0.3f);
        Assert.Equal(1, tab._pageSwiping!.CurrentPage);
        _s.ClickButton(ShopScreenContent.UnlockButtonName);
        Assert.False(tab.Purchasing);
        Assert.Equal(1, tab.pages[1].items.Count(d => !d.data.locked));
        Assert.Equal(1, ItemManager.Instance!.loadedTrailData.Count(r => r.id >= 6 && !r.locked));
        Assert.DoesNotContain("Saved a new weapon!", _s.Lines);
        Assert.DoesNotContain("Saved a new skin!", _s.Lines);
        // The page in view holds one locked item now; a second purchase takes it, a third finds none and charges nothing.
        _s.ClickButton(ShopScreenContent.UnlockButtonName);
        // The two purchases cost 500 + 650, leaving 850 of 2000 coins. The third would cost 800,
        // so it is refused for want of an item and not of money. Calling UnlockRandom directly
        // bypasses the button's own state.
        int before = _s.Gm.coins;
        tab.UnlockRandom();
        Assert.Equal(before, _s.Gm.coins);
        Assert.Equal(2, SavedState.GetShopItemsBought(2));
    }

    /// <summary>Drag (fraction of the width, positive to the left), starting page → page after, and pages in all.</summary>
    public static TheoryData<float, int, int, int> Swipes => new()
    {
        { 0.15f, 0, 0, 2 },
        { -0.15f, 1, 1, 2 },
        { 0.25f, 0, 1, 2 },
        { 0.25f, 1, 1, 2 },
        { -0.25f, 1, 0, 2 },
        { -0.25f, 0, 0, 2 },
        { 0.2f, 0, 1, 3 },
        { 0.19f, 0, 0, 3 },
    };

    /// <summary>
    /// With three pages a drag of 0.2 of the width turns the page and 0.19 does not. Dragging
    /// beyond the first or last page stays where it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_drag_turns_the_page_past_the_threshold_and_snaps_back_otherwise(float drag, int from, int to, int total)
    {
        _s.Open(0);
        var swiping = _s.Tab._pageSwiping!;
        swiping.totalPages = total;
        var row = swiping.content!;
        // Read before any jump, so that positions below are measured from page 0.
        float page0 = row.anchoredPosition.X;
        if (from > 0) swiping.JumpTo(from);
        // Start and end lie evenly around the middle of a 540-wide screen: 0.25 goes from 337.5 to
        // 202.5, which is 135, a quarter of the width.
        swiping.EndDrag(270f + drag * 270f, 270f - drag * 270f, 540f);
        _s.F.RunSeconds(0.6f);
        Assert.Equal(to, swiping.CurrentPage);
        Assert.Equal(page0 - to * swiping.pageWidth, row.anchoredPosition.X, 3);
        var dots = swiping.pageIndicatorRoot!.Children.Select(c => c.GameObject.GetComponent<Image>()!.color).ToList();
        for (int i = 0; i < dots.Count; i++) Assert.Equal(i == to ? Color.White : new Color(0.5f, 0.5f, 0.5f), dots[i]);
    }

    [Fact]
    public void The_weapon_tab_hides_its_buttons_on_its_ad_page_only()
    {
        _s.Open(0);
        var tab = _s.Tab;
        Assert.True(tab.functionalityButtons!.ActiveSelf);
        Assert.Equal("COMMON", tab.pages[0].GetComponent<RarityBanner>()!.bannerText!.text);
        Assert.Equal("LEGENDARY", tab.pages[1].GetComponent<RarityBanner>()!.bannerText!.text);
        _s.Drag(0.3f);
        Assert.Equal(1, tab._pageSwiping!.CurrentPage);
        Assert.False(tab.functionalityButtons.ActiveSelf);
        _s.Drag(-0.3f);
        Assert.True(tab.functionalityButtons.ActiveSelf);

        // The skin tab's second page keeps its buttons, so hiding them depends on the page's items
        // and not on its number.
        _s.Click(_s.Shop._skinShopBtn!);
        _s.Drag(0.3f);
        Assert.Equal(1, _s.Tab._pageSwiping!.CurrentPage);
        Assert.True(_s.Tab.functionalityButtons!.ActiveSelf);

        // A rarity without a banner is logged and does not throw.
        tab.pages[0].GetComponent<RarityBanner>()!.SetRarityBanner(2);
        Assert.Contains("Can't find this rarity!", _s.Lines);
    }

    [Fact]
    public void Ad_weapons_count_watched_ads_once_per_success_and_unlock_at_the_target()
    {
        _s.Open(0);
        var tab = _s.Tab;
        var axe = tab.pages[0].items[5];
        var bought = tab.pages[0].items[1];
        Assert.Equal("0/2", axe._adsToUnlockText!.text);
        Assert.True(axe._button!.interactable);
        Assert.True(axe._lockedImage!.GameObject.ActiveSelf);
        // A locked item that is bought with coins is dimmed and cannot be tapped.
        Assert.False(bought._button!.interactable);
        Assert.Equal(0.5f, bought._itemImage!.color.a);

        tab.OnWeaponAdWatched(axe);
        // The second call comes at once and must not count. After the 0.6 seconds run below, the
        // next call counts again.
        tab.OnWeaponAdWatched(axe);
        Assert.Equal(1, ItemManager.Instance!.LookUpWeapon(5)!.adsProgress);
        Assert.Equal("1/2", axe._adsToUnlockText.text);
        Assert.True(axe._lockedImage.GameObject.ActiveSelf);
        Assert.True(axe._button.interactable);
        _s.F.RunSeconds(0.6f);

        tab.OnWeaponAdWatched(axe);
        var record = ItemManager.Instance.LookUpWeapon(5)!;
        Assert.False(record.locked);
        Assert.Equal(2, record.adsProgress);
        Assert.False(axe._lockedImage.GameObject.ActiveSelf);
        Assert.False(axe._adLockedImage!.GameObject.ActiveSelf);
        Assert.Equal(5, PlayerOutfitManager.Instance!.equippedWeapon.id);
        // Unlocking leaves adLocked true, so that flag tells how a weapon is won, and only locked
        // tells whether it is owned.
        Assert.Contains("\"id\":5,\"adLocked\":true,\"locked\":false,\"adsToUnlock\":2,\"adsProgress\":2", SavedState.ItemUnlocks);

        _s.F.RunSeconds(0.6f);
        // Enough time has passed for a call to count, so progress stays at 2 because the weapon is
        // already unlocked.
        tab.OnWeaponAdWatched(axe);
        Assert.Equal(2, ItemManager.Instance.LookUpWeapon(5)!.adsProgress);
    }

    [Fact]
    public void Equipping_an_owned_item_by_tapping_it()
    {
        _s.Open(0);
        // The record is changed before the skin tab is opened, so its tile has to pick up the
        // ownership when the tab is shown.
        ItemManager.Instance!.LookUpSkin(4)!.locked = false;
        _s.Click(_s.Shop._skinShopBtn!);
        _s.F.Frames(24);   // a look at the new page before the next tap
        var shadow = _s.Tab.pages[0].items[4];
        Assert.True(shadow._button!.interactable);
        _s.Click(shadow);
        Assert.Equal(4, PlayerOutfitManager.Instance!.equippedSkin.id);
        Assert.Same(shadow, _s.Tab.currentlySelectedItem);
        Assert.Same(ShopArtwork.SelectedTile, shadow.ButtonImage!.sprite);
        // Tile 0 must show the plain sprite, so that only the tapped one looks selected.
        Assert.Same(ShopArtwork.Tile, _s.Tab.pages[0].items[0].ButtonImage!.sprite);
    }
}
