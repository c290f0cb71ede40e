/*
 * Covers the outfit manager, which picks the equipped weapon, skin and trail from saved state and
 * dresses the live player, and the catalogue data it draws on. The outfit tests run inside a
 * ScreenFixture: they set up saved state, build a manager through Outfit, then check its equipped
 * items, the text saved back and the captured log lines. Saved state must be written before the
 * manager is built, because the stored choice is read while it starts. CatalogueTests needs no
 * fixture; it checks the item lists directly and instantiates the weapons under a host of its own.
 */
using System.Numerics;
using BladeDuel.Tests.Screens;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Shop;

public sealed class OutfitTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the fixture is up before the log
    /// listener is attached. Dispose goes the other way round, so lines logged during teardown are
    /// not collected.
    /// </summary>
    private readonly ScreenFixture _f = new();
    private readonly List<string> _lines = new();

    public OutfitTests() => Log.LineWritten += OnLine;

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        _f.Dispose();
    }

    private void OnLine(LogLevel level, string text) => _lines.Add(text);

    /// <summary>
    /// The fields are filled inside the Construct callback because tests read the equipped items as
    /// soon as it returns, without running a frame. Start-up therefore has to find the item rows
    /// already in place.
    /// </summary>
    private static PlayerOutfitManager Outfit(Prefab? effect = null) => Runtime.Current.Construct(() =>
    {
        var outfit = new GameObject("Outfit").AddComponent<PlayerOutfitManager>();
        outfit.items = ItemCatalogue.OutfitRows();
        outfit.unlockEffect = effect;
        return outfit;
    });

    [Fact]
    public void With_nothing_stored_the_first_item_of_each_kind_is_equipped()
    {
        var outfit = Outfit();
        Assert.Same(SwordTemplates.LongSword, outfit.EquippedWeaponPrefab);
        Assert.Same(SkinTemplates.All[0].Mesh, outfit.EquippedSkinMesh);
        // The first skin is tinted with the player colour; the other skins tested here expect
        // plain white.
        Assert.Equal(FighterTemplates.PlayerColor, outfit.EquippedSkinTint);
        Assert.Same(TrailTemplates.All[0].Template, outfit.EquippedTrailPrefab);
    }

    [Fact]
    public void Equipping_stores_the_catalogue_record_and_a_new_manager_reads_it_back()
    {
        var outfit = Outfit();
        // SetItem does not ask whether an item is owned: weapon 7 is locked and is equipped all
        // the same.
        outfit.SetItem(EItemType.weapon, 7);
        outfit.SetItem(EItemType.skin, 3);
        outfit.SetItem(EItemType.trail, 2);
        // The catalogue's record is written, not the player's: a locked ad weapon stays "locked" in it.
        Assert.Equal("{\"type\":1,\"id\":7,\"adLocked\":true,\"locked\":true,\"adsToUnlock\":3,\"adsProgress\":0}", SavedState.EquippedWeapon);
        Assert.Equal("{\"type\":2,\"id\":3,\"adLocked\":false,\"locked\":true,\"adsToUnlock\":0,\"adsProgress\":0}", SavedState.EquippedSkin);

        // The old manager is destroyed and a frame is run before the next one is built, so what
        // the second wears can come only from saved state.
        GameObject.Destroy(outfit.GameObject);
        _f.Frames(1);
        var again = Outfit();
        Assert.Same(SwordTemplates.WarHammer, again.EquippedWeaponPrefab);
        Assert.Same(SkinTemplates.All[3].Mesh, again.EquippedSkinMesh);
        Assert.Equal(Color.White, again.EquippedSkinTint);
        Assert.Same(TrailTemplates.All[2].Template, again.EquippedTrailPrefab);
    }

    /// <summary>A stored text → the weapon the manager equips.</summary>
    public static TheoryData<string, string> StoredWeapons => new()
    {
        { "", "LongSword" },
        { "{\"type\":1,\"id\":1}", "Katana" },
        { "{\"type\":1,\"id\":", "LongSword" },
        { "{\"type\":1,\"id\":999}", "LongSword" },
        // A record of another kind falls back to the first weapon.
        { "{\"type\":3,\"id\":4}", "LongSword" },
        { "\"katana\"", "LongSword" },
    };

    /// <summary>
    /// The rows cover empty text, a record with just type and id, cut-off JSON, an unknown id, a
    /// record of another kind, and JSON that is not an object. For the trail record with id 4, the
    /// id must not be looked up among the weapons, so the result is LongSword.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredWeapons))]
    public void A_stored_weapon_that_cannot_be_used_falls_back_to_the_first(string stored, string expected)
    {
        SavedState.EquippedWeapon = stored;
        Assert.Equal(expected, Outfit().EquippedWeaponPrefab!.Name);
    }

    [Fact]
    public void A_saved_weapon_the_player_does_not_own_is_put_back_to_the_first_with_a_log_line()
    {
        // Ownership is judged by the item manager's record, not by the "locked":false in the saved
        // text. Without this call the same id would be worn, as the Katana row of StoredWeapons
        // shows.
        var items = ItemCatalogue.CreateItemManager();
        SavedState.EquippedWeapon = "{\"type\":1,\"id\":1,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}";
        Assert.True(items.LookUpWeapon(1)!.locked);

        Assert.Equal("LongSword", Outfit().EquippedWeaponPrefab!.Name);
        Assert.Single(_lines, l => l.Contains("weapon 1, which the player does not own"));
        // The fallback is also saved, replacing the refused choice; that is why the text is
        // written again before the second half of the test.
        Assert.Contains("\"id\":0", SavedState.EquippedWeapon);

        // Once owned, the same choice is worn.
        items.LookUpWeapon(1)!.locked = false;
        SavedState.EquippedWeapon = "{\"type\":1,\"id\":1,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}";
        Assert.Equal("Katana", Outfit().EquippedWeaponPrefab!.Name);
    }

    [Fact]
    public void Unknown_kinds_and_ids_change_nothing()
    {
        var outfit = Outfit();
        outfit.SetItem(EItemType.none, 0);
        Assert.Contains("no data for item type none", _lines);
        outfit.SetItem(EItemType.skin, 99);
        // A refused id saves nothing. The empty text also shows that wearing the first skin by
        // default does not store it.
        Assert.Equal("", SavedState.EquippedSkin);
        Assert.Equal(0, outfit.equippedSkin.id);
    }

    [Fact]
    public void Only_the_first_collection_of_a_kind_can_be_equipped()
    {
        var outfit = Runtime.Current.Construct(() =>
        {
            var o = new GameObject("Outfit").AddComponent<PlayerOutfitManager>();
            // All trail pages go in, but a lookup reaches just the first: trail 7 lies beyond it
            // and is ignored, while trail 5 is found. Weapon and skin get no rows here, which the
            // manager has to tolerate.
            o.items.Add(new ItemsData { type = EItemType.trail, itemConfigs = new List<ItemConfigCollection>(ItemCatalogue.Trails) });
            return o;
        });
        outfit.SetItem(EItemType.trail, 7);
        Assert.Equal(0, outfit.equippedTrail.id);
        outfit.SetItem(EItemType.trail, 5);
        Assert.Equal(5, outfit.equippedTrail.id);
    }

    [Fact]
    public void The_live_player_is_dressed_at_once_and_unlocks_sparkle_where_the_item_is()
    {
        var fm = ScreenFixture.Fighters(new Vector3(-1.4f, 1f, 0f));
        var player = fm.fighters[0];
        player.player = FighterTemplates.Player.Instantiate(new Vector3(-1.4f, 0f, 0f), Quaternion.Identity).GetComponent<Player>();
        player.sword = SwordTemplates.LongSword.Instantiate().GetComponent<SwordController>();
        // The sword is moved to a spot of its own so that a sparkle at the sword can be told from
        // one at the hips.
        player.sword!.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        var effect = new Prefab("Sparkle", _ => { });
        var outfit = Outfit(effect);

        outfit.SetItem(EItemType.trail, 4);
        // The sword holds an instance of the trail, not the template itself, so the names are
        // compared instead of the references.
        Assert.Equal(TrailTemplates.All[4].Template.Name, player.sword.trail!.Name);
        outfit.SetItem(EItemType.skin, 2);
        Assert.Same(SkinTemplates.All[2].Mesh, player.player!.skinnedMesh!.sharedMesh);
        Assert.Equal(Color.White, player.player.skinnedMesh.sharedMaterial!.GetColor(Player.ColorTint));

        // Three events give two sparkles: skin at the hips, weapon at the sword, and none for the
        // kind "none".
        outfit.unlockItemEvent.Invoke(EItemType.skin);
        outfit.unlockItemEvent.Invoke(EItemType.weapon);
        outfit.unlockItemEvent.Invoke(EItemType.none);
        var sparkles = Runtime.Current.Objects.Where(o => o.Name.StartsWith("Sparkle") && !o.IsDestroyed).Select(o => o.Transform).ToList();
        Assert.Equal(2, sparkles.Count);
        Assert.Contains(sparkles, s => Vector3.Distance(s.Position, player.hips!.Position) < 1e-4f);
        Assert.Contains(sparkles, s => Vector3.Distance(s.Position, player.sword.Transform.Position) < 1e-4f);
        // The effects must be gone after 2.1 seconds. The check that follows has no IsDestroyed
        // filter, so they must have left the object list entirely.
        _f.RunSeconds(2.1f);
        Assert.DoesNotContain(Runtime.Current.Objects, o => o.Name.StartsWith("Sparkle"));
    }
}

