using System.Globalization;
using Engine;

/// <summary>Every key of the settings store the game saves under, with the default a read supplies.</summary>
public static class SaveKeys
{
    public const string Level = "Level";
    public const string Coins = "Coins";
    public const string CoinsEarnedInRound = "CoinsEarnedInRound";
    public const string FinishTutorial = "FinishTutorial";
    public const string ItemUnlocks = "ItemUnlocks";
    public const string EquippedWeapon = "EquippedWeapon";
    public const string EquippedSkin = "EquippedSkin";
    public const string EquippedTrail = "EquippedTrail";
    public const string WeaponUnlockable = "WeaponUnlockable";
    public const string LeaderboardCoins = "LeaderboardCoins";
    public const string PlayerRank = "PlayerRank";
    public const string LifetimeRevenue = "lifetimeRevenue";
    public const string MapColor = "MapColor";
    public const string Cheater = "Cheater";
    public const string CheatPlayerColor = "CheatPlayerColor";
    public const string CheatHitsToKill = "CheatHitsToKill";
    /// <summary>The name the player typed on the leaderboard; the tag over the player's fighter shows it.</summary>
    public const string PlayerName = "PlayerName";
    public const string UI = "UI";
    public const string AlwaysYouTag = "AlwaysYouTag";
    public const string GreenScreen = "GreenScreen";
    public const string GamerTags = "GamerTags";
    public const string Sound = "Sound";
    public const string Music = "Music";
    /// <summary>The window's place, size and full-screen switch, kept for the next start.</summary>
    public const string WindowX = "WindowX";
    public const string WindowY = "WindowY";
    public const string WindowWidth = "WindowWidth";
    public const string WindowHeight = "WindowHeight";
    public const string FullScreen = "FullScreen";
    /// <summary>The final blow plays again before the end screen (in the window); 1 unless set to 0.</summary>
    public const string FinalBlowReplay = "FinalBlowReplay";

    /// <summary>Start of every per-fighter outline toggle key.</summary>
    public const string OutlinePrefix = "Outline";

    /// <summary>Random unlocks bought in one shop tab: "Shop_{0} ItemsBought".</summary>
    // Invariant culture: some cultures write negative numbers with a minus sign other than '-'.
    public static string ShopItemsBought(int tabId) => string.Format(CultureInfo.InvariantCulture, "Shop_{0} ItemsBought", tabId);

    /// <summary>Outline toggle of one fighter: "Outline" followed by its id.</summary>
    public static string Outline(int fighterId) => OutlinePrefix + fighterId.ToString(CultureInfo.InvariantCulture);

    /// <summary>What each fixed key may hold; the store checks these on load and on write. Counts and balances are
    /// never negative and the level counts from 1.</summary>
    public static readonly IReadOnlyDictionary<string, SettingRule> Rules = new Dictionary<string, SettingRule>(StringComparer.Ordinal)
    {
        [Level] = SettingRule.Int(min: 1),
        [Coins] = SettingRule.Int(min: 0),
        [CoinsEarnedInRound] = SettingRule.Int(min: 0),
        [FinishTutorial] = SettingRule.Int(),
        [ItemUnlocks] = SettingRule.Text(),
        [EquippedWeapon] = SettingRule.Text(),
        [EquippedSkin] = SettingRule.Text(),
        [EquippedTrail] = SettingRule.Text(),
        [WeaponUnlockable] = SettingRule.Text(),
        [LeaderboardCoins] = SettingRule.Int(min: 0),
        [PlayerRank] = SettingRule.Int(),
        [LifetimeRevenue] = SettingRule.Text(),
        [MapColor] = SettingRule.Int(),
        [Cheater] = SettingRule.Int(),
        [CheatPlayerColor] = SettingRule.Text(),
        [PlayerName] = SettingRule.Text(),
        [CheatHitsToKill] = SettingRule.Int(),
        [UI] = SettingRule.Int(),
        [AlwaysYouTag] = SettingRule.Int(),
        [GreenScreen] = SettingRule.Int(),
        [GamerTags] = SettingRule.Int(),
        [WindowX] = SettingRule.Int(),
        [WindowY] = SettingRule.Int(),
        [WindowWidth] = SettingRule.Int(min: 1),
        [WindowHeight] = SettingRule.Int(min: 1),
        [FullScreen] = SettingRule.Int(min: 0, max: 1),
        [FinalBlowReplay] = SettingRule.Int(min: 0, max: 1),
    };

