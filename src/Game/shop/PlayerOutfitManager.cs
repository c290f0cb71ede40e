using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

/// <summary>One row of the outfit's catalogue: the collections of one kind of item.</summary>
public class ItemsData
{
    public EItemType type;
    public List<ItemConfigCollection> itemConfigs = new();
}

/// <summary>
/// What the player has equipped: the weapon, skin and trail, kept under "EquippedWeapon", "EquippedSkin" and
/// "EquippedTrail". It hands the fight the equipped templates, re-dresses the live player fighter when the choice
/// changes, and plays a short effect on the player when an item is unlocked. The shop and the win screen only offer
/// owned items; a saved choice of an item the player does not own is put back to the first item when read.
/// </summary>
public class PlayerOutfitManager : Singleton<PlayerOutfitManager>
{
    public List<ItemsData> items = new();
    public ItemData equippedSkin = new();
    public ItemData equippedWeapon = new();
    public ItemData equippedTrail = new();
    public Prefab? unlockEffect;
    public readonly GameEvent<EItemType> unlockItemEvent = new();

    /// <summary>Seconds an unlock effect stays.</summary>
    public const float UnlockEffectSeconds = 2f;

    public override void Awake()
    {
        // Made on demand without a catalogue (a test, a scene without one): the run's catalogue stands in.
        if (items.Count == 0) FillFromItemManager();
        equippedSkin = ReadEquipped(SaveKeys.EquippedSkin, EItemType.skin);
        equippedWeapon = ReadEquipped(SaveKeys.EquippedWeapon, EItemType.weapon);
        equippedTrail = ReadEquipped(SaveKeys.EquippedTrail, EItemType.trail);
        unlockItemEvent.AddListener(PlayUnlockEffect);
    }

    public override void OnDestroy() => unlockItemEvent.RemoveListener(PlayUnlockEffect);

    private void FillFromItemManager()
    {
        if (ItemManager.Instance is not { } manager) return;
        items.Add(new ItemsData { type = EItemType.weapon, itemConfigs = manager._defaultWeaponConfigs });
        items.Add(new ItemsData { type = EItemType.skin, itemConfigs = manager._defaultSkinConfigs });
        items.Add(new ItemsData { type = EItemType.trail, itemConfigs = manager._defaultTrailConfigs });
    }

    // A stored record that does not parse, or names an item this catalogue lacks, falls back to the first item.
    private ItemData ReadEquipped(string key, EItemType type)
    {
        string text = SettingsStore.Current?.GetString(key, "") ?? "";
        var first = GetItemList(type).FirstOrDefault()?._data.Copy() ?? new ItemData { type = type };
        if (string.IsNullOrEmpty(text)) return first;
        if (!JsonRecord.TryRead<ItemData>(text, SaveJson.Default, out var record) || record is null)
        {
            Log.Warning($"The saved \"{key}\" could not be read; the first {type} is equipped instead.");
            return first;
        }
        if (record.type == type && FindConfig(type, record.id) is null)
        {
            Log.Warning($"The saved \"{key}\" names {type} {record.id}, which the catalogue lacks; the first {type} is equipped instead.");
            return first;
        }
        // An item the player does not own (an edited or older save) is not worn: the first item is, and saved so.
        if (record.type == type && ItemManager.Instance?.LookUp(type, record.id) is { locked: true })
        {
            Log.Warning($"The saved \"{key}\" names {type} {record.id}, which the player does not own; the first {type} is equipped instead.");
            Store(key, first);
            return first;
        }
        return record;
    }

    /// <summary>Members of the first collection of the first row of that kind.</summary>
    public List<ItemConfig> GetItemList(EItemType type)
    {
        var row = items.FirstOrDefault(r => r.type == type);
        return row is { itemConfigs.Count: > 0 } ? row.itemConfigs[0].configs : new List<ItemConfig>();
    }

    private ItemConfig? FindConfig(EItemType type, int id)
    {
        var row = items.FirstOrDefault(r => r.type == type);
        if (row is null) return null;
        foreach (var collection in row.itemConfigs)
            foreach (var config in collection.Configs)
                if (config._data.id == id) return config;
        return null;
    }

    private ItemConfig? EquippedConfig(ItemData equipped, EItemType type)
    {
        if (equipped.type == type && FindConfig(type, equipped.id) is { } found) return found;
        return GetItemList(type).FirstOrDefault() ?? FindConfig(type, 0);
    }

    /// <summary>Sword template of the equipped weapon.</summary>
    public Prefab? EquippedWeaponPrefab => EquippedConfig(equippedWeapon, EItemType.weapon)?._prefab;

