using System.Globalization;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>An event whose listeners take a switch's settings key and its new value.</summary>
public sealed class UToggleEvent : ListenerList<Action<string, bool>>
{
    public void Invoke(string toggleName, bool value)
    {
        foreach (var listener in Snapshot())
        {
            try { listener(toggleName, value); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>
/// The hidden developer menu: three presses within 5 s on an invisible button, then the code, open it; it freezes
/// the game until closed. A device that opened it through the code counts as a cheater and skips the code from then
/// on. The code comes from config.json ("CheatCode"), else the built-in one; a developer's run (--dev) opens the menu
/// with one press and no code.
/// </summary>
public class CheatMenu : Singleton<CheatMenu>
{
    public readonly UToggleEvent ToggleChangeEvent = new();
    /// <summary>The code asked for when config.json sets none.</summary>
    public const string BuiltInCode = "8642";

    /// <summary>A developer's run (--dev): one press opens the menu, without a code, and marks no cheater.</summary>
    public static bool onePressToOpen;

    /// <summary>The code asked for before the menu opens; empty (only in a developer's run): no code.</summary>
    public string password = BuiltInCode;
    public Button? openCheatsButton;
    public GameObject? cheatCodeMenu;
    public GameObject? cheatsMenu;
    public InputField? LevelField;
    public InputField? _codeField;
    public int _clicks;
    public int _clicksToOpen = 3;
    public float _timeout = 5f;
    public float _counter;
    public EGameState _oldState;

    public override void Awake()
    {
        base.Awake();
        password = onePressToOpen ? "" : CodeOf(DeploymentConfig.Load(Runtime.Current.DataDirectory));
        _codeField = cheatCodeMenu?.GetComponentInChildren<InputField>(true);
        _counter = _timeout;
        openCheatsButton?.onClick.AddListener(TryOpenCheats);
    }

    public override void OnDestroy()
    {
        openCheatsButton?.onClick.RemoveListener(TryOpenCheats);
        base.OnDestroy();
    }

    private static GameManager? Game => GameManager.Existing;

    /// <summary>The code a player's game asks for: the deployment's "CheatCode", else the built-in one; never none.</summary>
    public static string CodeOf(DeploymentConfig config) =>
        config.GetString("CheatCode") is { } code && code.Trim().Length > 0 ? code.Trim() : BuiltInCode;

    /// <summary>Whether the code panel or the cheats panel is showing.</summary>
    public bool IsOpen => cheatCodeMenu is { ActiveSelf: true } || cheatsMenu is { ActiveSelf: true };

    /// <summary>One press of the hidden button.</summary>
    public void TryOpenCheats()
    {
        // A press while the menu is open must not make "Cheats" the state that closing returns to.
        if (Game is { } gm && gm.state != EGameState.Cheats) _oldState = gm.state;
        if (string.IsNullOrEmpty(password))
        {
            OpenCheats();
            return;
        }
        _clicks++;
        if (_clicks < _clicksToOpen) return;
        if (SavedState.Cheater != 1)
        {
            OpenCodeMenu();
            _clicks = 0;
        }
        else
        {
            OpenCheats();
        }
    }

    // Presses are forgotten one by one, each after the timeout of game time; nothing decays while frozen.
    public override void FixedUpdate()
    {
        if (_clicks <= 0)
        {
            _clicks = 0;
            _counter = _timeout;
            return;
        }
        _counter -= Time.fixedDeltaTime;
        if (_counter > 0f) return;
        _clicks--;
        _counter = _timeout;
    }

    public void CheckCode()
    {
        if (_codeField is not null && _codeField.text == password) OpenCheats();
    }

    private void OpenCodeMenu()
    {
        Game?.SetState(EGameState.Cheats);
        cheatCodeMenu?.SetActive(true);
        Time.timeScale = 0f;
    }

    private void OpenCheats()
    {
        Game?.SetState(EGameState.Cheats);
        // Only a menu opened through its code marks the device; a developer's one-press menu does not.
        if (!string.IsNullOrEmpty(password) && SavedState.Cheater == 0) SavedState.Cheater = 1;
        Time.timeScale = 0f;
        cheatCodeMenu?.SetActive(false);
        cheatsMenu?.SetActive(true);
    }

    /// <summary>Plays the level typed into the level field; anything but a whole number above 0 does nothing.</summary>
    public void GoToLevel()
    {
        var text = LevelField?.text ?? "";
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level <= 0) return;
        SavedState.Level = level;
        Game?.RepeatLevel(false);
    }

    /// <summary>Loads a scene of the build by its index; others are ignored.</summary>
    public void GoToLevel(int levelNum)
    {
        if (levelNum < 0 || levelNum >= SceneManager.SceneCountInBuildSettings) return;
        LoadScene(levelNum);
    }

    public void LoadBossLevel()
    {
        SavedState.Level = 5;
        SavedState.Flush();
        LoadScene(Scenes.Fight);
    }

    private static void LoadScene(int scene)
    {
        if (LevelManager.Instance is { IsAlive: true } lm) lm.LoadLevel(scene);
        else SceneFlow.ChangeScene(scene);
    }

    /// <summary>Shows the win panel. The fight ends with it, so no hit behind the panel counts (or opens the lose
    /// screen over it), and the menu closes out of its way.</summary>
    public void InstantWin()
    {
        if (FightManager.Existing is { } fight) fight.fightOver = true;
        Close();
        UIManager.Instance?.EnableScreen(UIManager.ScreenType.Win);
    }

    public void ResetGameState()
    {
        if (Game is { } gm) gm.state = _oldState;
    }

    public void Close()
    {
        ResetGameState();
        Time.timeScale = 1f;
        cheatCodeMenu?.SetActive(false);
        cheatsMenu?.SetActive(false);
    }

    public void UnpauseGame() => Time.timeScale = 1f;
}
