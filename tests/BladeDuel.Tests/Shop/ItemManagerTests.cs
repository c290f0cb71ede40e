/*
 * Tests how an ItemManager merges a saved unlock text into the item catalogue, answers questions
 * about locked items and writes the state back. SmallCatalogue supplies fixed weapons, skins and
 * trails, and its Manager method hands them to ItemManager.Create. The saved text is taken from
 * SavedState.ItemUnlocks, so a test must set it before asking for a manager. ItemManagerTests
 * keeps a ScreenFixture for the length of each test and collects warnings from the static Log.
 */
using BladeDuel.Tests.Screens;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Shop;

/// <summary>A small catalogue: four weapons (0 starter, 1 bought, 2 and 3 ad-locked), two skins, two trails.</summary>
public static class SmallCatalogue
{
    public static readonly Prefab Blade = new("TestBlade", _ => { });
    public static readonly Sprite Picture = new("picture", new SpriteArt(4, 4));
    public static readonly Sprite UnlockPicture = new("unlock", new SpriteArt(4, 4));

    /// <summary>
    /// The prefab and the shop picture are shared by all the configs, so tests can compare them by
    /// reference. Without unlockPicture the unlock source is null, which the picture fallback test
    /// needs.
    /// </summary>
    public static ItemConfig Config(EItemType type, int id, bool adLocked = false, bool locked = true, int ads = 0, bool unlockPicture = false) =>
        new(new ItemData { type = type, id = id, adLocked = adLocked, locked = locked, adsToUnlock = ads }, Blade,
            () => Picture, unlockPicture ? () => UnlockPicture : null);

    /// <summary>
    /// With the default count, id 0 is owned, id 1 is locked without ads, and ids 2 and 3 are
    /// ad-locked at three ads each. A count of 5 adds an id 4 like the last two.
    /// </summary>
    public static ItemConfigCollection[] Weapons(int count = 4) => new[]
    {
        new ItemConfigCollection(EItemType.weapon, Enumerable.Range(0, count).Select(i =>
            i == 0 ? Config(EItemType.weapon, 0, locked: false) : Config(EItemType.weapon, i, adLocked: i >= 2, ads: i >= 2 ? 3 : 0))),
    };

    public static ItemConfigCollection[] Skins() => new[]
    {
        new ItemConfigCollection(EItemType.skin, new[] { Config(EItemType.skin, 0, locked: false), Config(EItemType.skin, 1) }),
    };

    public static ItemConfigCollection[] Trails() => new[]
    {
        new ItemConfigCollection(EItemType.trail, new[] { Config(EItemType.trail, 0, locked: false), Config(EItemType.trail, 1, unlockPicture: true) }),
    };

    public static ItemManager Manager(int weapons = 4) => ItemManager.Create(Weapons(weapons), Skins(), Trails());
}

public sealed class ItemManagerTests : IDisposable
{
    private readonly ScreenFixture _f = new();
    private readonly List<string> _warnings = new();