    /// <summary>Body mesh of the equipped skin; none keeps the body template's own.</summary>
    public Mesh? EquippedSkinMesh => SkinLook(EquippedSkinConfig())?.Mesh;

    /// <summary>Body colour of the equipped skin (its template's tint); none keeps the body's own.</summary>
    public Color? EquippedSkinTint => SkinLook(EquippedSkinConfig())?.Tint;

    /// <summary>Trail template of the equipped trail; none for no trail.</summary>
    public Prefab? EquippedTrailPrefab => EquippedConfig(equippedTrail, EItemType.trail)?._prefab;

    private ItemConfig? EquippedSkinConfig()
    {
        if (equippedSkin.type != EItemType.skin) Log.Info("getting default skin instead of equipped one");
        return EquippedConfig(equippedSkin, EItemType.skin);
    }

    /// <summary>Equips an item of the kind's first collection, stores the choice and dresses the player fighter.</summary>
    public void SetItem(EItemType type, int id)
    {
        var row = items.FirstOrDefault(r => r.type == type);
        if (row is null)
        {
            Log.Info(string.Format("no data for item type {0}", type));
            return;
        }
        if (row.itemConfigs.Count == 0) return;
        var config = row.itemConfigs[0].Configs.FirstOrDefault(c => c._data.id == id);
        if (config is null)
        {
            Log.Warning($"There is no {type} with id {id} in the first collection; nothing was equipped.");
            return;
        }
        var player = PlayerFighter();
        switch (type)
        {
            case EItemType.trail:
                Store(SaveKeys.EquippedTrail, config._data);
                equippedTrail = config._data.Copy();
                player?.sword?.SetTrail(config._prefab);
                break;
            case EItemType.skin:
                Store(SaveKeys.EquippedSkin, config._data);
                equippedSkin = config._data.Copy();
                if (SkinLook(config) is { } look) player?.player?.SetMesh(look.Mesh, look.Tint);
                break;
            case EItemType.weapon:
                if (config._prefab is null) return;
                Store(SaveKeys.EquippedWeapon, config._data);
                equippedWeapon = config._data.Copy();
                FightManager.Existing?.EquipSword();
                break;
        }
    }

    private static void Store(string key, ItemData data)
    {
        var store = SettingsStore.Current;
        if (store is null) return;
        store.SetString(key, JsonRecord.Write(data, SaveJson.Default));
        store.Flush();
    }

    private static FightManager.FighterData? PlayerFighter()
    {
        var fighters = FightManager.Existing?.fighters;
        return fighters is { Length: > 0 } ? fighters[0] : null;
    }

    private void PlayUnlockEffect(EItemType type)
    {
        var fighter = PlayerFighter();
        Vector3? place = type switch
        {
            EItemType.weapon or EItemType.trail => fighter?.sword is { IsAlive: true } s ? s.Transform.Position : null,
            EItemType.skin => fighter?.hips is { } hips && !hips.GameObject.IsDestroyed ? hips.Position : null,
            _ => null,
        };
        if (place is not { } at || unlockEffect is null) return;
        var effect = unlockEffect.Instantiate(at, MathUtil.FromEuler(90f, 0f, 0f));
        GameObject.Destroy(effect, UnlockEffectSeconds);
    }

    /// <summary>The mesh and tint of the first skinned mesh in a skin's template.</summary>
    public sealed record Look(Mesh Mesh, Color? Tint);

    private static readonly ConditionalWeakTable<Prefab, Look?> Looks = new();

    /// <summary>The look of a skin config's template, read once per template.</summary>
    public static Look? SkinLook(ItemConfig? config)
    {
        if (config?._prefab is not { } template) return null;
        if (Looks.TryGetValue(template, out var known)) return known;
        var look = ReadLook(template);
        Looks.AddOrUpdate(template, look);
        return look;
    }

    // Built under an inactive stage so nothing of it wakes; gone at the end of the frame.
    private static Look? ReadLook(Prefab template)
    {
        GameObject? stage = null;
        try
        {
            var instance = Runtime.Current.Construct(() =>
            {
                stage = new GameObject("SkinStage");
                stage.SetActive(false);
                return template.Instantiate(Vector3.Zero, Quaternion.Identity, stage.Transform);
            });
            var renderer = instance.GetComponent<SkinnedMeshRenderer>() ?? instance.GetComponentInChildren<SkinnedMeshRenderer>(true);
            if (renderer?.sharedMesh is not { } mesh) return null;
            var material = renderer.sharedMaterial;
            Color? tint = material is not null && material.HasProperty(Player.ColorTint) ? material.GetColor(Player.ColorTint) : null;
            return new Look(mesh, tint);
        }
        finally
        {
            if (stage is not null) GameObject.Destroy(stage);
        }
    }
}
