using Engine;
using Engine.UI;

/// <summary>
/// The run's item state: one record per catalogue item and kind, merged with the player's saved state at creation
/// and saved back as JSON under "ItemUnlocks". Every part of the game that owns, unlocks or counts items goes
/// through these lists. One manager lives across scene loads; a second one destroys itself.
/// </summary>
public class ItemManager : Behaviour
{
    private static ItemManager? _instance;
    private static int _instanceRuntime;

    /// <summary>The live manager, or null when none was created in this run.</summary>
    public static ItemManager? Instance
    {
        get => _instance is { IsAlive: true } live && _instanceRuntime == Runtime.Current.Id ? live : null;
        private set
        {
            _instance = value;
            _instanceRuntime = Runtime.Current.Id;
        }
    }

    public List<ItemConfigCollection> _defaultWeaponConfigs = new();
    public List<ItemConfigCollection> _defaultSkinConfigs = new();
    public List<ItemConfigCollection> _defaultTrailConfigs = new();

    public readonly List<ItemData> loadedWeaponData = new();
    public readonly List<ItemData> loadedSkinData = new();
    public readonly List<ItemData> loadedTrailData = new();

    /// <summary>Creates the run's manager over a catalogue (or returns the live one, which keeps its own).</summary>
    public static ItemManager Create(IEnumerable<ItemConfigCollection> weapons, IEnumerable<ItemConfigCollection> skins,
        IEnumerable<ItemConfigCollection> trails)
    {
        if (Instance is { } live) return live;
        return Runtime.Current.Construct(() =>
        {
            var manager = new GameObject("ItemManager").AddComponent<ItemManager>();
            manager._defaultWeaponConfigs.AddRange(weapons);
            manager._defaultSkinConfigs.AddRange(skins);
            manager._defaultTrailConfigs.AddRange(trails);
            return manager;
        });
    }

    public override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        LoadDataFromMemory();
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Appends one fresh record per catalogue config, weapons then skins then trails, in catalogue order.</summary>
    public void GetDefaultItemDataLists()
    {
        Append(_defaultWeaponConfigs, loadedWeaponData);
        Append(_defaultSkinConfigs, loadedSkinData);
        Append(_defaultTrailConfigs, loadedTrailData);

        static void Append(List<ItemConfigCollection> collections, List<ItemData> into)
        {
            foreach (var collection in collections)
                foreach (var config in collection.Configs)
                    into.Add(config._data.Copy());
        }
    }

    /// <summary>
    /// Builds the defaults and merges the saved state into them: only <c>locked</c> and <c>adsProgress</c> come from
    /// the save. A damaged save keeps every record it still holds; a record saved twice counts as owned when either
    /// copy says so; the starting weapon is always owned.
    /// </summary>
    public void LoadDataFromMemory()
    {
        GetDefaultItemDataLists();
        string text = SavedState.ItemUnlocks;
        if (string.IsNullOrEmpty(text)) return;

        var saved = ItemSaveReader.Read(text);
        var problems = saved.problems;
        Merge(saved.weapons, loadedWeaponData, "weapon", problems);
        Merge(saved.skins, loadedSkinData, "skin", problems);
        Merge(saved.trails, loadedTrailData, "trail", problems);
        if (loadedWeaponData.Count > 0 && loadedWeaponData[0].locked)
        {
            loadedWeaponData[0].locked = false;
            problems.Add("the starting weapon was saved as locked");
        }
        if (problems.Count > 0)
            Log.Warning("The saved item state was damaged or out of date (" + string.Join("; ", problems)
                + "); every item that could be read was kept and the others have their defaults.");
    }

    private static void Merge(List<ItemSaveReader.Entry> saved, List<ItemData> loaded, string kind, List<string> problems)
    {
        var seen = new HashSet<int>();
        int unknown = 0;
        foreach (var entry in saved)
        {
            var record = loaded.Find(r => r.id == entry.id);
            if (record is null)
            {
                unknown++;
                continue;
            }
            bool again = !seen.Add(entry.id);
            if (again) problems.Add($"{kind} {entry.id} was saved more than once");
            if (entry.locked is { } locked) record.locked = again ? record.locked && locked : locked;
            if (entry.adsProgress is { } progress)
            {
                int clamped = Math.Clamp(progress, 0, Math.Max(record.adsToUnlock, 0));
                record.adsProgress = again ? Math.Max(record.adsProgress, clamped) : clamped;
            }
        }
        if (unknown > 0) problems.Add($"{unknown} saved {kind} record(s) are no longer in the catalogue");
    }

