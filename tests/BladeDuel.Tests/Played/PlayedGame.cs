using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

namespace BladeDuel.Tests.Played;

/// <summary>
/// The whole game from its start-up scene, headless, on a data directory of its own, played through the pointer as a
/// player plays it: presses held for a few frames, on named buttons or on points of the picture.
/// </summary>
public sealed class PlayedGame : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "bd-play-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; } = null!;

    /// <summary>Frames a press is held (about 80 ms, as a finger does).</summary>
    public const int HoldFrames = 5;

    /// <summary>The ad network of the run; null: none, every ad button takes its "no ads" path.</summary>
    public readonly AdNetworkMode? Ads;
    public AdNetwork? Network { get; private set; }

    public PlayedGame(string settingsJson = "{\"FinishTutorial\": 1, \"Level\": 2}", string? configJson = null, Action? beforeStart = null,
        AdNetworkMode? ads = null)
    {
        Ads = ads;
        Directory.CreateDirectory(Dir);
        Log.WriteToStderr = false;
        File.WriteAllText(Path.Combine(Dir, "settings.json"), settingsJson);
        if (configJson is not null) File.WriteAllText(Path.Combine(Dir, "config.json"), configJson);
        Start(beforeStart);
    }

    /// <summary>A new run of the game on the same data directory (a restart).</summary>
    public void Restart(Action? beforeStart = null)
    {
        Host.Dispose();
        Start(beforeStart);
    }

    private void Start(Action? beforeStart)
    {
        Host = new HeadlessHost(Dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(Dir, "settings.json"), SaveKeys.Rules);
        GlobalsManager.ResetToDefaults();
        AnalyticsLog.Open(null);
        TweenManager.instance = null;
        LevelManager.Instance = null;
        SceneContent.RegisterAll();
        if (Ads is { } mode)
        {
            Network = AdNetwork.Install(Host.Runtime, mode, 5, playsOutByItself: true);
            Network.View = new HouseAdView(SwordTemplates.All);
        }
        beforeStart?.Invoke();
        SceneManager.LoadScene(Scenes.StartUp);
        if (!Host.RunUntil(() => GameManager.HasInstance && GameManager.Instance!.state is EGameState.MainMenu or EGameState.Tutorial, 900))
            throw new InvalidOperationException("The game never reached its menu.");
        WaitForTransition();
    }

    public GameManager Game => GameManager.Instance!;

    /// <summary>Switches the banner on from this level on (as the remote switches do) and plays the level again.</summary>
    public void BannerOn()
    {
        GlobalsManager.bannerActive = true;
        GlobalsManager.bannerStart = 1;
        Game.RestartLevel();
        if (!Host.RunUntil(() => GameManager.HasInstance && GameManager.Instance!.state == EGameState.MainMenu, 600))
            throw new InvalidOperationException("The level did not come back.");
        WaitForTransition();
    }

    /// <summary>Taps the arena in the menu, waits for the fight, lands hits until the rival dies and waits for
    /// the win screen.</summary>
    public void WinAFight(Vector2? arena = null)
    {
        var fm = FightManager.Instance!;
        if (Game.state == EGameState.MainMenu) Tap(arena ?? new Vector2(270, 620));
        Until(() => Game.state == EGameState.Fight && fm.fighters[0].sword is { Enabled: true }, 5f);
        var rival = fm.fighters[1];
        while (!rival.player!.Dead())
        {
            Until(() => !fm.fightOver, 6f);
            fm.PlayerHitEvent.Invoke(EPlayer.Player1, rival.hips!, EPlayer.Player2);
            Seconds(0.1f);
        }
        if (!Until(() => Game.state == EGameState.Finish, 8f)) throw new InvalidOperationException("No win screen.");
    }

    /// <summary>Runs frames until no screen transition is left.</summary>
    public void WaitForTransition() => Host.RunUntil(() => GameObject.FindObjectOfType<ScreenTransition>() is null, 300);

    public void Seconds(float s) => Host.RunFrames((int)MathF.Ceiling(s * 60f));

    public bool Until(Func<bool> condition, float seconds) => Host.RunUntil(condition, (int)MathF.Ceiling(seconds * 60f));

    /// <summary>Presses at <paramref name="pixel"/>, holds it <paramref name="hold"/> frames, releases.</summary>
    public void Tap(Vector2 pixel, int hold = HoldFrames)
    {
        var input = Host.NextInput;
        input.PointerPosition = pixel;
        input.PointerDown = true;
        input.PointerHeld = true;
        Host.Step();
        for (int i = 1; i < hold; i++)
        {
            input.PointerHeld = true;
            Host.Step();
        }
        input.PointerHeld = false;
        input.PointerUp = true;
        Host.Step();
    }

    /// <summary>The active object named <paramref name="name"/>, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Objects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The centre of an interface element, in window pixels.</summary>
    public static Vector2 Centre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    /// <summary>Taps the centre of the active element named <paramref name="name"/>.</summary>
    public void Press(string name)
    {
        var go = Find(name) ?? throw new InvalidOperationException($"No active \"{name}\".");
        Tap(Centre(go));
    }

    public void Dispose()
    {
        if (Network is not null) AdNetwork.Uninstall(Host.Runtime);
        Time.timeScale = 1f;
        Host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