    /// <summary>Defaults a read supplies when a key is absent.</summary>
    public static class Defaults
    {
        public const int Level = 1;
        public const int Coins = 0;
        public const int CoinsEarnedInRound = 0;
        public const int FinishTutorial = 0;
        public const string ItemUnlocks = "";
        public const string EquippedWeapon = "";
        public const string EquippedSkin = "";
        public const string EquippedTrail = "";
        public const int ShopItemsBought = 0;
        public const string WeaponUnlockable = "";
        public const int LeaderboardCoins = 0;
        public const int PlayerRank = 100000;
        public const string LifetimeRevenue = "0";
        public const int MapColor = 0;
        public const int Cheater = 0;
        /// <summary>White as six hexadecimal digits RRGGBB.</summary>
        public const string CheatPlayerColor = "FFFFFF";
        public const int CheatHitsToKill = 0;
        public const string PlayerName = "You";
        public const int Outline = 0;
        public const int UI = 1;
        public const int AlwaysYouTag = 0;
        public const int GreenScreen = 0;
        public const int GamerTags = 0;
        public const int Sound = 1;
        public const int Music = 1;
        /// <summary>No notification scheduled under that id.</summary>
        public const int NotificationId = -1;
    }
}

/// <summary>
/// Typed access to the saved keys in <see cref="SettingsStore.Current"/>. Every write is flushed at once.
/// </summary>
public static class SavedState
{
    private static SettingsStore Store => SettingsStore.Current
        ?? throw new InvalidOperationException("No settings store is current; the runtime sets SettingsStore.Current at start-up.");

    public static int Level { get => GetInt(SaveKeys.Level, SaveKeys.Defaults.Level); set => SetInt(SaveKeys.Level, value); }
    public static int Coins { get => GetInt(SaveKeys.Coins, SaveKeys.Defaults.Coins); set => SetInt(SaveKeys.Coins, value); }
    public static int CoinsEarnedInRound { get => GetInt(SaveKeys.CoinsEarnedInRound, SaveKeys.Defaults.CoinsEarnedInRound); set => SetInt(SaveKeys.CoinsEarnedInRound, value); }
    public static int FinishTutorial { get => GetInt(SaveKeys.FinishTutorial, SaveKeys.Defaults.FinishTutorial); set => SetInt(SaveKeys.FinishTutorial, value); }
    public static string ItemUnlocks { get => GetString(SaveKeys.ItemUnlocks, SaveKeys.Defaults.ItemUnlocks); set => SetString(SaveKeys.ItemUnlocks, value); }
    public static string EquippedWeapon { get => GetString(SaveKeys.EquippedWeapon, SaveKeys.Defaults.EquippedWeapon); set => SetString(SaveKeys.EquippedWeapon, value); }
    public static string EquippedSkin { get => GetString(SaveKeys.EquippedSkin, SaveKeys.Defaults.EquippedSkin); set => SetString(SaveKeys.EquippedSkin, value); }
    public static string EquippedTrail { get => GetString(SaveKeys.EquippedTrail, SaveKeys.Defaults.EquippedTrail); set => SetString(SaveKeys.EquippedTrail, value); }
    public static string WeaponUnlockable { get => GetString(SaveKeys.WeaponUnlockable, SaveKeys.Defaults.WeaponUnlockable); set => SetString(SaveKeys.WeaponUnlockable, value); }
    public static int LeaderboardCoins { get => GetInt(SaveKeys.LeaderboardCoins, SaveKeys.Defaults.LeaderboardCoins); set => SetInt(SaveKeys.LeaderboardCoins, value); }
    public static int PlayerRank { get => GetInt(SaveKeys.PlayerRank, SaveKeys.Defaults.PlayerRank); set => SetInt(SaveKeys.PlayerRank, value); }
    public static string LifetimeRevenue { get => GetString(SaveKeys.LifetimeRevenue, SaveKeys.Defaults.LifetimeRevenue); set => SetString(SaveKeys.LifetimeRevenue, value); }
    public static int MapColor { get => GetInt(SaveKeys.MapColor, SaveKeys.Defaults.MapColor); set => SetInt(SaveKeys.MapColor, value); }
    public static int Cheater { get => GetInt(SaveKeys.Cheater, SaveKeys.Defaults.Cheater); set => SetInt(SaveKeys.Cheater, value); }
    public static string CheatPlayerColor { get => GetString(SaveKeys.CheatPlayerColor, SaveKeys.Defaults.CheatPlayerColor); set => SetString(SaveKeys.CheatPlayerColor, value); }
    /// <summary>The player's name: "You" until one is typed; a blank one reads as "You".</summary>
    public static string PlayerName
    {
        get => GetString(SaveKeys.PlayerName, SaveKeys.Defaults.PlayerName) is { } n && n.Trim().Length > 0 ? n.Trim() : SaveKeys.Defaults.PlayerName;
        set => SetString(SaveKeys.PlayerName, value);
    }
    public static int CheatHitsToKill { get => GetInt(SaveKeys.CheatHitsToKill, SaveKeys.Defaults.CheatHitsToKill); set => SetInt(SaveKeys.CheatHitsToKill, value); }
    public static int UI { get => GetInt(SaveKeys.UI, SaveKeys.Defaults.UI); set => SetInt(SaveKeys.UI, value); }
    public static int AlwaysYouTag { get => GetInt(SaveKeys.AlwaysYouTag, SaveKeys.Defaults.AlwaysYouTag); set => SetInt(SaveKeys.AlwaysYouTag, value); }
    public static int GreenScreen { get => GetInt(SaveKeys.GreenScreen, SaveKeys.Defaults.GreenScreen); set => SetInt(SaveKeys.GreenScreen, value); }
    public static int Sound { get => GetInt(SaveKeys.Sound, SaveKeys.Defaults.Sound); set => SetInt(SaveKeys.Sound, value); }
    public static int Music { get => GetInt(SaveKeys.Music, SaveKeys.Defaults.Music); set => SetInt(SaveKeys.Music, value); }

