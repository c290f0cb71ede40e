using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Morvane;
using Quastel.Config;

/// <summary>
/// One tab of the shop (weapons, skins or trails): its catalogue as swipeable pages of item buttons, the highlight
/// kept on the equipped item, the random unlock of a locked item of the page in view for a price that rises with
/// every purchase (with a roulette when there is a real choice), and the rewarded ads that unlock ad-locked weapons.
/// </summary>
public class ItemShop : Behaviour
{
    public List<ConfigCollection> itemPages = new();
    public Prefab? shopPagePrefab;
    public Transform? pagesRoot;
    public float horizontalPageSpacing = 100f;
    public float itemRotation = 70f;
    public float scaleFactor = 1.5f;
    public int numberOfItemsOnPage = 6;
    public Vector2 cellSize, cellSpacing, shopItemOffset;
    public int gridColumnsCount = 3;
    public Sprite? buttonSprite, selectedButtonSprite;
    public Sprite? lockedSprite, adLockedSprite;
    public Button? UnlockRandomBtn;
    public Button? GetCoinsRVBtn;
    public Text? unlockRandomPriceText;
    public int _startPrice = 500, _priceIncrement = 150, _maxPrice = 1250;
    public int _currentUnlockPrice;
    public int _itemsBought;
    public int _id;
    public List<ShopPage> pages = new();
    public Transform? pageIndicatorRoot;
    public Prefab? pageIndication;
    public readonly GameEvent<ShopItemDisplay> SelectItemEvent = new();
    public ShopItemDisplay? currentlySelectedItem;
    public PageSwiping? _pageSwiping;
    public Shop? _shopRef;
    public bool tappedRVButton;
    public bool isWeaponShop;
    public GameObject? functionalityButtons;
    /// <summary>The kind of item the tab sells.</summary>
    public EItemType itemType = EItemType.weapon;

    /// <summary>Seconds after a rewarded success during which another one is ignored.</summary>
    public const float RewardDebounceSeconds = 0.5f;
    public const string RewardPlacement = "RewardWeapon";

    /// <summary>Raised when a purchase has finished, with the bought item's display.</summary>
    public readonly GameEvent<ShopItemDisplay> PurchaseFinished = new();

    private GameManager? _listenedGame;
    private bool _started;

    /// <summary>A purchase (roulette) is running.</summary>
    public bool Purchasing { get; private set; }

    public override void Awake()
    {
        _itemsBought = SavedState.GetShopItemsBought(_id);
        CalculatePrice();
        BuildPages();
        if (_pageSwiping is not null)
        {
            _pageSwiping.itemShop = this;
            _pageSwiping.pageWidth = horizontalPageSpacing;
        }
    }

    public override void Start()
    {
        _started = true;
        ShowRarityBanners();
        OnSwipeEnded();
    }

    public override void OnEnable()
    {
        UnlockRandomBtn?.onClick.AddListener(UnlockRandom);
        SelectItemEvent.AddListener(OnSelect);
        _listenedGame = GameManager.Existing;
        _listenedGame?.coinAmountChangeEvent.AddListener(OnCoinsChanged);
        ApplyButtonState();
        if (_started) OnSwipeEnded();
    }

    public override void OnDisable()
    {
        UnlockRandomBtn?.onClick.RemoveListener(UnlockRandom);
        SelectItemEvent.RemoveListener(OnSelect);
        _listenedGame?.coinAmountChangeEvent.RemoveListener(OnCoinsChanged);
        _listenedGame = null;
    }

    public void SetShopRef(Shop shop) => _shopRef = shop;

    /// <summary>Price of the next random unlock: rises by the increment with every purchase, up to the cap.</summary>
    public static int PriceFor(int itemsBought, int start = 500, int increment = 150, int max = 1250)
    {
        long price = start + (long)increment * Math.Max(itemsBought, 0);
        return (int)Math.Clamp(price, start, Math.Max(start, max));
    }

    private void CalculatePrice()
    {
        _currentUnlockPrice = PriceFor(_itemsBought, _startPrice, _priceIncrement, _maxPrice);
        if (unlockRandomPriceText is not null) unlockRandomPriceText.text = _currentUnlockPrice.ToString(CultureInfo.InvariantCulture);
    }

