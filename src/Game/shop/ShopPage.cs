/*
 * Builds a page's item buttons from configs and keeps them in one list. CreateItems instantiates
 * the template once per config, fills the display found in it and subscribes it to the tab.
 * GetLockedItems later filters those same displays.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>One page of a shop tab: its item buttons laid out in a grid.</summary>
public class ShopPage : Behaviour
{
    public GridLayoutGroup? grid;
    public Prefab? itemPrefab;
    public List<ShopItemDisplay> items = new();
    public Vector2 itemDisplaySize;
    public Vector2 itemDisplayImageOffset;

    /// <summary>
    /// Counts a vector shorter than 0.00001 as unset, so the template's own size or offset stays.
    /// </summary>
    private static bool IsZero(Vector2 v) => v.LengthSquared() < 1e-10f;

    /// <summary>One display per config, in order.</summary>
    public void CreateItems(IReadOnlyList<ItemConfig> itemsList, Sprite? buttonSprite, Sprite? lockedSprite, Sprite? adLockedSprite,
        float itemRotation, float scaleFactor, ItemShop shop)
    {
        if (itemPrefab is null)
        {
            Log.Warning($"The shop page {GameObject.Name} has no item template; it shows no items.");
            return;
        }
        var parent = grid is not null ? grid.Transform : Transform;
        foreach (var config in itemsList)
        {
            var go = itemPrefab.Instantiate(parent);
            // The display may sit on the template's root or on a child, even an inactive one.
            var display = go.GetComponent<ShopItemDisplay>() ?? go.GetComponentInChildren<ShopItemDisplay>(true);
            if (display is null)
            {
                Log.Warning($"The item template {itemPrefab.Name} has no item display.");
                GameObject.Destroy(go);
                continue;
            }
            if (!IsZero(itemDisplaySize)) display.SetSize(itemDisplaySize);
            // Must come before SetInfo, which reads the offset to place the picture's anchor.
            if (!IsZero(itemDisplayImageOffset)) display._imageOffset = itemDisplayImageOffset;
            display.SetInfo(config._data, config._sprite, buttonSprite, lockedSprite, adLockedSprite, itemRotation, scaleFactor);
            display.Subscribe(shop);
            // Displays are appended, so a second call adds to the earlier ones.
            items.Add(display);
        }
    }

    /// <summary>The displays whose item is locked and not ad-locked: what the random unlock draws from.</summary>
    public List<ShopItemDisplay> GetLockedItems() => items.Where(d => d.data.locked && !d.data.adLocked).ToList();
}