public class CatalogueTests
{
    [Fact]
    public void The_catalogue_keeps_the_invariants_the_game_relies_on()
    {
        var weapons = ItemCatalogue.All(EItemType.weapon).ToList();
        Assert.True(weapons.Count >= 12);
        // Weapon ids must run 0, 1, 2 and so on in list order without gaps, so an id is also a
        // position in the list.
        Assert.Equal(Enumerable.Range(0, weapons.Count), weapons.Select(w => w._data.id));
        Assert.Equal(weapons.Count, weapons.Select(w => w._prefab).Distinct().Count());
        Assert.False(weapons[0]._data.locked);
        Assert.False(weapons[0]._data.adLocked);
        Assert.True(weapons.Count(w => w._data.adLocked) >= 5);
        // The weapon progression's first target.
        Assert.True(weapons[5]._data.adLocked && weapons[5]._data.locked && weapons[5]._data.adsToUnlock > 0);
        Assert.True(ItemCatalogue.All(EItemType.skin).Count() >= 9);
        Assert.True(ItemCatalogue.All(EItemType.trail).Count() >= 8);

        foreach (var (kind, collections) in new[] { (EItemType.weapon, ItemCatalogue.Weapons), (EItemType.skin, ItemCatalogue.Skins), (EItemType.trail, ItemCatalogue.Trails) })
        {
            // Every page but the last is full, so a tab's displays line up with the item manager's records.
            Assert.All(collections.SkipLast(1), c => Assert.Equal(ItemCatalogue.ItemsPerPage, c.Count));
            Assert.All(collections.SelectMany(c => c), c => Assert.Equal(kind, c._data.type));
            Assert.False(collections[0][0]._data.locked);
            Assert.All(collections.SelectMany(c => c), c => Assert.NotNull(c._sprite));
            Assert.All(collections.SelectMany(c => c), c => Assert.NotNull(c._unlockSprite));
            // The item count equals the number of distinct ids only if no id repeats across the
            // pages of a kind.
            Assert.Equal(collections.Sum(c => c.Count), collections.SelectMany(c => c).Select(c => c._data.id).Distinct().Count());
        }
    }

