/// <summary>
/// Switches and thresholds that start-up copies from remote configuration. They are static so they outlive every
/// scene load; <see cref="ResetToDefaults"/> gives the values they hold before start-up runs.
/// </summary>
public class GlobalsManager : Singleton<GlobalsManager>
{
    public static bool interstitialActive;
    public static bool interstitialAfterWin;
    public static int interstitialStart;
    public static bool interstitialAfterHits;
    public static bool bannerActive;
    public static int bannerStart;
    public static bool rvCoinMultiplierActive;
    public static bool rvProgressionActive;
    public static bool rvBossChestActive;
    public static bool rvBossChestLv3Active;
    public static bool dynamicCamera;
    public static bool bonusLevelEnabled;
    public static int bonusLevelNumber;
    public static int rvCoinChestState;
    public static int rvCoinChestSpawnInterval;

    // The values before start-up live in ResetToDefaults only, so a reset and a first run always agree.
    static GlobalsManager() => ResetToDefaults();

    /// <summary>Puts every switch back to its value before start-up (a fresh runtime in tests, a restart).</summary>
    public static void ResetToDefaults()
    {
        interstitialActive = false;
        interstitialAfterWin = false;
        interstitialStart = 0;
        interstitialAfterHits = false;
        bannerActive = false;
        bannerStart = 0;
        rvCoinMultiplierActive = true;
        rvProgressionActive = true;
        rvBossChestActive = false;
        rvBossChestLv3Active = false;
        dynamicCamera = false;
        bonusLevelEnabled = false;
        bonusLevelNumber = 4;
        rvCoinChestState = 0;
        rvCoinChestSpawnInterval = 4;
    }
}