    private static int Coins => GameManager.Existing?.coins ?? 0;

    private void OnCoinsChanged(int _) => ApplyButtonState();

    /// <summary>The random unlock can be bought exactly when the balance covers the price.</summary>
    public void ApplyButtonState()
    {
        if (UnlockRandomBtn is not null && !Purchasing) UnlockRandomBtn.interactable = Coins >= _currentUnlockPrice;
    }

    public void RemoveAllPages()
    {
        foreach (var page in pages)
            if (page.IsAlive) GameObject.Destroy(page.GameObject);
        if (pageIndicatorRoot is not null)
            for (int i = pageIndicatorRoot.ChildCount - 1; i >= 0; i--) GameObject.Destroy(pageIndicatorRoot.GetChild(i).GameObject);
        pages.Clear();
    }

    private bool _pagesBuilt;

    /// <summary>Builds the pages once, before the tab is first shown (the scene's builder calls it), so an opened
    /// shop never shows an empty card while its items are made.</summary>
    public void BuildPages()
    {
        if (_pagesBuilt) return;
        _pagesBuilt = true;
        horizontalPageSpacing = Canvas.ReferenceSize.X;
        CreatePages();
    }

    public void CreatePages()
    {
        RemoveAllPages();
        int counter = 0;
        var buffer = new List<ItemConfig>();
        foreach (var collection in itemPages)
        {
            foreach (var member in collection.List)
            {
                if (member is not ItemConfig config) continue;
                buffer.Add(config);
                if (buffer.Count == numberOfItemsOnPage)
                {
                    if (CreatePage(buffer, counter)) counter++;
                    buffer.Clear();
                }
            }
            if (buffer.Count > 0)
            {
                if (CreatePage(buffer, counter)) counter++;
                buffer.Clear();
            }
        }
        ShowRarityBanners();
        if (_pageSwiping is not null) _pageSwiping.totalPages = counter;
    }

    private static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    private bool CreatePage(List<ItemConfig> configs, int counter)
    {
        if (shopPagePrefab is null || pagesRoot is null) return false;
        var go = shopPagePrefab.Instantiate(pagesRoot);
        if (go.GetComponent<RectTransform>() is { } placed) placed.anchoredPosition += new Vector2(horizontalPageSpacing * counter, 0f);
        var page = go.GetComponent<ShopPage>();
        if (page is null) return false;
        if (page.grid is { } grid)
        {
            grid.constraint = GridConstraint.FixedColumnCount;
            grid.constraintCount = gridColumnsCount;
            if (!IsZero(cellSize)) grid.cellSize = cellSize;
            if (!IsZero(cellSpacing)) grid.spacing = cellSpacing;
        }
        if (!IsZero(shopItemOffset)) page.itemDisplayImageOffset = shopItemOffset;
        if (go.GetComponent<RectTransform>() is { } rect)
        {
            rect.anchorMin = Vector2.Zero;
            rect.anchorMax = new Vector2(1f, 0.95f);
            rect.sizeDelta = Vector2.Zero;
        }
        page.CreateItems(configs, buttonSprite, lockedSprite, adLockedSprite, itemRotation, scaleFactor, this);
        pages.Add(page);
        if (pageIndication is not null && pageIndicatorRoot is not null)
        {
            var dot = pageIndication.Instantiate(pageIndicatorRoot);
            if (dot.GetComponent<Image>() is { } image) image.color = counter == 0 ? Color.White : new Color(0.5f, 0.5f, 0.5f);
        }
        return true;
    }

    private void ShowRarityBanners()
    {
        for (int i = 0; i < pages.Count; i++)
        {
            if (pages[i].GetComponent<RarityBanner>() is not { } pill) continue;
            if (isWeaponShop) pill.SetRarityBanner(i);
            else pill.SetTitle(itemType == EItemType.trail ? "TRAILS" : "SKINS", i, pages.Count);
        }
    }

