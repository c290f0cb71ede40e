using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The pause of a fight: Escape, P or a pad's Start (or the window losing the focus) holds the game still behind a
/// panel with RESUME, the sound switch and QUIT TO MENU. While it is open no clock runs, no routine resumes and no
/// input reaches the game, so a paused fight goes on exactly where it stopped. It is the runtime's second overlay,
/// under the ads (an open ad holds the game already); its interface objects are made the first time it opens.
/// </summary>
public sealed class PauseMenu : IFrameOverlay
{
    /// <summary>Above every screen of the game and the banner, under a full-screen ad.</summary>
    public const int SortingOrder = 4500;

    private Canvas? _canvas;
    private Button? _resume, _quit;
    private Toggle? _sound;
    private bool _wasFocused = true;

    /// <summary>The panel is open and the game held.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Losing the window's focus pauses a fight (the autoplay bot turns it off while it plays: nobody is there
    /// to come back).</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>Pauses taken, for the log and tests.</summary>
    public int Pauses { get; private set; }

    /// <summary>Raised when QUIT TO MENU was pressed, after the panel closed.</summary>
    public static event Action? QuitPressed;

    /// <summary>Makes the pause of <paramref name="runtime"/>.</summary>
    public static PauseMenu Install(Runtime runtime)
    {
        var menu = new PauseMenu();
        runtime.Hold = menu;
        return menu;
    }

    /// <summary>The pause of the current runtime, or null.</summary>
    public static PauseMenu? Current => Runtime.HasCurrent ? Runtime.Current.Hold as PauseMenu : null;

    /// <summary>True when the game is in a fight that a pause may hold: the fight (or the tutorial, or a bonus level)
    /// is on and no end screen is up.</summary>
    public static bool CanPause()
    {
        if (GameManager.Existing is not { } gm) return false;
        if (gm.state is not (EGameState.Fight or EGameState.Bonus or EGameState.Tutorial)) return false;
        if (GameObject.FindObjectOfType<LoseScreen>() is { IsActiveAndEnabled: true }) return false;
        return GameObject.FindObjectOfType<ScreenTransition>() is null;
    }

    public bool Tick(float realDeltaSeconds, InputState input)
    {
        bool focusLost = _wasFocused && !input.WindowFocused;
        _wasFocused = input.WindowFocused;
        if (!IsOpen)
        {
            // The keys first: the scene is looked at only when someone asks for a pause.
            bool byKey = GameKeys.PauseIn(input);
            bool byFocus = focusLost && PauseOnFocusLoss;
            if (!byKey && !byFocus) return false;
            if (!CanPause()) return false;
            Open(byFocus ? "the window lost the focus" : "a key");
            // The key that paused is not also a press for the game.
            return true;
        }
        if (!CanPause())
        {
            // The fight ended under the panel's feet (a scene change): nothing is left to hold.
            Close();
            return false;
        }
        if (input.PointerDown) Click(input.PointerPosition);
        else if (GameKeys.PauseIn(input) || input.PadDown(0, PadButton.B) || input.PadDown(1, PadButton.B) || GameKeys.Primary()) Resume();
        else if (input.KeysPressed.Contains(Key.M)) ToggleSound();
        // The frame that closed the panel is still the panel's: its press is not a swing.
        return true;
    }

    /// <summary>Opens the panel and holds the game (nothing when no fight can be paused).</summary>
    public void Open(string why = "asked")
    {
        if (IsOpen || !CanPause()) return;
        Build();
        IsOpen = true;
        Pauses++;
        _sound!.SetIsOnWithoutNotify(GameAudio.Instance?.AnyOn ?? (SoundSwitches.Sound || SoundSwitches.Music));
        _canvas!.GameObject.SetActive(true);
        AudioSuspend(true);
        Log.Info($"Paused ({why}).");
    }

    /// <summary>RESUME: the fight goes on where it stopped.</summary>
    public void Resume()
    {
        if (!IsOpen) return;
        Close();
        Log.Info("Resumed.");
    }

    /// <summary>QUIT TO MENU: the fight is given up; the level is played again from its menu, as after a loss, with
    /// no coins.</summary>
    public void Quit()
    {
        if (!IsOpen) return;
        Close();
        Log.Info("Fight given up from the pause.");
        GameManager.Existing?.QuitFight();
        QuitPressed?.Invoke();
    }

