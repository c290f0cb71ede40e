/*
 * Sets up a win screen that tests can drive. The constructor starts the ad runtime and registers
 * scenes 0 to 3; Open then loads a scene, seeds the save, builds managers and interface, and
 * enables the win screen. Global switches belong between the two steps, because AdFixture resets
 * them and Open already acts on them.
 */
using System.Numerics;
using BladeDuel.Tests.Services;
using Engine;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Rewards;

/// <summary>The real game interface on a headless runtime with the house ad network (or none), the real item
/// catalogue and four empty scenes that record loads.</summary>
public sealed class WinFixture : IDisposable
{
    public readonly AdFixture Ads;
    public readonly List<int> Loads = new();
    public GameManager Game = null!;
    public UIManager Ui = null!;
    public ItemManager Items = null!;

    public WinFixture(AdNetworkMode mode = AdNetworkMode.House)
    {
        Ads = new AdFixture(mode, playsOut: true);
        for (int i = 0; i < 4; i++)
        {
            // A for loop shares one variable between its passes, so without this copy the
            // callbacks would record 4 instead of their own scene.
            int index = i;
            SceneManager.Register(i, "scene" + i, _ => Loads.Add(index));
        }
        new GameObject("TweenManager").AddComponent<Morvane.TweenManager>();
    }

    public WinScreen Open(int level, int coins = 0, bool bonus = false)
    {
        SceneManager.LoadScene(bonus ? 3 : 2);
        // Drops the load made just above, so that Loads holds only what the test itself causes.
        Loads.Clear();
        SavedState.Level = level;
        SavedState.Coins = coins;
        Items = ItemCatalogue.CreateItemManager();
        TestScene.AddSceneManagers();
        ShopContent.AddOutfit();
        Game = TestScene.AddGameManager(levels: LevelTable.Create(), bonus: bonus);
        var fm = new GameObject("FightManager").AddComponent<FightManager>();
        fm.repeatLevel = true;
        var cam = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        cam.AddComponent<Engine.Rendering.Camera>();
        Ui = UiContent.Build();
        if (!bonus) RewardContent.AddCoinChest(Ui.GetComponentInChildren<CoinChestRVPopup>(true), Game);
        Frames(2);
        // Throws if the ads are not loaded within 600 frames.
        Ads.WaitLoaded();
        return Ui.EnableScreen(UIManager.ScreenType.Win)!.GetComponent<WinScreen>()!;
    }

    public void Frames(int n) => Ads.Host.RunFrames(n);
    public void Seconds(float s) => Ads.Run(s);

    public bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    public void Dispose()
    {
        // The time scale is static and would otherwise carry over into the next test.
        Time.timeScale = 1f;
        Ads.Dispose();
    }
}