    public static int GetShopItemsBought(int tabId) => GetInt(SaveKeys.ShopItemsBought(tabId), SaveKeys.Defaults.ShopItemsBought);
    public static void SetShopItemsBought(int tabId, int count) => SetInt(SaveKeys.ShopItemsBought(tabId), count);

    public static int GetOutline(int fighterId) => GetInt(SaveKeys.Outline(fighterId), SaveKeys.Defaults.Outline);
    public static void SetOutline(int fighterId, int value) => SetInt(SaveKeys.Outline(fighterId), value);

    /// <summary>Platform id of the notification last scheduled under <paramref name="notificationKey"/>; -1 for none.</summary>
    public static int GetNotificationId(string notificationKey) => GetInt(notificationKey, SaveKeys.Defaults.NotificationId);
    public static void SetNotificationId(string notificationKey, int platformId) => SetInt(notificationKey, platformId);

    /// <summary>A cheat-menu toggle stored under its setting name, 1 for on and 0 for off.</summary>
    public static bool GetToggle(string settingName, bool defaultOn) => GetInt(settingName, defaultOn ? 1 : 0) == 1;
    public static void SetToggle(string settingName, bool on) => SetInt(settingName, on ? 1 : 0);

    /// <summary>Writes pending changes to disk (the game also calls this on pause and quit).</summary>
    public static void Flush() => Store.Flush();

    /// <summary>
    /// Runs <paramref name="writes"/> (any of the setters above) and saves all they changed in one flush: values that
    /// belong together, such as a win's coins and the next level, reach the disk together or not at all. Nests; when
    /// <paramref name="writes"/> throws, the saved values are left as they were. Returns whether the flush succeeded.
    /// </summary>
    public static bool WriteTogether(Action writes) => Store.WriteTogether(writes);

    private static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    private static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    private static void SetInt(string key, int value)
    {
        var store = Store;
        store.SetInt(key, value);
        store.Flush();
    }

    private static void SetString(string key, string value)
    {
        var store = Store;
        store.SetString(key, value);
        store.Flush();
    }
}
