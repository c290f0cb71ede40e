using Engine;

namespace BladeDuel.Tests;

/// <summary>
/// The one builder of the scene pieces that tests put together by hand, made as the game's scene builders make them:
/// a manager gets what the builder would hand it (the game manager its level plan for the saved level).
/// </summary>
public static class TestScene
{
    /// <summary>The managers the scene builders put in every game scene that tests do not build themselves.</summary>
    public static void AddSceneManagers()
    {
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("PlayerNames").AddComponent<PlayerNames>();
    }

    /// <summary>A game manager with <paramref name="levels"/> (an empty table when none) and the plan of the saved
    /// level, so set "Level" first.</summary>
    public static GameManager AddGameManager(string name = "GameManager", LevelList? levels = null, bool bonus = false)
    {
        var gm = new GameObject(name).AddComponent<GameManager>();
        if (levels is not null) gm.levelList = levels;
        gm.bonusLevel = bonus;
        gm.plan = LevelPlan.ForSavedLevel(gm.levelList);
        return gm;
    }
}