    /// <summary>Refreshes every display from the item manager's list of this tab's kind.</summary>
    public void UpdateItems(List<ItemData> newData)
    {
        for (int i = 0; i < pages.Count; i++)
            for (int j = 0; j < pages[i].items.Count; j++)
            {
                int index = j + i * numberOfItemsOnPage;
                if (index < newData.Count) pages[i].items[j].UpdateData(newData[index]);
            }
    }

    /// <summary>Highlights the equipped item and equips it again.</summary>
    public void SelectEquippedItem(ItemData data)
    {
        currentlySelectedItem?.Deselect(buttonSprite);
        foreach (var page in pages)
            foreach (var display in page.items)
                if (display.data.id == data.id)
                {
                    OnSelect(display);
                    return;
                }
    }

    private void OnSelect(ShopItemDisplay display)
    {
        if (display.data.locked && display.data.adLocked)
        {
            WeaponAdLockedRV(display);
            return;
        }
        // A locked item (shown dimmed) is never equipped, even when a tap reaches it.
        if (display.data.locked) return;
        Highlight(display);
        PlayerOutfitManager.Instance?.SetItem(display.data.type, display.data.id);
    }

    private void Highlight(ShopItemDisplay display)
    {
        currentlySelectedItem?.Deselect(buttonSprite);
        currentlySelectedItem = display;
        display.Select(selectedButtonSprite);
    }

    /// <summary>The page in view.</summary>
    public ShopPage? PageInView
    {
        get
        {
            int page = _pageSwiping?.CurrentPage ?? 0;
            return page >= 0 && page < pages.Count ? pages[page] : null;
        }
    }

    /// <summary>Buys a random locked item of the page in view (nothing when there is none).</summary>
    public void UnlockRandom()
    {
        if (Purchasing) return;
        var locked = PageInView?.GetLockedItems() ?? new List<ShopItemDisplay>();
        if (locked.Count == 0) return;
        // The button is off below the price; a stray call must not buy on credit either.
        if (Coins < _currentUnlockPrice)
        {
            Log.Warning($"A random unlock for {_currentUnlockPrice} coins was asked with only {Coins}; nothing was bought.");
            ApplyButtonState();
            return;
        }
        int winner = Rand.Range(0, locked.Count);
        var chosen = locked[winner];
        int price = _currentUnlockPrice, paid = 0;
        // The item is decided before the roulette runs: the coins, the tab's count and the item reach the disk in
        // one flush, so a kill at any moment leaves either no purchase or the whole one.
        SavedState.WriteTogether(() =>
        {
            paid = GameManager.Instance?.SubtractCoins(price) ?? 0;
            _itemsBought++;
            SavedState.SetShopItemsBought(_id, _itemsBought);
            BookItem(chosen);
        });
        CoinLedger.Purchase(chosen.data, paid, Coins);

        Purchasing = true;
        _shopRef?.DisableControls();
        if (_pageSwiping is not null) _pageSwiping.Enabled = false;
        if (GetCoinsRVBtn is not null) GetCoinsRVBtn.interactable = false;
        if (locked.Count >= 3)
        {
            if (UnlockRandomBtn is not null) UnlockRandomBtn.interactable = false;
            StartCoroutine(RouletteSequence(locked, winner, () => FinishPurchase(locked[winner])));
        }
        else FinishPurchase(locked[winner]);
    }

    private void FinishPurchase(ShopItemDisplay winner)
    {
        winner.Unlock();
        Purchasing = false;
        _shopRef?.EnableControls();
        if (_pageSwiping is not null) _pageSwiping.Enabled = true;
        if (GetCoinsRVBtn?.GetComponent<RVSpinner>() is { } readiness) readiness.UpdateState();
        else if (GetCoinsRVBtn is not null) GetCoinsRVBtn.interactable = true;

        PlayerOutfitManager.Existing?.unlockItemEvent.Invoke(winner.data.type);
        SelectItemEvent.Invoke(winner);
        // The listener is off while the tab is hidden; the purchase still equips and highlights.
        if (!Enabled || !GameObject.ActiveInHierarchy) OnSelect(winner);
        CalculatePrice();
        ApplyButtonState();
        PurchaseFinished.Invoke(winner);
    }

