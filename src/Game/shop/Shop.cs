/*
 * Runs the shop screen by keeping one of three item tabs active and passing item records and the
 * equipped choice down to them. Start wires the tab buttons, gives each tab its reference to this
 * shop and opens the weapon tab. Every later switch goes through ShowTab, which hides the other
 * tabs, refreshes the records and then marks the equipped item. Item records come from
 * ItemManager, equipped ones from PlayerOutfitManager, and either may be absent.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The shop screen: the weapon, skin and trail tabs with their tab buttons, and the close button (wired to the
/// screen manager's <c>CloseShop</c>). Opening it refreshes every tab from the item manager.
/// </summary>
public class Shop : Behaviour
{
    public Button? _weaponShopBtn, _skinShopBtn, _trailShopBtn;
    public Button? _closeBtn;
    public Sprite? _selectedShopTabSpr, _notSelectedShopTabSpr;
    public ItemShop? _weaponShop, _skinShop, _trailShop;

    /// <summary>
    /// Set by Start; until then OnEnable refreshes nothing, as the tabs have no shop reference yet.
    /// </summary>
    private bool _started;

    /// <summary>The tab shown now.</summary>
    public ItemShop? CurrentTab { get; private set; }

    public override void OnEnable()
    {
        if (_started) UpdateShopItems();
    }

    public override void Start()
    {
        _started = true;
        _weaponShopBtn?.onClick.AddListener(ShowWeaponShop);
        _skinShopBtn?.onClick.AddListener(ShowSkinShop);
        _trailShopBtn?.onClick.AddListener(ShowTrailShop);
        foreach (var tab in Tabs()) tab.SetShopRef(this);
        ShowWeaponShop();
        UpdateShopItems();
        var outfit = PlayerOutfitManager.Instance;
        if (outfit is null) return;
        // ShowTab marks the equipped item only in the tab it opens, so the hidden tabs get theirs
        // here.
        _weaponShop?.SelectEquippedItem(outfit.equippedWeapon);
        _skinShop?.SelectEquippedItem(outfit.equippedSkin);
        _trailShop?.SelectEquippedItem(outfit.equippedTrail);
    }

    private IEnumerable<ItemShop> Tabs()
    {
        if (_weaponShop is not null) yield return _weaponShop;
        if (_skinShop is not null) yield return _skinShop;
        if (_trailShop is not null) yield return _trailShop;
    }

    /// <summary>
    /// The equipped record is looked up at each call, because SetItem replaces it with a new copy
    /// and a kept reference would go stale.
    /// </summary>
    public void ShowWeaponShop() => ShowTab(_weaponShop, _weaponShopBtn, o => o.equippedWeapon);
    public void ShowSkinShop() => ShowTab(_skinShop, _skinShopBtn, o => o.equippedSkin);
    public void ShowTrailShop() => ShowTab(_trailShop, _trailShopBtn, o => o.equippedTrail);

    private void ShowTab(ItemShop? tab, Button? button, Func<PlayerOutfitManager, ItemData> equipped)
    {
        foreach (var (other, otherButton) in new[] { (_weaponShop, _weaponShopBtn), (_skinShop, _skinShopBtn), (_trailShop, _trailShopBtn) })
        {
            // Skipping the chosen tab keeps it from being switched off and on again when it is
            // already showing.
            if (other == tab) continue;
            SetTabPicture(otherButton, _notSelectedShopTabSpr);
            other?.GameObject.SetActive(false);
        }
        SetTabPicture(button, _selectedShopTabSpr);
        tab?.GameObject.SetActive(true);
        CurrentTab = tab;
        UpdateShopItems();
        if (tab is not null && PlayerOutfitManager.Instance is { } outfit) tab.SelectEquippedItem(equipped(outfit));
    }

    private static void SetTabPicture(Button? button, Sprite? picture)
    {
        // Without a picture the button keeps the one it has.
        if (button?.GetComponent<Image>() is { } image && picture is not null) image.sprite = picture;
    }

    /// <summary>Refreshes the three tabs from the item manager's lists.</summary>
    public void UpdateShopItems()
    {
        // A list that is not loaded leaves its tab as it was.
        var manager = ItemManager.Instance;
        if (manager?.loadedSkinData is { } skins) _skinShop?.UpdateItems(skins);
        else Log.Info("Loaded skin data is null!");
        if (manager?.loadedWeaponData is { } weapons) _weaponShop?.UpdateItems(weapons);
        else Log.Info("Loaded weapon data is null!");
        if (manager?.loadedTrailData is { } trails) _trailShop?.UpdateItems(trails);
    }

    /// <summary>The close button and the tab buttons react again.</summary>
    public void EnableControls() => SetControls(true);

    /// <summary>Nothing but the running purchase reacts.</summary>
    public void DisableControls() => SetControls(false);

    private void SetControls(bool on)
    {
        foreach (var button in new[] { _closeBtn, _weaponShopBtn, _skinShopBtn, _trailShopBtn })
            if (button is not null) button.interactable = on;
    }
}
