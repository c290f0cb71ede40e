/*
 * Drives the game with simulated keys, pads, clicks and window focus, and checks what reaches the
 * swords, the screens' buttons and the pause panel. Input is queued on the headless host and takes
 * effect when a frame is stepped, so each test presses first and then runs frames. The first two
 * classes build small scenes by hand to test swings and shortcut buttons alone. The last one
 * starts the game from a settings file, walks to the main menu and plays from there, with the
 * pause menu installed on the runtime.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>Keys and pads feeding the game: swings, the screens' main and back buttons.</summary>
public sealed class KeyInputTests : IDisposable
{
    private readonly HeadlessHost _host;

    public KeyInputTests()
    {
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    // Reads the swing of one frame's input, as a sword would.
    private int SwingOf(SwingKeys who, Key? key = null, (int Pad, PadButton Button)? pad = null, Key? second = null)
    {
        // A swing can only be read while a frame is running, so a behaviour samples it in its
        // Update and keeps the result.
        var probe = new GameObject("Probe").AddComponent<SwingProbe>();
        probe.who = who;
        if (key is { } k) _host.Press(k);
        if (second is { } k2) _host.Press(k2);
        if (pad is { } p) _host.NextInput.PressPad(p.Pad, p.Button);
        _host.Step();
        GameObject.Destroy(probe.GameObject);
        // The extra frame lets the destruction take effect and the pressed input run out, so a
        // second call in the same test starts clean. The probe's plain field can still be read
        // afterwards.
        _host.Step();
        return probe.seen;
    }

    private sealed class SwingProbe : Behaviour
    {
        public SwingKeys who;
        public int seen;
        /// <summary>
        /// Only a non-zero swing is stored, so a later quiet frame cannot erase it, and 0 at the
        /// end means no swing was seen.
        /// </summary>
        public override void Update() { if (GameKeys.Swing(who) is var v and not 0) seen = v; }
    }

    /// <summary>
    /// The columns are owner, key, pad number, pad button and expected side: -1 left, 1 right, 0 no
    /// swing. Key rows have pad -1 and no button.
    /// </summary>
    public static TheoryData<SwingKeys, Key?, int, PadButton?, int> Swings => new()
    {
        { SwingKeys.Any, Key.A, -1, null, -1 },
        { SwingKeys.Any, Key.D, -1, null, 1 },
        { SwingKeys.Any, Key.Left, -1, null, -1 },
        { SwingKeys.Any, Key.Right, -1, null, 1 },
        { SwingKeys.Any, null, 0, PadButton.DpadLeft, -1 },
        { SwingKeys.Any, null, 2, PadButton.RightShoulder, 1 },
        { SwingKeys.Any, null, 0, PadButton.A, 0 },
        { SwingKeys.Any, Key.W, -1, null, 0 },
        // The first player has A / D and the first pad only, the second ← / → and the second pad.
        { SwingKeys.Player1, Key.D, -1, null, 1 },
        { SwingKeys.Player1, Key.Right, -1, null, 0 },
        { SwingKeys.Player1, null, 0, PadButton.LeftShoulder, -1 },
        { SwingKeys.Player1, null, 1, PadButton.LeftShoulder, 0 },
        { SwingKeys.Player2, Key.Left, -1, null, -1 },
        { SwingKeys.Player2, Key.A, -1, null, 0 },
        { SwingKeys.Player2, null, 1, PadButton.DpadRight, 1 },
        { SwingKeys.Player2, null, 0, PadButton.DpadRight, 0 },
        { SwingKeys.None, Key.A, -1, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_key_or_pad_button_swings_to_its_side_for_whoever_owns_it(SwingKeys who, Key? key, int pad, PadButton? button, int expected)
    {
        // Without a button the pad argument becomes null as a whole, so the pad number -1 never
        // reaches PressPad, which would throw.
        Assert.Equal(expected, SwingOf(who, key, button is { } b ? (pad, b) : null));
    }

    [Fact]
    public void Both_sides_at_once_cancel_out_and_a_bad_pad_number_fails_loudly()
    {
        // A belongs to one key pair and Right to the other, so the sides cancel across pairs: -1
        // and 1 give 0.
        Assert.Equal(0, SwingOf(SwingKeys.Any, Key.A, second: Key.Right));
        // Pads run from 0 to MaxPads - 1. Pressing outside that range throws, while asking about a
        // missing pad just answers false.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.NextInput.PressPad(InputState.MaxPads, PadButton.A));
        Assert.False(_host.NextInput.PadDown(-1, PadButton.A));
    }

    [Fact]
    public void Pad_presses_last_one_frame_like_keys()
    {
        _host.NextInput.PressPad(1, PadButton.Start);
        var copy = new InputState();
        // The copy must carry pad events along with it. Clearing it then drops both the button and
        // AnyPress, or one press would count again in the next frame.
        copy.CopyFrom(_host.NextInput);
        Assert.True(copy.PadDown(1, PadButton.Start));
        Assert.True(copy.AnyPress);
        copy.ClearEvents();
        Assert.False(copy.PadDown(1, PadButton.Start));
        Assert.False(copy.AnyPress);
    }
}

/// <summary>Space / Enter / pad A press a screen's main button, Escape / pad B its back button.</summary>
public sealed class KeyShortcutTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;

    public KeyShortcutTests()
    {
        Log.WriteToStderr = false;
        _host = new HeadlessHost();
        _host.Step();
        UI.CreateEventSystem();
        _canvas = UI.CreateCanvas("Canvas");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passing the same log to several buttons records their presses in one list, which shows both
    /// which button answered and in what order.
    /// </summary>
    private (Button Button, List<string> Presses) MakeButton(Canvas canvas, string name, ShortcutRole role, Vector2 at, List<string>? log = null)
    {
        log ??= new List<string>();
        var b = UI.CreateButton(canvas, name, name, new Vector2(300, 120), UiPalette.Orange, at);
        GameKeys.Bind(b, role);
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    private void PressAndStep(Key key)
    {
        _host.Press(key);
        _host.Step();
    }

    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.A, false)]
    public void The_main_button_answers_space_and_enter(Key key, bool pressed)
    {
        var (_, log) = MakeButton(_canvas, "Next", ShortcutRole.Primary, Vector2.Zero);
        // A button ignores a press in the frame it appears, so it has to be on screen for a while
        // before the key counts.
        _host.RunFrames(2);
        PressAndStep(key);
        Assert.Equal(pressed ? 1 : 0, log.Count);
    }

    [Fact]
    public void A_key_press_in_the_frame_a_button_appears_does_not_press_it()
    {
        var (b, log) = MakeButton(_canvas, "Next", ShortcutRole.Primary, Vector2.Zero);
        // Hiding the button for a frame first makes the later SetActive(true) the moment it
        // appears.
        b.GameObject.SetActive(false);
        _host.Step();
        // Shown and pressed in one frame: the press began before the player saw it.
        b.GameObject.SetActive(true);
        PressAndStep(Key.Space);
        Assert.Empty(log);
        // The same key works one frame later, so only the first press was dropped and the button
        // is not left dead.
        PressAndStep(Key.Space);
        Assert.Single(log);
        // Hidden buttons and ones that take no presses are left alone.
        b.interactable = false;
        _host.Step();
        PressAndStep(Key.Space);
        Assert.Single(log);
    }

    [Fact]
    public void One_press_presses_one_button_the_one_on_the_top_canvas_and_never_one_under_a_panel()
    {
        var log = new List<string>();
        MakeButton(_canvas, "Under", ShortcutRole.Primary, new Vector2(0, 400), log);
        // The higher sorting order puts this canvas in front. The two buttons sit 800 units apart,
        // so neither covers the other and only the canvas order decides.
        var top = UI.CreateCanvas("Top", sortingOrder: 10);
        var (topButton, _) = MakeButton(top, "Top", ShortcutRole.Primary, new Vector2(0, -400), log);
        _host.RunFrames(2);
        PressAndStep(Key.Enter);
        Assert.Equal(new[] { "Top" }, log);

        topButton.GameObject.SetActive(false);
        // A panel lies over the remaining button.
        var cover = UI.CreateCanvas("Cover", sortingOrder: 20);
        var sheet = UI.CreateImage(cover, "Sheet", Vector2.Zero, Color.Black);
        sheet.RectTransform.Stretch();
        _host.RunFrames(2);
        PressAndStep(Key.Space);
        // The log has not grown: the stretched sheet covers the remaining button, so Space finds
        // nothing it may press.
        Assert.Equal(new[] { "Top" }, log);
        cover.GameObject.SetActive(false);
        _host.RunFrames(2);
        PressAndStep(Key.Space);
        // With the cover gone the same button answers, so it was the sheet that held it back and
        // not the earlier press.
        Assert.Equal(new[] { "Top", "Under" }, log);
    }

    [Fact]
    public void Escape_and_pad_B_press_the_back_button_and_a_focused_text_field_keeps_space_for_itself()
    {
        var (_, back) = MakeButton(_canvas, "Close", ShortcutRole.Back, new Vector2(0, 300));
        var (_, main) = MakeButton(_canvas, "Enter", ShortcutRole.Primary, new Vector2(0, -300));
        _host.RunFrames(2);
        PressAndStep(Key.Escape);
        _host.NextInput.PressPad(3, PadButton.B);
        _host.Step();
        // One press came from Escape and one from B on pad 3, so the back button is not tied to
        // the first pad.
        Assert.Equal(2, back.Count);

        var field = UI.CreateInputField(_canvas, "Code", new Vector2(400, 100), "code", Vector2.Zero);
        EventSystem.current!.SetSelectedGameObject(field.GameObject);
        Assert.True(InputField.AnyFocused);
        PressAndStep(Key.Space);
        // Space belongs to the text while a field has the focus, so the main button must not fire.
        // Escape types nothing and still goes back, which makes three presses.
        Assert.Empty(main);
        PressAndStep(Key.Escape);
        Assert.Equal(3, back.Count);
    }
}

/// <summary>The pause of a fight and the keys of the whole game, played through the real scenes.</summary>
public sealed class PauseRunTests : IDisposable
{
    private readonly GameOnDisk _game = new("pause");
    /// <summary>
    /// Null until the game has been started, so the helpers below may only be used after StartGame.
    /// </summary>
    private HeadlessHost? _host => _game.Host;

    public void Dispose() => _game.Dispose();

    private HeadlessHost StartGame(int level = 3, int coins = 120)
    {
        // The settings must be on disk before the game starts, because that is when it picks up
        // level, coins and the finished tutorial.
        File.WriteAllText(_game.SettingsPath, $"{{\"Coins\": {coins}, \"FinishTutorial\": 1, \"Level\": {level}}}");
        PauseMenu.Install(_game.Start().Runtime);
        return _game.ToMainMenu();
    }

    private void Press(Key key, int frames = 1)
    {
        _host!.Press(key);
        _host.RunFrames(frames);
    }

    private void StartFightWithSpace()
    {
        Press(Key.Space);
        Assert.Equal(EGameState.Fight, GameManager.Instance!.state);
        // The fight state comes before the swords can be used. Waiting for the player's sword, at
        // most 300 frames, keeps the following key presses from being lost.
        Assert.True(_host!.RunUntil(() => FightManager.Instance!.fighters[0].sword!.Enabled, 300));
        _host.RunFrames(10);
    }

    [Fact]
    public void Space_starts_the_fight_and_the_arrow_keys_swing_the_players_sword()
    {
        var host = StartGame();
        StartFightWithSpace();
        var swings = new List<int>();
        FightManager.Instance!.fighters[0].sword!.OnSwing.AddListener(swings.Add);
        // Each press gets 40 frames to itself. An arrow, a letter and the first pad all move the
        // same sword, giving -1, 1, 1.
        Press(Key.Left, 40);
        Press(Key.D, 40);
        host.NextInput.PressPad(0, PadButton.DpadRight);
        host.RunFrames(40);
        Assert.Equal(new[] { -1, 1, 1 }, swings);
    }

    [Fact]
    public void A_pause_holds_the_fight_still_until_resumed_and_the_fight_goes_on_where_it_stopped()
    {
        var host = StartGame();
        StartFightWithSpace();
        var pause = PauseMenu.Current!;
        // Taken before the pause so that they can be compared exactly afterwards: a paused game
        // must not advance even by a fraction of a frame.
        float gameTime = Time.time, realTime = Time.unscaledTime;
        int frames = Time.frameCount;
        var hips = FightManager.Instance!.fighters[1].RBs[0];
        var pose = hips.position;

        Press(Key.Escape);
        Assert.True(pause.IsOpen);
        // Taps and swing keys under the panel do not reach the game.
        var swings = new List<int>();
        FightManager.Instance.fighters[0].sword!.OnSwing.AddListener(swings.Add);
        host.Click(new Vector2(50, 500));
        host.RunFrames(1);
        // A is a swing key, and 120 frames are long enough for bodies and clocks to move visibly
        // if anything were still running.
        Press(Key.A, 120);
        Assert.True(pause.IsOpen);
        Assert.Equal(gameTime, Time.time);
        // The unscaled clock must stand still too, so the pause stops whole frames; a time scale
        // of 0 would leave this clock running.
        Assert.Equal(realTime, Time.unscaledTime);
        Assert.Equal(frames, Time.frameCount);
        Assert.Equal(pose, hips.position);
        Assert.Empty(swings);

        // The pause was opened with Escape and is closed with P, so the keys need not match.
        Press(Key.P);
        Assert.False(pause.IsOpen);
        host.RunFrames(5);
        Assert.True(Time.time > gameTime);
        Assert.Equal(EGameState.Fight, GameManager.Instance!.state);
    }

    public static TheoryData<string> WaysToPause => new() { "escape", "p", "pad start", "focus lost" };

    [Theory]
    [MemberData(nameof(WaysToPause))]
    public void Every_way_to_pause_pauses_a_fight_and_none_pauses_the_menu(string way)
    {
        var host = StartGame();
        // Runs twice, first in the menu, where nothing may open, and then in the fight, where the
        // panel must open.
        void Do()
        {
            switch (way)
            {
                case "escape": host.Press(Key.Escape); break;
                case "p": host.Press(Key.P); break;
                case "pad start": host.NextInput.PressPad(1, PadButton.Start); break;
                // Focus is a lasting state and not an event like a key press, so the test has to
                // set it back to true itself before going on.
                case "focus lost": host.NextInput.WindowFocused = false; break;
            }
            host.RunFrames(2);
        }
        Do();
        Assert.False(PauseMenu.Current!.IsOpen);
        host.NextInput.WindowFocused = true;
        host.RunFrames(1);
        StartFightWithSpace();
        Do();
        Assert.True(PauseMenu.Current!.IsOpen);
        // Space is the panel's main button: RESUME.
        host.NextInput.WindowFocused = true;
        Press(Key.Space);
        Assert.False(PauseMenu.Current.IsOpen);
    }

    [Fact]
    public void Quit_to_menu_plays_the_level_again_from_its_menu_without_coins_and_the_sound_switch_is_saved()
    {
        var host = StartGame(level: 3, coins: 120);
        StartFightWithSpace();
        var pause = PauseMenu.Current!;
        Press(Key.Escape);
        // The panel has only just opened; its layout is brought up to date so that CentreOf gives
        // the place where the button really is.
        Canvas.ForceUpdateCanvases();
        bool soundBefore = SoundSwitches.Sound;
        host.Click(pause.CentreOf("sound"));
        host.RunFrames(1);
        // Compared with the value read before the click, so the test holds whichever way the
        // switch starts.
        Assert.NotEqual(soundBefore, SoundSwitches.Sound);
        Assert.Equal(SoundSwitches.Sound, pause.SoundShownOn);
        Assert.True(pause.IsOpen);

        var oldScene = SceneManager.ActiveScene;
        host.Click(pause.CentreOf("quit"));
        host.RunFrames(1);
        Assert.False(pause.IsOpen);
        // The state alone could be met by the scene being left, so the wait also asks for a
        // different active scene. It gives up after 600 frames.
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene != oldScene && GameManager.HasInstance && GameManager.Instance!.state == EGameState.MainMenu, 600));
        Assert.Equal(3, SavedState.Level);
        // Quitting counts neither as a win nor as a loss of progress: level and coins are those
        // written at the start.
        Assert.Equal(120, SavedState.Coins);
        Assert.Equal(3, GameManager.Instance!.Level);
    }

    [Fact]
    public void The_autoplay_bot_is_not_paused_by_the_window_losing_the_focus()
    {
        var host = StartGame();
        StartFightWithSpace();
        // With the bot in the scene a lost focus is ignored; otherwise a run in a background
        // window would stop at the panel.
        new GameObject("AutoplayBot").AddComponent<AutoplayBot>().output = TextWriter.Null;
        host.NextInput.WindowFocused = false;
        host.RunFrames(3);
        Assert.False(PauseMenu.Current!.IsOpen);
    }

    [Fact]
    public void Escape_closes_the_shop()
    {
        var host = StartGame(level: 3, coins: 2000);
        GameManager.Instance!.SetState(EGameState.Shop);
        // The shop gets 60 frames to open first, since a back button ignores a press in the frame
        // it appears.
        host.RunFrames(60);
        Press(Key.Escape, 5);
        Assert.Equal(EGameState.MainMenu, GameManager.Instance!.state);
    }
}