    // The item manager's record of the winner is unlocked and saved (inside the purchase's one flush); the
    // display shows it only when the roulette stops.
    private static void BookItem(ShopItemDisplay winner)
    {
        var manager = ItemManager.Instance;
        var record = manager?.LookUp(winner.data.type, winner.data.id);
        switch (winner.data.type)
        {
            case EItemType.none:
                Log.Info("Item type is none!");
                break;
            default:
                if (record is not null) record.locked = false;
                if (winner.data.type == EItemType.skin) Log.Info("Saved a new skin!");
                else if (winner.data.type == EItemType.weapon) Log.Info("Saved a new weapon!");
                break;
        }
        manager?.SaveDataToDisk();
    }

    /// <summary>Pulses along the locked items, one more pass slowing down, and stops on the winner.</summary>
    public IEnumerator RouletteSequence(List<ShopItemDisplay> lockedItems, int randomUnlockId, Action onComplete)
    {
        float wait = 0.15f;
        for (int j = 0; j < lockedItems.Count; j++)
        {
            Pulse(lockedItems[j], wait);
            wait += 0.01f;
            yield return new WaitForSecondsRealtime(wait);
        }
        for (int j = 0; j < lockedItems.Count; j++)
        {
            Pulse(lockedItems[j], wait);
            if (j == randomUnlockId)
            {
                yield return new WaitForSecondsRealtime(0.15f);
                onComplete();
                yield break;
            }
            yield return new WaitForSecondsRealtime(wait);
        }
    }

    /// <summary>Scale of a roulette pulse at tween value <paramref name="value"/> (0 → 2): up to 1.4 and back.</summary>
    public static float PulseScale(float value) => MathUtil.Lerp(1f, 1.4f, Math.Clamp(PingPong(value, 1f), 0f, 1f));

    private static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        if (m < 0f) m += 2f * length;
        return length - MathF.Abs(m - length);
    }

    private static void Pulse(ShopItemDisplay display, float seconds)
    {
        new Tween().SetStart(0f).SetEnd(2f).SetTime(seconds).SetEase(Tween.Ease.InOutCirc).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) =>
            {
                if (display.IsAlive) display.SetPulse(PulseScale(v));
            })
            .SetOnComplete(() =>
            {
                if (display.IsAlive) display.SetPulse(1f);
            });
    }

    /// <summary>Asks for one rewarded ad toward an ad-locked weapon.</summary>
    public void WeaponAdLockedRV(ShopItemDisplay item)
    {
        if (tappedRVButton || AdManager.Instance is not { } ads) return;
        ads.ShowRewarded(RewardPlacement, () => OnWeaponAdWatched(item), () => tappedRVButton = false);
    }

    /// <summary>One rewarded ad watched toward <paramref name="item"/>'s weapon; a second success within the
    /// debounce counts nothing.</summary>
    public void OnWeaponAdWatched(ShopItemDisplay item)
    {
        if (tappedRVButton) return;
        tappedRVButton = true;
        var manager = ItemManager.Instance;
        var record = manager?.LookUpWeapon(item.data.id);
        if (record is not null)
        {
            if (record.adsProgress < item.data.adsToUnlock) record.adsProgress++;
            if (record.adsProgress == item.data.adsToUnlock)
            {
                record.locked = false;
                Highlight(item);
                PlayerOutfitManager.Instance?.SetItem(EItemType.weapon, item.data.id);
            }
            item.UpdateData(record);
            manager!.SaveDataToDisk();
        }
        if (GameObject.ActiveInHierarchy) StartCoroutine(Utils.DelayAction(() => tappedRVButton = false, RewardDebounceSeconds));
        else tappedRVButton = false;
    }

    /// <summary>The action buttons show on every page but the weapon tab's second (its ad-only page).</summary>
    public void OnSwipeEnded()
    {
        if (functionalityButtons is null) return;
        bool hide = isWeaponShop && _pageSwiping?.CurrentPage == 1;
        functionalityButtons.SetActive(!hide);
    }
}
