/// <summary>
/// Switches and thresholds that start-up copies from remote configuration. They are static so they outlive every
/// scene load; the values below are the ones they hold before start-up runs.
/// </summary>
public class GlobalsManager : Singleton<GlobalsManager>
{
    public static bool interstitialActive = false;
    public static bool interstitialAfterWin = false;
    public static int interstitialStart = 0;
    public static bool interstitialAfterHits = false;
    public static bool bannerActive = false;
    public static int bannerStart = 0;
    public static bool rvCoinMultiplierActive = true;
    public static bool rvProgressionActive = true;
    public static bool rvBossChestActive = false;
    public static bool rvBossChestLv3Active = false;
    public static bool dynamicCamera = false;
    public static bool bonusLevelEnabled = false;
    public static int bonusLevelNumber = 4;
    public static int rvCoinChestState = 0;
    public static int rvCoinChestSpawnInterval = 4;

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