    /// <summary>The sound switch: sound and music off or on together, saved, as M or the menu's speaker does.</summary>
    public void ToggleSound()
    {
        if (GameAudio.Instance is { } audio)
        {
            audio.ToggleAll();
            _sound?.SetIsOnWithoutNotify(audio.AnyOn);
        }
        else
        {
            bool on = !(SoundSwitches.Sound || SoundSwitches.Music);
            SoundSwitches.Sound = on;
            SoundSwitches.Music = on;
            _sound?.SetIsOnWithoutNotify(on);
        }
    }

    private void Close()
    {
        IsOpen = false;
        if (_canvas is { IsDestroyed: false } c) c.GameObject.SetActive(false);
        AudioSuspend(false);
    }

    // Held sounds would hang on one note; the mixer holds while paused as it does for an ad.
    private static void AudioSuspend(bool on)
    {
        if (Engine.Audio.AudioService.Current is { } s) s.Suspended = on || AdNetwork.IsAnyAdOpen;
    }

    private void Click(Vector2 pixel)
    {
        if (Hit(_resume, pixel)) Resume();
        else if (Hit(_sound, pixel)) ToggleSound();
        else if (Hit(_quit, pixel)) Quit();
    }

    private static bool Hit(Component? c, Vector2 pixel) =>
        c is { IsDestroyed: false } && c.GetComponent<RectTransform>() is { } r && r.ContainsScreenPoint(pixel);

    /// <summary>Where a tap on a button of the panel lands (tests press them): the middle of its rectangle.</summary>
    public Vector2 CentreOf(string button)
    {
        Component? c = button switch { "resume" => _resume, "sound" => _sound, "quit" => _quit, _ => null };
        if (c?.GetComponent<RectTransform>() is not { } rt) throw new ArgumentException($"The pause has no button '{button}' (or it was not built yet).");
        var r = rt.GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public bool SoundShownOn => _sound?.isOn ?? false;

    private void Build()
    {
        if (_canvas is { IsDestroyed: false }) return;
        _canvas = UI.CreateCanvas("PauseMenu", SortingOrder);
        GameObject.DontDestroyOnLoad(_canvas.GameObject);
        var dim = UI.CreateImage(_canvas, "Dim", Vector2.Zero, new Color(0.02f, 0.03f, 0.08f, 0.72f));
        dim.RectTransform.Stretch();
        var card = UI.CreateImage(_canvas, "Card", new Vector2(820, 900), UiPalette.Navy, new Vector2(0, 40), 60f);
        card.outlineWidth = 8f;
        card.outlineColor = new Color(1f, 1f, 1f, 0.15f);
        var title = UI.CreateText(card, "Title", "PAUSED", 120f, new Vector2(760, 160), Color.White, new Vector2(0, 320));
        title.outlineWidth = 8f;
        title.outlineColor = UiPalette.NavyLight;
        _resume = UI.CreateButton(card, "ResumeButton", "RESUME", new Vector2(600, 170), UiPalette.Orange, new Vector2(0, 110), 76f);
        GameKeys.Bind(_resume, ShortcutRole.Primary).Enabled = false;
        var soundLabel = UI.CreateText(card, "SoundLabel", "SOUND", 64f, new Vector2(320, 120), Color.White, new Vector2(-130, -80), TextAnchor.MiddleLeft);
        soundLabel.raycastTarget = false;
        _sound = UI.CreateSwitch(card, "SoundSwitch", new Vector2(200, 100), UiPalette.Green, new Vector2(160, -80));
        _quit = UI.CreateButton(card, "QuitButton", "QUIT TO MENU", new Vector2(600, 140), UiPalette.Slate, new Vector2(0, -270), 60f);
        var keys = UI.CreateText(card, "KeysHint", "ESC / P resume  \u2022  M sound", 38f, new Vector2(760, 60), new Color(1f, 1f, 1f, 0.7f), new Vector2(0, -400));
        keys.raycastTarget = false;
        _canvas.GameObject.SetActive(false);
    }
}