    /// <summary>
    /// Log.LineWritten is static, so Dispose must remove the handler, or it would go on receiving
    /// lines from later tests.
    /// </summary>
    public ItemManagerTests() => Log.LineWritten += OnLine;

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        _f.Dispose();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) _warnings.Add(text);
    }

    /// <summary>
    /// Builds one weapon record just as the save writes it, so it serves both as input and as
    /// expected text. W(2, true, true, 3, 1) is weapon 2, ad-locked and still locked, with 1 of 3
    /// ads watched.
    /// </summary>
    private static string W(int id, bool adLocked, bool locked, int ads, int progress) =>
        $"{{\"type\":1,\"id\":{id},\"adLocked\":{(adLocked ? "true" : "false")},\"locked\":{(locked ? "true" : "false")},\"adsToUnlock\":{ads},\"adsProgress\":{progress}}}";

    [Fact]
    public void The_saved_text_has_every_member_in_order_without_white_space()
    {
        // The two edits touch different members, locked and adsProgress. The untouched items must
        // be written as well, at their defaults.
        var m = SmallCatalogue.Manager();
        m.LookUpWeapon(1)!.locked = false;
        m.LookUpWeapon(2)!.adsProgress = 2;
        m.SaveDataToDisk();

        string expected = "{\"weaponsData\":["
            + W(0, false, false, 0, 0) + "," + W(1, false, false, 0, 0) + "," + W(2, true, true, 3, 2) + "," + W(3, true, true, 3, 0)
            + "],\"skinsData\":[{\"type\":2,\"id\":0,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0},"
            + "{\"type\":2,\"id\":1,\"adLocked\":false,\"locked\":true,\"adsToUnlock\":0,\"adsProgress\":0}],"
            + "\"trailsData\":[{\"type\":3,\"id\":0,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0},"
            + "{\"type\":3,\"id\":1,\"adLocked\":false,\"locked\":true,\"adsToUnlock\":0,\"adsProgress\":0}]}";
        Assert.Equal(expected, SavedState.ItemUnlocks);
        // Written through at once: a fresh store on the same file reads it back.
        Assert.Equal(expected, new SettingsStore(Path.Combine(_f.Dir, "settings.json")).GetString(SaveKeys.ItemUnlocks, ""));
    }

    /// <summary>Saved text → the weapons' (locked, adsProgress) after loading, and whether a warning is due.</summary>
    public static TheoryData<string, string, string, bool> Saves => new()
    {
        // The catalogue grew: weapon 3 is new and takes its defaults.
        { "catalogue grew", "{\"weaponsData\":[" + W(0, false, false, 0, 0) + "," + W(1, false, false, 0, 0) + "," + W(2, true, true, 3, 1) + "]}",
          "0:owned 1:owned 2:locked/1 3:locked/0", false },
        // adLocked and adsToUnlock come from the catalogue even when the save says otherwise.
        { "catalogue changed flags", "{\"weaponsData\":[" + W(1, true, true, 9, 5) + "," + W(2, false, false, 0, 2) + "]}",
          "0:owned 1:locked 2:owned/2 3:locked/0", false },
        // The catalogue shrank: a record of weapon 7 is ignored.
        { "catalogue shrank", "{\"weaponsData\":[" + W(7, false, false, 0, 0) + "," + W(1, false, false, 0, 0) + "]}",
          "0:owned 1:owned 2:locked/0 3:locked/0", true },
        // Truncated in the middle of the third record: the two before it stand.
        { "truncated", "{\"weaponsData\":[" + W(1, false, false, 0, 0) + "," + W(2, true, true, 3, 2) + ",{\"type\":1,\"id\":3,\"adLo",
          "0:owned 1:owned 2:locked/2 3:locked/0", true },
        // Members of the wrong type leave that member at its default, the rest of the record is used.
        { "wrong types", "{\"weaponsData\":[{\"id\":1,\"locked\":\"no\",\"adsProgress\":[1]},{\"id\":\"2\",\"locked\":true,\"adsProgress\":\"x\"},{\"id\":{},\"locked\":false}],\"skinsData\":7}",
          "0:owned 1:locked 2:locked/0 3:locked/0", true },
        // The same weapon saved twice is owned when either copy says so.
        { "duplicates", "{\"weaponsData\":[" + W(1, false, false, 0, 0) + "," + W(1, false, true, 0, 0) + "," + W(2, true, true, 3, 2) + "," + W(2, true, true, 3, 1) + "]}",
          "0:owned 1:owned 2:locked/2 3:locked/0", true },
        // The starting weapon is always owned, and ad counts stay within 0..adsToUnlock.
        { "starter locked, counts out of range", "{\"weaponsData\":[" + W(0, false, true, 0, 0) + "," + W(2, true, true, 3, 99) + "," + W(3, true, true, 3, -4) + "]}",
          "0:owned 1:locked 2:locked/3 3:locked/0", true },
        { "not JSON", "locked everything", "0:owned 1:locked 2:locked/0 3:locked/0", true },
        { "JSON of another shape", "[1,2,3]", "0:owned 1:locked 2:locked/0 3:locked/0", true },
    };

    /// <summary>
    /// In the changed-flags case weapon 2 is saved as owned with adsToUnlock 0 and progress 2; the
    /// catalogue's limit of 3 applies, so the result is 2:owned/2. In the out-of-range case a
    /// progress of 99 becomes 3 and -4 becomes 0. Records missing from a shorter save raise no
    /// warning, whereas unknown, repeated or malformed ones do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void A_saved_state_merges_into_the_catalogue(string why, string saved, string expected, bool warns)
    {
        SavedState.ItemUnlocks = saved;
        var m = SmallCatalogue.Manager();

        // Progress is printed just for ad-locked records, so a bought weapon reads 1:owned and an
        // ad weapon 2:locked/1.
        string Describe(ItemData r) => $"{r.id}:{(r.locked ? "locked" : "owned")}" + (r.adLocked ? $"/{r.adsProgress}" : "");
        Assert.True(expected == string.Join(" ", m.loadedWeaponData.Select(Describe)), why + ": " + string.Join(" ", m.loadedWeaponData.Select(Describe)));
        // These checks hold for all the cases: the catalogue decides which records exist, their
        // order and their ad settings, whatever the save says.
        Assert.Equal(new[] { 0, 1, 2, 3 }, m.loadedWeaponData.Select(r => r.id));
        Assert.All(m.loadedWeaponData, r => Assert.Equal(r.id >= 2, r.adLocked));
        Assert.All(m.loadedWeaponData.Where(r => r.adLocked), r => Assert.Equal(3, r.adsToUnlock));
        Assert.Equal(warns, _warnings.Any(w => w.Contains("saved item state")));
        // Skins and trails must come out complete too, although none of the cases supplies a
        // usable list for them.
        Assert.Equal(2, m.loadedSkinData.Count);
        Assert.Equal(2, m.loadedTrailData.Count);
    }

    [Fact]
    public void A_record_the_catalogue_lost_vanishes_at_the_next_save()
    {
        // Saving writes the merged records and not the text that was loaded, so weapon 9 is
        // dropped while the purchase of weapon 1 is kept.
        SavedState.ItemUnlocks = "{\"weaponsData\":[" + W(9, false, false, 0, 0) + "," + W(1, false, false, 0, 0) + "],\"skinsData\":[],\"trailsData\":[]}";
        SmallCatalogue.Manager().SaveDataToDisk();
        Assert.DoesNotContain("\"id\":9", SavedState.ItemUnlocks);
        Assert.Contains(W(1, false, false, 0, 0), SavedState.ItemUnlocks);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_lists()
    {
        var first = SmallCatalogue.Manager();
        first.LookUpSkin(1)!.locked = false;
        // With a manager alive, Create must return that one, so the skin unlocked above stays
        // unlocked.
        var again = SmallCatalogue.Manager();
        Assert.Same(first, again);
        // Adding the component by hand goes round Create. The frame run next gives the extra
        // manager time to be destroyed before the check.
        var rogue = new GameObject("Rogue").AddComponent<ItemManager>();
        _f.Frames(1);
        Assert.False(rogue.IsAlive);
        Assert.Same(first, ItemManager.Instance);
        Assert.False(ItemManager.Instance!.LookUpSkin(1)!.locked);
    }

    [Fact]
    public void Locked_weapons_count_only_when_ad_locked()
    {
        var m = SmallCatalogue.Manager();
        Assert.Equal(2, m.CountLockedWeapons());
        m.LookUpWeapon(2)!.locked = false;
        m.LookUpWeapon(3)!.locked = false;
        // Weapon 1 is still locked, but it is bought in the shop, not won.
        Assert.True(m.LookUpWeapon(1)!.locked);
        Assert.True(m.AllWeaponsUnlocked());
        // For trails the ad lock does not matter: trail 1 has adLocked false and still counts as
        // locked.
        Assert.Equal(1, m.CountLockedTrails());
        m.LookUpTrail(1)!.locked = false;
        Assert.True(m.AllTrailsUnlocked());
        Assert.Null(m.GetNextLockedTrail());
    }

    /// <summary>Locked ad weapons (by position), the previous id → the weapons that may come next.</summary>
    public static TheoryData<int[], int, int[]> Progressions => new()
    {
        { new[] { 2, 3 }, 2, new[] { 3 } },
        { new[] { 4 }, 4, new[] { 4 } },
        { new[] { 2, 3, 4 }, 3, new[] { 2, 4 } },
        { new[] { 2, 3 }, 0, new[] { 2, 3 } },
        { new[] { 3 }, 99, new[] { 3 } },
        { Array.Empty<int>(), 2, Array.Empty<int>() },
        // Position 0 is never handed out, even when a damaged catalogue marks it as a locked ad weapon.
        { new[] { 0 }, 0, Array.Empty<int>() },
        { new[] { 0, 4 }, 4, new[] { 4 } },
    };

    /// <summary>
    /// The previous weapon is passed over while another candidate is left: { 2, 3, 4 } after 3
    /// allows 2 and 4, whereas { 4 } after 4 gives 4 again. A previous id that is no candidate,
    /// such as 99, rules nothing out, and with no candidates the answer is null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Progressions))]
    public void The_next_progression_weapon(int[] lockedAdWeapons, int previous, int[] allowed)
    {
        var m = ItemManager.Create(SmallCatalogue.Weapons(5), SmallCatalogue.Skins(), SmallCatalogue.Trails());
        // Both flags are overwritten for all five weapons, so the case's list alone decides the
        // candidates. Ids equal positions in this catalogue.
        foreach (var w in m.loadedWeaponData)
        {
            w.adLocked = lockedAdWeapons.Contains(w.id);
            w.locked = w.adLocked;
        }
        // The answer may differ from call to call, so 60 calls gather the distinct ids, with -1
        // standing for null. The sets must match exactly: a permitted weapon that does not turn up
        // fails just like a forbidden one that does. The ids are sorted, so the allowed lists must
        // be ascending.
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
            if (m.GetNextLockedWeapon(previous) is { } next) seen.Add(next.id);
            else seen.Add(-1);
        Assert.Equal(allowed.Length == 0 ? new[] { -1 } : allowed, seen.Order().ToArray());
    }

    [Fact]
    public void Pictures_weapon_unlock_pictures_only_trails_fall_back_to_the_shop_picture()
    {
        var m = SmallCatalogue.Manager();
        // Weapon 1 has a shop picture but no unlock picture, and for weapons that gives null.
        // Trail 0 is in the same position and gets the shop picture.
        Assert.Null(m.GetWeaponSpriteById(1));
        Assert.Same(SmallCatalogue.Picture, m.GetTrailSpriteById(0));
        Assert.Same(SmallCatalogue.UnlockPicture, m.GetTrailSpriteById(1));
        Assert.Null(m.GetTrailSpriteById(5));
        Assert.Null(m.LookUpWeapon(42));
        Assert.Same(SmallCatalogue.Blade, m.GetTrailPrefab(m.LookUpTrail(1)!));
    }

    [Fact]
    public void Unlock_all_owns_every_item_and_saves()
    {
        var m = SmallCatalogue.Manager();
        m.UnlockAllItems();
        // Reading the saved text checks unlocking and saving together, since the test does not
        // save by itself. The search is case-sensitive and includes the opening quote, so adLocked
        // cannot match.
        Assert.DoesNotContain("\"locked\":true", SavedState.ItemUnlocks);
    }

    [Fact]
    public void Adding_configs_numbers_them_and_names_the_unnamed()
    {
        var collection = new ItemConfigCollection { _itemType = EItemType.trail };
        // Adding replaces the id with the position in the collection, so the two 40s become 0 and
        // 1. An unnamed config is named after its position plus one, which makes the third one
        // ItemConfig 3 although the second brought its own name.
        collection.AddAsset(new ItemConfig(new ItemData { id = 40 }, null, null));
        collection.AddAsset(new ItemConfig(new ItemData { id = 40 }, null, null, name: "Mine"));
        collection.AddAsset(new ItemConfig(new ItemData(), null, null));
        Assert.Equal(new[] { 0, 1, 2 }, collection.Select(c => c._data.id));
        Assert.All(collection, c => Assert.Equal(EItemType.trail, c._data.type));
        Assert.Equal(new[] { "ItemConfig 1", "Mine", "ItemConfig 3" }, collection.Select(c => c.Name));
        // A rejected asset must leave the collection as it was, so the count is checked again
        // afterwards.
        Assert.Throws<InvalidCastException>(() => collection.AddAsset("not a config"));
        Assert.Equal(3, collection.Count);

        // Once OnEnable and UpdateAssets have run, the configs added earlier must carry the
        // collection's new type.
        collection._itemType = EItemType.skin;
        collection.OnEnable();
        collection.UpdateAssets();
        Assert.All(collection, c => Assert.Equal(EItemType.skin, c._data.type));
    }
}