    [Fact]
    public void Every_weapon_has_its_own_silhouette_and_pushes()
    {
        var weapons = SwordTemplates.Arsenal;
        // Instantiating prefabs needs a running host. The finally disposes it even when an
        // assertion fails, so it can't leak into other tests.
        var host = new HeadlessHost();
        try
        {
            // ToList at the end runs this block once per weapon while the host is alive. Left
            // lazy, the two counts below would instantiate the arsenal twice.
            var looks = weapons.Select(t =>
            {
                var go = t.Instantiate();
                var s = go.GetComponent<SwordController>()!;
                Assert.Equal(Engine.Physics.CollisionDetectionMode.Continuous, s.RB!.collisionDetection);
                Assert.True(s.force.Y > 0 && s.torque > 0 && s.RB.mass > 0);
                var b = go.GetComponent<MeshFilter>()!.sharedMesh!.Bounds;
                return (size: b.Size, push: (s.force, s.torque, s.RB.mass));
            }).ToList();
            // Sizes are rounded to two decimals, so weapons differing by a hair count as the same
            // silhouette; depth is not compared. For the push, a difference in force, torque or
            // mass alone is enough.
            Assert.Equal(weapons.Length, looks.Select(l => (MathF.Round(l.size.X, 2), MathF.Round(l.size.Y, 2))).Distinct().Count());
            Assert.Equal(weapons.Length, looks.Select(l => l.push).Distinct().Count());
        }
        finally { host.Dispose(); }
    }
}
