/*
 * Checks the saved-state layer: SavedState turns typed properties into keys of the current
 * SettingsStore, and SaveKeys builds the numbered keys. Every test runs against a store on a file
 * in a temporary directory, installed in the static SettingsStore.Current by the constructor and
 * replaced by the earlier store in Dispose. Tests read back either through SavedState, or through
 * the store with literal keys, which fixes the names players' files depend on.
 */
using System.Globalization;
using BladeDuel.Tests.Storage;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Game;

public sealed class SaveKeysTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the store that was
    /// current before the test installs its own.
    /// </summary>
    private readonly SettingsStore? _previous = SettingsStore.Current;
    private string SettingsPath => _dir.File("settings.json");

    public SaveKeysTests() => SettingsStore.Current = new SettingsStore(SettingsPath);

    public void Dispose()
    {
        SettingsStore.Current = _previous;
        _dir.Dispose();
    }

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Assert.Equal(1, SavedState.Level);
        Assert.Equal(0, SavedState.Coins);
        Assert.Equal(0, SavedState.CoinsEarnedInRound);
        Assert.Equal(0, SavedState.FinishTutorial);
        Assert.Equal(100000, SavedState.PlayerRank);
        Assert.Equal(0, SavedState.LeaderboardCoins);
        Assert.Equal("0", SavedState.LifetimeRevenue);
        Assert.Equal("FFFFFF", SavedState.CheatPlayerColor);
        Assert.Equal(1, SavedState.UI);
        Assert.Equal(0, SavedState.Cheater);
        Assert.Equal(0, SavedState.CheatHitsToKill);
        Assert.Equal(0, SavedState.MapColor);
        Assert.Equal(0, SavedState.AlwaysYouTag);
        Assert.Equal(0, SavedState.GreenScreen);
        Assert.Equal(0, SavedState.GetShopItemsBought(2));
        Assert.Equal(0, SavedState.GetOutline(1));
        // Zero could be a real id, so a missing notification reads as -1.
        Assert.Equal(-1, SavedState.GetNotificationId("daily_reward"));
        foreach (var json in new[] { SavedState.ItemUnlocks, SavedState.EquippedWeapon, SavedState.EquippedSkin,
                                     SavedState.EquippedTrail, SavedState.WeaponUnlockable })
            Assert.Equal("", json);
    }

    [Fact]
    public void Every_write_is_on_disk_at_once()
    {
        SavedState.Level = 17;
        SavedState.Coins = 250;
        SavedState.EquippedSkin = "{\"type\":2,\"id\":3,\"adLocked\":false,\"locked\":false,\"adsToUnlock\":0,\"adsProgress\":0}";
        SavedState.SetShopItemsBought(1, 4);
        SavedState.SetOutline(0, 1);
        SavedState.SetToggle(SaveKeys.GamerTags, true);
        SavedState.UI = 0;

        // No explicit flush: a second store on the same file sees every value.
        var other = new SettingsStore(SettingsPath);
        // The keys are spelled out here instead of taken from SaveKeys, so renaming a key, which
        // would orphan existing saves, fails the test.
        Assert.Equal(17, other.GetInt("Level"));
        Assert.Equal(250, other.GetInt("Coins"));
        Assert.StartsWith("{\"type\":2,\"id\":3", other.GetString("EquippedSkin"));
        Assert.Equal(4, other.GetInt("Shop_1 ItemsBought"));
        Assert.Equal(1, other.GetInt("Outline0"));
        Assert.Equal(1, other.GetInt("GamerTags"));
        // The fallback passed is 1, so reading 0 proves that the value was stored and not just
        // missing.
        Assert.Equal(0, other.GetInt("UI", 1));
        Assert.False(SettingsStore.Current!.HasUnsavedChanges);
    }

    [Fact]
    public void Values_of_the_wrong_kind_fall_back_to_the_default()
    {
        // The text "7" under an integer key is not parsed: Level reads as its default 1. The next
        // line does the reverse, a number under a text key.
        SettingsStore.Current!.SetString("Level", "7");
        SettingsStore.Current.SetInt("CheatPlayerColor", 0xFF0000);
        Assert.Equal(1, SavedState.Level);
        Assert.Equal("FFFFFF", SavedState.CheatPlayerColor);
    }

    [Fact]
    public void Formatted_keys_use_the_decimal_number_whatever_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes negative numbers with U+2212, not '-'.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            Assert.Equal("Shop_3 ItemsBought", SaveKeys.ShopItemsBought(3));
            // The negative number is the case that matters, since a culture-aware format would put
            // U+2212 in the key and the value would no longer be found under the other cultures'
            // key.
            Assert.Equal("Shop_-1 ItemsBought", SaveKeys.ShopItemsBought(-1));
            Assert.Equal("Outline1", SaveKeys.Outline(1));
            Assert.Equal("Outline-2", SaveKeys.Outline(-2));
        }
        finally
        {
            // Restored even when an assertion throws, so that later tests on this thread do not
            // format in Swedish.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Toggle_reads_honour_their_default()
    {
        Assert.True(SavedState.GetToggle("UI", defaultOn: true));
        Assert.False(SavedState.GetToggle("AlwaysYouTag", defaultOn: false));
        SavedState.SetToggle("UI", false);
        // A stored 0 beats the default; only a missing key falls back to it.
        Assert.False(SavedState.GetToggle("UI", defaultOn: true));
        Assert.Equal(0, SavedState.UI);
    }

    [Fact]
    public void Without_a_current_store_access_fails_loudly()
    {
        // Dispose puts the earlier store back, so the null does not outlast this test.
        SettingsStore.Current = null;
        Assert.Throws<InvalidOperationException>(() => SavedState.Level);
        Assert.Throws<InvalidOperationException>(() => SavedState.Coins = 3);
    }
}
