using Engine;
using Morvane;

/// <summary>
/// Builds the four scenes of the build (<see cref="Scenes"/>). Each builder reads the
/// saved level once into a <see cref="LevelPlan"/>, creates the scene's objects and hands the plan to the managers.
/// Objects start in the order they were created, and the builders rely on it: the level manager first (it draws the
/// plan's colours and arena and dresses the arena), then the game manager (it enters the first state and has the
/// fight manager spawn and dress the fighters), then camera, interface and fight pieces, which find the fighters ready.
/// </summary>
public static class SceneContent
{
    /// <summary>Registers every scene of the game in the current runtime.</summary>
    public static void RegisterAll()
    {
        SceneManager.Register(Scenes.StartUp, "StartUp", BuildStartUp);
        SceneManager.Register(Scenes.Tutorial, "Tutorial", _ => BuildLevelScene(tutorial: true, bonus: false));
        SceneManager.Register(Scenes.Fight, "Fight", _ => BuildLevelScene(tutorial: false, bonus: false));
        SceneManager.Register(Scenes.Bonus, "Bonus", _ => BuildLevelScene(tutorial: false, bonus: true));
    }

    private static void BuildStartUp(Scene scene)
    {
        // The tween manager is made once here and lives across every load.
        new GameObject("TweenManager").AddComponent<TweenManager>();
        // So is the item manager; a level scene makes it when the game was opened there directly.
        ItemCatalogue.CreateItemManager();
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.doSpawnScene = false;
        levels.screenTransition = ScreenTransition.Template;
        // No ad network (the "none" mode) means no ad manager: every caller takes its own path.
        if (AdNetwork.Current is not null) AdManagerTemplate(DeploymentConfig.Load(Runtime.Current.DataDirectory)).Instantiate();
        new GameObject("NotificationManager").AddComponent<NotificationManager>();
        var preloader = new GameObject("Preloader").AddComponent<Preloader>();
        var plan = LevelPlan.ForSavedLevel(null);
        levels.plan = plan;
        preloader.plan = plan;
    }

    /// <summary>The ad manager with the deployment's keys and ad units, started as it wakes.</summary>
    public static Prefab AdManagerTemplate(DeploymentConfig config) =>
        new("AdManager", go => go.AddComponent<AdManager>().ApplyDeployment(config));

    private static void BuildLevelScene(bool tutorial, bool bonus)
    {
        var versus = !tutorial && !bonus ? VersusMatch.Current : null;
        // A duel for two is not a fight of the saved game: no replay of it is kept.
        if (!tutorial && !bonus && versus is null) ReplayRecorder.FightSceneBuilding();
        var table = LevelTable.Create();
        var plan = versus?.PlanFor(table) ?? LevelPlan.ForSavedLevel(table);
        var levels = new GameObject("LevelManager").AddComponent<LevelManager>();
        levels.plan = plan;
        levels.arenas = ArenaTemplates.All;
        levels.randomArenaCount = ArenaTemplates.PlainCount;
        levels.floorMaterials = ArenaTemplates.FloorMaterials();
        levels.backgroundColors = ArenaTemplates.BackgroundMaterials();
        levels.enemyColors = ArenaTemplates.EnemyColors;
        levels.randomSeed = 7;
        levels.screenTransition = ScreenTransition.Template;

        ShopContent.AddOutfit();
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        game.levelList = table;
        game.plan = plan;
        game.bonusLevel = bonus;

        // The scene holds every manager its code asks for, so no lookup ever stands in an empty one.
        new GameObject("TimeManager").AddComponent<TimeManager>();
        new GameObject("PlayerNames").AddComponent<PlayerNames>();

        CameraRig.Build();
        var ui = UiContent.Build(plan);
        var tutorialManager = tutorial ? FightContent.AddTutorial() : null;
        var fight = tutorialManager?.fightManager ?? (bonus ? FightContent.AddPlayerOnly() : FightContent.AddFightManager());
        if (bonus)
        {
            RewardContent.AddBonusChests();
            RewardContent.AddMovingCoins();
        }
        else if (!tutorial && versus is null) RewardContent.AddCoinChest(ui.GetComponentInChildren<CoinChestRVPopup>(true), game);
        if (versus is not null)
        {
            // Both sides are the player's fighter; the second player's hand replaces the rival's brain.
            fight.versus = true;
            fight.fighters[1].playerPrefab = FighterTemplates.PlayerTwo;
            fight._playerIndication = null;
        }
        Connect(game, fight, ui, tutorialManager);
        // In the window the fight's end is shown once more before the end screen.
        if (!tutorial && !bonus && FinalBlowReplay.IsOn) fight.FinalBlowShow = new GameObject("FinalBlowReplay").AddComponent<FinalBlowReplay>().PlayThen;
    }

    /// <summary>Hands the scene's managers to each other and to the screens that call them, so none looks another up.</summary>
    public static void Connect(GameManager game, FightManager fight, UIManager ui, TutorialManager? tutorial = null)
    {
        game.fightManager = fight;
        game.ui = ui;
        fight.gameManager = game;
        fight.ui = ui;
        ui._gameManager = game;
        ui.fightManager = fight;
        if (tutorial is not null)
        {
            tutorial.gameManager = game;
            tutorial.ui = ui;
        }
        foreach (var win in ui.GetComponentsInChildren<WinScreen>(true))
        {
            win.gameManager = game;
            win.fightManager = fight;
        }
        foreach (var lose in ui.GetComponentsInChildren<LoseScreen>(true))
        {
            lose.gameManager = game;
            lose.fightManager = fight;
        }
        foreach (var bonus in ui.GetComponentsInChildren<BonusScreen>(true))
        {
            bonus.gameManager = game;
            bonus.fightManager = fight;
        }
        foreach (var coins in ui.GetComponentsInChildren<CoinSpawner>(true))
        {
            coins.gameManager = game;
            coins.uiManager = ui;
        }
    }
}