    /// <summary>Stores the three lists under "ItemUnlocks" and flushes at once.</summary>
    public void SaveDataToDisk()
    {
        var data = new ShopSaveData { weaponsData = loadedWeaponData, skinsData = loadedSkinData, trailsData = loadedTrailData };
        SavedState.ItemUnlocks = JsonRecord.Write(data, SaveJson.Default);
    }

    public ItemData? LookUpWeapon(int id) => loadedWeaponData.Find(r => r.id == id);
    public ItemData? LookUpSkin(int id) => loadedSkinData.Find(r => r.id == id);
    public ItemData? LookUpTrail(int id) => loadedTrailData.Find(r => r.id == id);

    /// <summary>The record of any kind; none for <c>none</c> or an unknown id.</summary>
    public ItemData? LookUp(EItemType type, int id) => type switch
    {
        EItemType.weapon => LookUpWeapon(id),
        EItemType.skin => LookUpSkin(id),
        EItemType.trail => LookUpTrail(id),
        _ => null,
    };

    /// <summary>The loaded list of one kind; none for <c>none</c>.</summary>
    public List<ItemData>? ListOf(EItemType type) => type switch
    {
        EItemType.weapon => loadedWeaponData,
        EItemType.skin => loadedSkinData,
        EItemType.trail => loadedTrailData,
        _ => null,
    };

    /// <summary>The catalogue config of a kind and id (first match across the kind's collections).</summary>
    public ItemConfig? GetConfig(EItemType type, int id)
    {
        var collections = type switch
        {
            EItemType.weapon => _defaultWeaponConfigs,
            EItemType.skin => _defaultSkinConfigs,
            EItemType.trail => _defaultTrailConfigs,
            _ => null,
        };
        return collections is null ? null : FirstConfig(collections, id);
    }

    public Prefab? GetTrailPrefab(ItemData trail) => FirstConfig(_defaultTrailConfigs, trail.id)?._prefab;

    /// <summary>Weapons that are both locked and ad-locked: what the weapon progression can still hand out.</summary>
    public int CountLockedWeapons() => loadedWeaponData.Count(r => r.locked && r.adLocked);

    public bool AllWeaponsUnlocked() => CountLockedWeapons() == 0;

    public int CountLockedTrails() => loadedTrailData.Count(r => r.locked);

    public bool AllTrailsUnlocked() => CountLockedTrails() == 0;

    /// <summary>A random locked, ad-locked weapon other than the one at <paramref name="previousId"/> whenever another
    /// exists; never the starting weapon; none when no such weapon is left.</summary>
    public ItemData? GetNextLockedWeapon(int previousId)
    {
        if (CountLockedWeapons() == 0) return null;
        var candidates = new List<ItemData>();
        for (int i = 1; i < loadedWeaponData.Count; i++)
            if (loadedWeaponData[i].locked && loadedWeaponData[i].adLocked) candidates.Add(loadedWeaponData[i]);
        if (candidates.Count == 0) return null;
        if (previousId >= 0 && previousId < loadedWeaponData.Count && candidates.Count > 1)
            candidates.Remove(loadedWeaponData[previousId]);
        return candidates[Rand.Range(0, candidates.Count)];
    }

    /// <summary>A random locked trail; none when every trail is owned.</summary>
    public ItemData? GetNextLockedTrail()
    {
        if (CountLockedTrails() == 0) return null;
        var locked = loadedTrailData.Where(r => r.locked).ToList();
        return locked[Rand.Range(0, locked.Count)];
    }

    /// <summary>The trail's unlock picture, else its shop picture.</summary>
    public Sprite? GetTrailSpriteById(int id) => FirstConfig(_defaultTrailConfigs, id) is { } c ? c._unlockSprite ?? c._sprite : null;

    /// <summary>The weapon's unlock picture; none when it has none.</summary>
    public Sprite? GetWeaponSpriteById(int id) => FirstConfig(_defaultWeaponConfigs, id)?._unlockSprite;

    public void PrintAllWeaponStatuses()
    {
        foreach (var w in loadedWeaponData) Log.Info("Id: " + w.id + " " + (w.locked ? "locked" : "unlocked"));
    }

    /// <summary>Every item of every kind owned, then saved (the developer menu's "unlock all").</summary>
    public void UnlockAllItems()
    {
        foreach (var list in new[] { loadedSkinData, loadedWeaponData, loadedTrailData })
            foreach (var r in list) r.locked = false;
        SaveDataToDisk();
    }

    private static ItemConfig? FirstConfig(List<ItemConfigCollection> collections, int id)
    {
        foreach (var collection in collections)
            foreach (var config in collection.Configs)
                if (config._data.id == id) return config;
        return null;
    }
}
