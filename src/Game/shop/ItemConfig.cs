using Engine;
using Engine.UI;
using Quastel.Config;

/// <summary>
/// The authored data of one item: its pictures, its template and its catalogue record. Pictures are made on first
/// use (shop pictures are rendered from 3D templates, which needs the window's renderer to be installed) and made
/// again when another renderer was installed since.
/// </summary>
public class ItemConfig : INamedConfig
{
    private readonly Func<Sprite?>? _makeSprite;
    private readonly Func<Sprite?>? _makeUnlockSprite;
    private (IIconRenderer? by, Sprite? sprite) _spriteCache;
    private (IIconRenderer? by, Sprite? sprite) _unlockSpriteCache;

    public ItemConfig(ItemData data, Prefab? prefab, Func<Sprite?>? sprite, Func<Sprite?>? unlockSprite = null, string name = "")
    {
        _data = data;
        _prefab = prefab;
        _makeSprite = sprite;
        _makeUnlockSprite = unlockSprite;
        Name = name;
    }

    /// <summary>The asset's name; a collection names an unnamed member after its place.</summary>
    public string Name { get; set; }

    /// <summary>Short readable name of the item ("katana", "ember trail").</summary>
    public string DisplayName { get; init; } = "";

    /// <summary>Picture on the item's shop button.</summary>
    public Sprite? _sprite => Cached(ref _spriteCache, _makeSprite);

    /// <summary>Picture of the unlock and progression displays; none when the item has none.</summary>
    public Sprite? _unlockSprite => Cached(ref _unlockSpriteCache, _makeUnlockSprite);

    /// <summary>The item's template: the sword, an object holding the body mesh, or the trail effect.</summary>
    public Prefab? _prefab { get; }

    /// <summary>The catalogue record: type, id, ad lock and the starting lock and ad count.</summary>
    public ItemData _data { get; }

    private static Sprite? Cached(ref (IIconRenderer? by, Sprite? sprite) cache, Func<Sprite?>? make)
    {
        if (make is null) return null;
        var renderer = IconRenderer.Current;
        if (cache.sprite is null || !ReferenceEquals(cache.by, renderer)) cache = (renderer, make());
        return cache.sprite;
    }

    public override string ToString() => $"{Name} ({_data})";
}

/// <summary>A collection of item configs of one kind; its tools keep the members' type and id in step with it.</summary>
public class ItemConfigCollection : ConfigCollection<ItemConfig>
{
    public EItemType _itemType;
    private bool _listening;

    public ItemConfigCollection() { }

    public ItemConfigCollection(EItemType type, IEnumerable<ItemConfig> members) : base(members) => _itemType = type;

    public EItemType ItemType => _itemType;

    /// <summary>While enabled, updating the assets writes the collection's type into every member.</summary>
    public void OnEnable()
    {
        if (_listening) return;
        UpdateAssetsEvent.AddListener(SetItemType);
        _listening = true;
    }

    public void OnDisable()
    {
        if (!_listening) return;
        UpdateAssetsEvent.RemoveListener(SetItemType);
        _listening = false;
    }

    public void SetItemType()
    {
        foreach (var config in configs) config._data.type = _itemType;
    }

    /// <summary>Appends an item config and gives it its place as id and the collection's type.</summary>
    public override void AddAsset(object asset)
    {
        base.AddAsset(asset);
        var config = (ItemConfig)asset;
        config._data.id = configs.IndexOf(config);
        config._data.type = _itemType;
    }
}
