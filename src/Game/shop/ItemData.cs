/// <summary>The state of one item, saved as JSON with its six members in this order.</summary>
public class ItemData
{
    public EItemType type = EItemType.none;
    public int id;
    /// <summary>Won through rewarded ads or the weapon progression, never by the shop's random unlock.</summary>
    public bool adLocked;
    /// <summary>The player does not own the item yet.</summary>
    public bool locked = true;
    public int adsToUnlock;
    public int adsProgress;

    /// <summary>A record with the same six values.</summary>
    public ItemData Copy() => new()
    {
        type = type,
        id = id,
        adLocked = adLocked,
        locked = locked,
        adsToUnlock = adsToUnlock,
        adsProgress = adsProgress,
    };

    /// <summary>Takes the six values of <paramref name="other"/>.</summary>
    public void CopyFrom(ItemData other)
    {
        type = other.type;
        id = other.id;
        adLocked = other.adLocked;
        locked = other.locked;
        adsToUnlock = other.adsToUnlock;
        adsProgress = other.adsProgress;
    }

    public override string ToString() => $"{type} {id} ({(locked ? "locked" : "owned")}{(adLocked ? $", ads {adsProgress}/{adsToUnlock}" : "")})";
}

/// <summary>The saved state of every item, one list per kind, stored under "ItemUnlocks".</summary>
public class ShopSaveData
{
    public List<ItemData> weaponsData = new();
    public List<ItemData> skinsData = new();
    public List<ItemData> trailsData = new();
}
