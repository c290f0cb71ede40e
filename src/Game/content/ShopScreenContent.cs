/*
 * Builds the shop's interface tree in code and wires its parts together. Build puts a Shop
 * component on a given panel, adds the close button, title, coin balance and card, then calls Tab
 * once per item type for weapons, skins and trails. Tab makes an ItemShop with its sliding pages,
 * page dots and action buttons, and hands it the page and dot templates. A page template in turn
 * carries the item template, so the chain runs from shop to tab to page to item. AddMenuButton is
 * separate and makes the menu's button that opens the shop.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>The shop screen of a level scene: the card with its three tabs, pages, page dots and action buttons; the
/// fighter shows above it through the shop camera.</summary>
public static class ShopScreenContent
{
    /// <summary>
    /// The tab row, page and button offsets below are worked out against this size, so changing it
    /// means checking them again.
    /// </summary>
    private static readonly Vector2 CardSize = new(1040f, 1060f);

    public const string CloseButtonName = "ShopCloseButton";
    public const string UnlockButtonName = "UnlockRandomButton";
    public const string MenuButtonName = "ShopButton";

    /// <summary>Coins a watched video pays on the get-coins button.</summary>
    public const int GetCoinsReward = 250;
    /// <summary>
    /// Given to both the RewardedCoinsButton and the RewardProvider on the get-coins button, so the
    /// two name the same placement.
    /// </summary>
    public const string GetCoinsPlacement = "ShopCoins";

    /// <summary>
    /// The component's object must already have a RectTransform; a missing one is not checked for
    /// and would fail at the caller's next use.
    /// </summary>
    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// Fills the Shop's fields as the parts are made and returns it with its three tabs inactive.
    /// The panel gains a new Shop on each call, so call it once per panel.
    /// </summary>
    public static Shop Build(RectTransform panel, UIManager manager)
    {
        var shop = panel.GameObject.AddComponent<Shop>();
        var close = UI.CreateButton(panel, CloseButtonName, "X", new Vector2(130, 130), UiPalette.Navy, default, 72f);
        GameKeys.Bind(close, ShortcutRole.Back);
        Rect(close).Anchor(new(0f, 1f), new(0f, 1f), new(40, -60), new(130, 130));
        // Closing goes through the UIManager rather than the Shop, just as the menu button opens
        // the shop through it.
        close.onClick.AddListener(manager.CloseShop);
        shop._closeBtn = close;

        var title = UI.CreateText(panel, "ShopTitle", "SHOP", 110f, new(600, 150), Color.White);
        title.outlineWidth = 8f;
        title.outlineColor = UiPalette.Navy;
        title.RectTransform.Anchor(new(0.5f, 1f), new(0.5f, 1f), new(0, -50), new(600, 150));
        CoinPill(panel);

        var card = UI.CreateImage(panel, "ShopCard", CardSize, Color.White, default, 60f);
        card.outlineWidth = 10f;
        card.outlineColor = UiPalette.SkyBlue;
        // Hangs from the bottom centre, 24 units up, while the title, close button and coin
        // balance hang from the top edge, so a taller panel widens the gap between them.
        card.RectTransform.Anchor(new(0.5f, 0f), new(0.5f, 0f), new(0, 24), CardSize);

        shop._selectedShopTabSpr = ShopArtwork.TabOn;
        shop._notSelectedShopTabSpr = ShopArtwork.TabOff;
        // Tabs are 300 wide and 330 apart, which leaves 30 between neighbours. The row spans 960
        // of the card's 1040, so 40 stays free at each side.
        shop._weaponShopBtn = TabButton(card, "WeaponsTab", "WEAPONS", -330f);
        shop._skinShopBtn = TabButton(card, "SkinsTab", "SKINS", 0f);
        shop._trailShopBtn = TabButton(card, "TrailsTab", "TRAILS", 330f);

        // The ids 0, 1 and 2 follow the left-to-right order of the tab buttons. Keep type,
        // collection and button in step when adding or moving a tab.
        shop._weaponShop = Tab(card, "WeaponShop", 0, EItemType.weapon, ItemCatalogue.Weapons, weapons: true);
        shop._skinShop = Tab(card, "SkinShop", 1, EItemType.skin, ItemCatalogue.Skins, weapons: false);
        shop._trailShop = Tab(card, "TrailShop", 2, EItemType.trail, ItemCatalogue.Trails, weapons: false);
        return shop;
    }

    /// <summary>The menu's shop button, at the left edge below the level number.</summary>
    public static Button AddMenuButton(RectTransform menu, UIManager manager)
    {
        // Made with an empty label, then the text is set on the child named "Label". The lookup
        // relies on CreateButton making that child even for an empty text.
        var button = UI.CreateButton(menu, MenuButtonName, "", new Vector2(220, 240), UiPalette.SkyBlue, default, 50f);
        Rect(button).Anchor(new(0f, 1f), new(0f, 1f), new(40, -470), new(220, 240));
        var label = button.Transform.Find("Label")!.GameObject;
        label.GetComponent<Text>()!.text = "SHOP";
        // The insets run left, bottom, right, top: 12 below and 170 above leave a strip from 12 to
        // 70 in the 240 high button. The bag, 150 high and 26 above the middle, starts at 71, just
        // over the text.
        label.GetComponent<RectTransform>()!.Stretch(10, 12, 10, 170);
        var bag = UI.CreateImage(button, "Bag", new Vector2(150, 150), Color.White, new Vector2(0, 26), 0f, ShopArtwork.MenuBag());
        bag.raycastTarget = false;
        bag.preserveAspect = true;
        button.onClick.AddListener(manager.OpenShop);
        return button;
    }

    /// <summary>
    /// Pinned to the panel's top right corner. Inside the 320 wide pill the icon hangs from the
    /// left end and the amount from the right end, so the digits grow towards the icon.
    /// </summary>
    private static void CoinPill(RectTransform parent)
    {
        var coins = UI.CreateImage(parent, "ShopCoinBalance", new(320, 110), UiPalette.Navy, default, 55f);
        coins.raycastTarget = false;
        coins.outlineWidth = 6f;
        coins.outlineColor = UiPalette.SkyBlue;
        coins.RectTransform.Anchor(new(1f, 1f), new(1f, 1f), new(-40, -70), new(320, 110));
        var icon = UI.CreateImage(coins, "CoinIcon", new(96, 96), Color.White, default, 0f, SpriteLibrary.Get("coin"));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        icon.RectTransform.Anchor(new(0f, 0.5f), new(0f, 0.5f), new(10, 0), new(96, 96));
        var amount = UI.CreateText(coins, "CoinAmount", "0", 64f, new(190, 100), Color.White, default, TextAnchor.MiddleRight);
        amount.RectTransform.Anchor(new(1f, 0.5f), new(1f, 0.5f), new(-28, 0), new(190, 100));
        // The box is only 190 wide, so a long balance has to shrink to fit instead of running over
        // the icon.
        amount.bestFit = true;
        // The text starts at "0"; CoinCount holds the reference through which the balance can be
        // shown.
        coins.GameObject.AddComponent<CoinCount>().textMesh = amount;
    }

    /// <summary>
    /// The x offset is measured from the card's top centre. The button comes back with the
    /// unselected plate and no listener of its own; Build stores it on the Shop.
    /// </summary>
    private static Button TabButton(Image card, string name, string label, float x)
    {
        var button = UI.CreateButton(card, name, label, new(300, 112), Color.White, default, 54f);
        var image = button.GetComponent<Image>()!;
        image.sprite = ShopArtwork.TabOff;
        // The plate sprite already has its rounded corners and darker lower rim drawn in, so the
        // image's own outline and corner rounding are turned off.
        image.outlineWidth = 0f;
        image.cornerRadius = 0f;
        Rect(button).Anchor(new(0.5f, 1f), new(0.5f, 1f), new(x, -34), new(300, 112));
        return button;
    }

    /// <summary>
    /// Makes one whole tab under the card: settings first, then the page viewport, the dots and the
    /// action buttons. The weapons flag sets isWeaponShop and picks the page template.
    /// </summary>
    private static ItemShop Tab(Image card, string name, int id, EItemType type, ItemConfigCollection[] collections, bool weapons)
    {
        var area = UI.CreateRect(card, name, Vector2.Zero);
        // Keeps the card's top 160 units for the tab buttons, which end at 34 + 112 = 146. The
        // 1060 high card leaves this area 900 high.
        area.Stretch(0, 0, 0, 160);
        var shop = area.GameObject.AddComponent<ItemShop>();
        shop._id = id;
        shop.itemType = type;
        shop.isWeaponShop = weapons;
        shop.itemPages.AddRange(collections);
        shop.numberOfItemsOnPage = ItemCatalogue.ItemsPerPage;
        // Three columns take 3 x 262 + 2 x 30 = 846 units of the 1020 wide viewport. Two rows take
        // 2 x 262 + 22 = 546 of the 600 left under a page's title; a third row would not fit, so
        // check ItemsPerPage when changing the cells.
        shop.gridColumnsCount = 3;
        shop.cellSize = new(262, 262);
        shop.cellSpacing = new(30, 22);
        shop.itemRotation = 0f;
        // A standing body is tall and thin in its square picture; it may reach over the tile's inner margin.
        shop.scaleFactor = type == EItemType.skin ? 1.3f : 1f;
        shop.buttonSprite = ShopArtwork.Tile;
        shop.selectedButtonSprite = ShopArtwork.SelectedTile;
        shop.lockedSprite = ShopArtwork.Lock;
        shop.adLockedSprite = ShopArtwork.AdBadge;
        shop.shopPagePrefab = weapons ? WeaponPageTemplate : PageTemplate;

        // The still viewport takes the drags and clips the row of pages that slides inside it.
        var viewport = UI.CreateImage(area, "PageViewport", Vector2.Zero, new Color(1f, 1f, 1f, 0f));
        // Anchored along the area's top edge: the width is the parent's less 20, and the height a
        // fixed 680. That leaves 220 of the area's 900 below it for the dots and buttons.
        viewport.RectTransform.anchorMin = new(0f, 1f);
        viewport.RectTransform.anchorMax = new(1f, 1f);
        viewport.RectTransform.pivot = new(0.5f, 1f);
        viewport.RectTransform.sizeDelta = new(-20f, 680f);
        viewport.RectTransform.anchoredPosition = new(0f, 0f);
        viewport.GameObject.AddComponent<RectMask>();
        var row = UI.CreateRect(viewport, "Pages", Vector2.Zero);
        row.Stretch();
        var swiping = viewport.GameObject.AddComponent<PageSwiping>();
        swiping.content = row;
        // The shop's page root and the swiper's content must be the same row, or dragging would
        // move something other than the pages.
        shop.pagesRoot = row.Transform;
        shop._pageSwiping = swiping;

        // A navy pill behind the dots, so the white one reads on the white card.
        var dotsBack = UI.CreateImage(area, "PageDotsBack", new(120, 38), UiPalette.Navy, default, 19f);
        dotsBack.raycastTarget = false;
        // The pill is centred 211 above the bottom and 38 high, so it starts at 192, just over the
        // button row, which ends at 30 + 160 = 190.
        dotsBack.RectTransform.Anchor(new(0.5f, 0f), new(0.5f, 0.5f), new(0, 211), new(120, 38));
        var dots = UI.CreateRect(area, "PageDots", new(400, 30));
        // Shares the pill's anchor and offset, so move both together. Three dots of 26 with gaps
        // of 18 take 114 and fit the 120 wide pill; a fourth would need 158 and stick out.
        dots.Anchor(new(0.5f, 0f), new(0.5f, 0.5f), new(0, 211), new(400, 30));
        var dotsLayout = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
        dotsLayout.spacing = 18f;
        dotsLayout.childAlignment = TextAnchor.MiddleCenter;
        dotsLayout.childForceExpandWidth = false;
        dotsLayout.childForceExpandHeight = false;
        shop.pageIndicatorRoot = dots.Transform;
        shop.pageIndication = DotTemplate;
        // Shop and swiper get the same root, so both work on one set of dots.
        swiping.pageIndicatorRoot = dots.Transform;

        // Within the 1000 wide row the unlock button spans -485 to 115 and the get-coins button
        // 135 to 495, leaving 20 between them.
        var buttons = UI.CreateRect(area, "ShopButtons", new(1000, 160));
        buttons.Anchor(new(0.5f, 0f), new(0.5f, 0f), new(0, 30), new(1000, 160));
        shop.functionalityButtons = buttons.GameObject;
        var unlock = UI.CreateButton(buttons, UnlockButtonName, "", new(600, 150), UiPalette.Orange, new(-185, 0), 50f);
        GameKeys.Bind(unlock, ShortcutRole.Primary);
        unlock.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.text = "UNLOCK RANDOM";
        var label = unlock.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!;
        // The label stays 60 above the button's bottom edge to make room for the coin and price,
        // which are centred 34 below the middle.
        label.Stretch(20, 60, 20, 8);
        var priceIcon = UI.CreateImage(unlock, "PriceCoin", new(60, 60), Color.White, new(-60, -34), 0f, SpriteLibrary.Get("coin"));
        priceIcon.preserveAspect = true;
        priceIcon.raycastTarget = false;
        var price = UI.CreateText(unlock, "Price", "500", 54f, new(200, 66), Color.White, new(40, -34));
        price.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        shop.UnlockRandomBtn = unlock;
        shop.unlockRandomPriceText = price;

        var getCoins = UI.CreateButton(buttons, "GetCoinsButton", "", new(360, 150), UiPalette.Green, new(315, 0), 50f);
        getCoins.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.text = "+" + GetCoinsReward;
        getCoins.Transform.Find("Label")!.GameObject.GetComponent<RectTransform>()!.Stretch(110, 8, 20, 8);
        var video = UI.CreateImage(getCoins, "Video", new(90, 68), Color.White, new(-110, 0), 0f, ShopArtwork.Video);
        video.raycastTarget = false;
        // The label, this component and the RewardProvider take the amount from the one constant,
        // so the number shown and the numbers set here change together.
        var rewarded = getCoins.GameObject.AddComponent<RewardedCoinsButton>();
        rewarded.coins = GetCoinsReward;
        rewarded.placement = GetCoinsPlacement;
        // The watched video's coins fly from the middle of the screen to the counter, 5 coins each.
        var drop = getCoins.GameObject.AddComponent<CoinSpawner>();
        drop.coinPrefab = RewardTemplates.DropCoin;
        var provider = getCoins.GameObject.AddComponent<RewardProvider>();
        provider._coinSpawner = drop;
        provider._coinRewardAmount = GetCoinsReward;
        provider._placement = GetCoinsPlacement;
        // Greyed out while no video is ready, as on the win screen: a live-looking button that does nothing confuses.
        var readiness = getCoins.GameObject.AddComponent<RVSpinner>();
        // Lists the icon and the label but not the button's own plate.
        readiness.contents = new[] { video.GameObject, getCoins.Transform.Find("Label")!.GameObject };
        shop.GetCoinsRVBtn = getCoins;

        // The three tabs fill the same area of the card, so they leave here hidden; one has to be
        // activated before its items show.
        area.GameObject.SetActive(false);
        return shop;
    }

    /// <summary>One dot of the page indicator.</summary>
    public static readonly Prefab DotTemplate = new("PageDot", go =>
    {
        go.Layer = UI.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new(26, 26);
        var image = go.AddComponent<Image>();
        image.sprite = ShopArtwork.Dot;
        image.raycastTarget = false;
        // Dark rim so a white dot reads on the white card.
        image.outlineWidth = 0f;
    });

    /// <summary>
    /// The recipe reads ItemTemplate, which is declared further down, so it must not run until the
    /// class's static fields have been set.
    /// </summary>
    public static readonly Prefab PageTemplate = new("ShopPage", go => BuildPage(go, false));
    public static readonly Prefab WeaponPageTemplate = new("WeaponShopPage", go => BuildPage(go, true));

    /// <summary>
    /// Fills a bare object as one shop page: a grid for the items with a title pill above it. The
    /// RectTransform has to be added first, because the grid and the pill are parented to it.
    /// </summary>
    private static void BuildPage(GameObject go, bool banner)
    {
        go.Layer = UI.Layer;
        go.AddComponent<RectTransform>();
        var page = go.AddComponent<ShopPage>();
        var gridRect = UI.CreateRect(go.GetComponent<RectTransform>()!, "Grid", Vector2.Zero);
        // The 80 units kept free at the top match the title pill exactly: 6 of offset plus 74 of
        // height.
        gridRect.Stretch(0, 0, 0, 80);
        var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
        grid.childAlignment = TextAnchor.MiddleCenter;
        page.grid = grid;
        page.itemPrefab = ItemTemplate;
        // Every page has its title pill: the rarity on weapon pages, the tab and page on the others.
        var ribbon = UI.CreateImage(go.GetComponent<RectTransform>()!, "RarityBanner", new(520, 74), UiPalette.SkyBlue, default, 37f);
        ribbon.raycastTarget = false;
        ribbon.RectTransform.Anchor(new(0.5f, 1f), new(0.5f, 1f), new(0, -6), new(520, 74));
        var text = UI.CreateText(ribbon, "RarityText", "COMMON", 50f, new(500, 70), Color.White);
        text.shadowColor = new Color(0f, 0f, 0f, 0.3f);
        var rarity = go.AddComponent<RarityBanner>();
        rarity.bannerImage = ribbon;
        rarity.bannerText = text;
        rarity.commonRarity = UiPalette.SkyBlueDark;
        rarity.legendaryRarity = UiPalette.Orange;
        // Only the two drawing components are switched off and the objects stay active, so showing
        // the title means enabling both image and text.
        ribbon.Enabled = false;
        text.Enabled = false;
    }

    /// <summary>One item button: tile, picture, lock, ad badge and counter.</summary>
    public static readonly Prefab ItemTemplate = new("ShopItem", go =>
    {
        go.Layer = UI.Layer;
        var rt = go.AddComponent<RectTransform>();
        // The parts below are placed by insets and corner anchors, so they follow the tile if it
        // is resized. The picture is 246 wide at this size and 218 in a 262 cell.
        rt.sizeDelta = new(290, 290);
        var tile = go.AddComponent<Image>();
        tile.sprite = ShopArtwork.Tile;
        var button = go.AddComponent<Button>();
        button.targetGraphic = tile;
        var display = go.AddComponent<ShopItemDisplay>();
        display._button = button;

        var picture = UI.CreateImage(rt, "ItemImage", Vector2.Zero, Color.White);
        picture.RectTransform.Stretch(22, 22, 22, 22);
        picture.raycastTarget = false;
        display._itemImage = picture;

        var locked = UI.CreateImage(rt, "Lock", new(96, 96), Color.White);
        // Lock, ad badge and counter sit in three different corners. In a 262 wide tile the
        // counter ends at 144 and the lock starts at 154, so enlarging either soon makes them
        // touch.
        locked.RectTransform.Anchor(new(1f, 0f), new(1f, 0f), new(-12, 12), new(96, 96));
        locked.raycastTarget = false;
        locked.preserveAspect = true;
        display._lockedImage = locked;

        var ad = UI.CreateImage(rt, "AdBadge", new(104, 78), Color.White);
        ad.RectTransform.Anchor(new(0f, 1f), new(0f, 1f), new(12, -12), new(104, 78));
        ad.raycastTarget = false;
        ad.preserveAspect = true;
        display._adLockedImage = ad;

        var counter = UI.CreateText(rt, "AdsToUnlock", "0/0", 48f, new(130, 64), UiPalette.Navy);
        counter.RectTransform.Anchor(new(0f, 0f), new(0f, 0f), new(14, 12), new(130, 64));
        display._adsToUnlockText = counter;
    });
}
