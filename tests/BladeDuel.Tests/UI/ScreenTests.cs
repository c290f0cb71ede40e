/*
 * Drives the game's interface panels in a headless runtime and checks what a player would see or
 * trigger. A test first enters a scene through the fixture, which also clears the recorded loads,
 * then builds the interface with UiContent.Build, shows a panel and runs frames before reading the
 * result. The scene number matters: 1 makes the tap hints active, 2 is the ordinary fight. Time
 * scale, saved level and coins, and the tween manager are static, so tests set them themselves and
 * rely on the fixture's set-up and disposal around them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Screens;

/// <summary>Counts how often its object was activated.</summary>
public class ActivationCounter : Behaviour
{
    /// <summary>
    /// Goes up only on activation, so a second count means the object was switched off and on
    /// again, which ActiveSelf alone can't show.
    /// </summary>
    public int enables;
    public override void OnEnable() => enables++;
}

/// <summary>Runs routines for a test.</summary>
public class RoutineHost : Behaviour { }

public class ScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each row of a theory also
    /// gets its own runtime, folder and empty load list.
    /// </summary>
    private readonly ScreenFixture _f = new();

    /// <summary>
    /// Puts the static time scale back to 1 through the fixture; the slow-motion tests leave it
    /// lowered.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks the panel up in the interface's own table whether it is shown or hidden. First throws
    /// if the type has no entry, so this suits only types that are in the table.
    /// </summary>
    private static GameObject Panel(UIManager ui, UIManager.ScreenType type) => ui.screens.First(s => s.type == type).screen;

    /// <summary>
    /// Gives the point to click for an object, from its screen rectangle: x 100 with width 200
    /// gives 200. Measure it just before the click, since panels move and scale their buttons in.
    /// </summary>
    private static Vector2 Centre(GameObject go)
    {
        var r = go.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    [Theory]
    [InlineData(UIManager.ScreenType.none)]
    public void A_type_without_a_panel_hides_every_panel_and_returns_nothing(UIManager.ScreenType type)
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        // Panels are built hidden, so one has to be shown first; otherwise the check that they are
        // hidden afterwards would pass without EnableScreen doing anything.
        Assert.NotNull(ui.EnableScreen(UIManager.ScreenType.Menu));

        Assert.Null(ui.EnableScreen(type));
        Assert.All(ui.screens, s => Assert.False(s.screen.ActiveSelf, s.screen.Name));
    }

    [Fact]
    public void A_destroyed_panel_counts_as_missing()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        ui.EnableScreen(UIManager.ScreenType.Menu);
        GameObject.Destroy(Panel(ui, UIManager.ScreenType.Lose));
        // The frame lets the destruction take effect before the panel is asked for. The menu is
        // still showing then, so the last check proves that a missing panel still hides the
        // previous one.
        _f.Frames(1);

        Assert.Null(ui.EnableScreen(UIManager.ScreenType.Lose));
        Assert.False(Panel(ui, UIManager.ScreenType.Menu).ActiveSelf);
    }

    [Fact]
    public void Enabling_the_game_panel_twice_runs_its_activation_again()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        var game = Panel(ui, UIManager.ScreenType.Game);
        // Added while the panel is still hidden, so nothing is counted before the first
        // EnableScreen. The two calls below then account for exactly two activations.
        var counter = game.AddComponent<ActivationCounter>();

        Assert.Same(game, ui.EnableScreen(UIManager.ScreenType.Game));
        Assert.Same(game, ui.EnableScreen(UIManager.ScreenType.Game));

        Assert.True(game.ActiveSelf);
        Assert.Equal(2, counter.enables);
        Assert.Equal(1, ui.screens.Count(s => s.screen.ActiveSelf));
    }

    [Fact]
    public void Every_panel_of_the_table_is_built_hidden_and_each_button_has_its_name()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        var types = ui.screens.Select(s => s.type).ToArray();
        // The array comparison covers order as well as content, so adding, removing or moving a
        // panel in the table means changing this list too.
        Assert.Equal(new[]
        {
            UIManager.ScreenType.Menu, UIManager.ScreenType.Game, UIManager.ScreenType.Win, UIManager.ScreenType.Lose,
            UIManager.ScreenType.BossIntro, UIManager.ScreenType.BonusLevel, UIManager.ScreenType.Shop,
        }, types);
        Assert.NotNull(Panel(ui, UIManager.ScreenType.Shop).GetComponent<global::Shop>());
        Assert.NotNull(Panel(ui, UIManager.ScreenType.Menu).Transform.FindDeep("ShopButton")?.GameObject.GetComponent<Button>());
        Assert.All(ui.screens, s => Assert.False(s.screen.ActiveSelf));
        // The panel is hidden at this point, so the search has to include inactive children, hence
        // the true.
        Assert.NotNull(Panel(ui, UIManager.ScreenType.BossIntro).GetComponentInChildren<BossScreen>(true));
        Assert.NotNull(Panel(ui, UIManager.ScreenType.Win).Transform.FindDeep("ContinueButton")?.GameObject.GetComponent<Button>());
        Assert.NotNull(Panel(ui, UIManager.ScreenType.Lose).Transform.FindDeep("SkipButton")?.GameObject.GetComponent<Button>());
    }

    [Fact]
    public void A_tap_on_the_menu_is_not_taken_by_the_interface()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        ui.EnableScreen(UIManager.ScreenType.Menu);
        _f.Frames(1);
        foreach (var y in new[] { 0.3f, 0.5f, 0.62f, 0.8f })
        {
            // The heights come to 288, 480, 595.2 and 768 on a 960 high screen. The position is
            // set as the next input, so a frame must run before the interface is asked about it.
            _f.Host.NextInput.PointerPosition = new Vector2(270, 960 * y);
            _f.Frames(1);
            Assert.False(Utils.IsPointerOverUIObject(), $"a tap at {y:P0} of the height is swallowed");
        }
    }

    [Fact]
    public void The_menu_shows_the_level_and_the_coin_balance()
    {
        _f.Enter(2);
        // Level and coins are saved before the game manager and the interface exist, so both start
        // from these values rather than from defaults.
        SavedState.Level = 7;
        SavedState.Coins = 340;
        var gm = TestScene.AddGameManager();
        var ui = UiContent.Build();
        _f.Frames(2);

        Assert.Equal("Level 7", ui._levelText!.text);
        Assert.True(Panel(ui, UIManager.ScreenType.Menu).ActiveSelf);
        Assert.Equal("340", Panel(ui, UIManager.ScreenType.Menu).Transform.FindDeep("CoinAmount")!.GameObject.GetComponent<Text>()!.text);

        // Sixty coins take 0.3 s at the counter's speed, so the half second below leaves 0.2 s to
        // spare before 400 is expected.
        gm.AddCoins(60);
        // The counter counts up at 200 coins a second.
        _f.RunSeconds(0.5f);
        Assert.Equal("400", Panel(ui, UIManager.ScreenType.Menu).Transform.FindDeep("CoinAmount")!.GameObject.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0.01f)]
    public void The_banner_hands_over_after_its_real_time_waits_whatever_the_time_scale(float timeScale)
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        var ready = ui._readyImage!;
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        // After the scene's managers started (they set the normal time scale).
        _f.Frames(1);
        Time.timeScale = timeScale;
        float start = Time.unscaledTime;
        float? handedOver = null;
        // A coroutine runs up to its first wait as soon as it is started, which is why the ready
        // plate can be checked without running a frame.
        host.StartCoroutine(ui.ShowFightText(() => handedOver = Time.unscaledTime - start));

        Assert.True(ready.GameObject.ActiveSelf);
        _f.Host.RunUntil(() => handedOver is not null, 200);

        Assert.NotNull(handedOver);
        // Allows 1 ms early for rounding and two frames late, so 1.199 to about 1.233 s. At a time
        // scale of 0.01 only 0.012 s of game time passes meanwhile, so a wait on the game's clock
        // would miss this range by far.
        Assert.InRange(handedOver!.Value, 1.2f - 1e-3f, 1.2f + 2f * ScreenFixture.Dt);
        if (timeScale < 1f)
        {
            // The fades follow the game's clock, so the ready plate is still fading.
            Assert.True(ready.IsAlive && ready.color.a > 0f);
        }
        else
        {
            Assert.False(ready.IsAlive);
            Assert.True(ui._fightImageRoot!.ActiveSelf);
        }
    }

    [Fact]
    public void The_fight_picture_appears_at_full_opacity_and_is_gone_after_one_and_three_quarter_seconds()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        // Kept in a local because the interface clears its own field once the picture is
        // destroyed, and the test checks both.
        var root = ui._fightImageRoot!;
        var fight = ui._fightImage!;
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        host.StartCoroutine(ui.ShowFightText(null));

        // The checks fall at 0.75, 1.05 and 1.8 s after the start: active but still transparent,
        // nearly opaque, then destroyed. Passing null also shows that the callback is optional.
        _f.RunSeconds(0.75f);
        Assert.True(root.ActiveSelf);
        Assert.Equal(0f, fight.color.a);
        _f.RunSeconds(0.3f);
        Assert.True(fight.color.a > 0.9f, $"alpha {fight.color.a}");
        _f.RunSeconds(0.75f);
        Assert.True(root.IsDestroyed);
        Assert.Null(ui._fightImageRoot);
    }

    [Theory]
    [InlineData(true, 1.3f)]
    [InlineData(false, 1.3f)]
    [InlineData(false, 0f)]
    public void An_emoji_cloud_lives_its_pop_its_duration_and_its_shrink_even_in_slow_motion(bool positive, float duration)
    {
        var (ui, speaker, _) = CloudStage();
        _f.Frames(2);
        // Counted after two frames, once the scene's own tweens have had time to start, so that
        // the comparison at the end concerns the cloud's tweens alone.
        int tweensBefore = TweenManager.instance!.tweens.Count;
        Time.timeScale = 0.01f;

        ui.CreateEmojiCloud(positive, new Vector3(-0.65f, 0f, 0f), speaker, duration);
        var cloud = ui.GetComponentInChildren<EmojiCloud>()!;
        Assert.Equal(Vector3.Zero, cloud.Transform.LocalScale);

        // The cloud is checked 0.05 s before this moment and 0.05 s after it. With a duration of 0
        // the shrink follows the pop directly.
        float life = EmojiCloud.PopTime + duration + EmojiCloud.ShrinkTime;
        _f.RunSeconds(life - 0.05f);
        Assert.True(cloud.IsAlive && cloud.GameObject.ActiveInHierarchy, "gone too early");
        _f.RunSeconds(0.1f);
        // Gone from the screen: back to rest in the pool.
        Assert.False(cloud.IsAlive && cloud.GameObject.ActiveInHierarchy, "still there");
        // No loop outlives the cloud.
        Assert.Equal(tweensBefore, TweenManager.instance!.tweens.Count);
    }

    [Fact]
    public void The_next_cloud_reuses_one_that_has_shrunk_away_and_starts_afresh()
    {
        var (ui, speaker, _) = CloudStage();
        _f.Frames(2);
        ui.CreateEmojiCloud(true, new Vector3(-0.65f, 0f, 0f), speaker, 1f);
        var first = ui.GetComponentInChildren<EmojiCloud>()!;
        var face = first._emojiImage!.Transform;
        // Scale and rotation are read before any frame runs, so they are the face's rest pose. The
        // second cloud must start from exactly these values, or the bounce would build up with
        // each reuse.
        var faceScale = face.LocalScale;
        var faceTurn = face.LocalRotation;
        _f.RunSeconds(0.5f); // bouncing: the face is scaled and turned
        Assert.NotEqual(faceScale, face.LocalScale);
        _f.RunSeconds(1.5f);
        Assert.False(first.GameObject.ActiveInHierarchy);

        ui.CreateEmojiCloud(false, new Vector3(0.65f, 0f, 0f), speaker, 1f);
        // This search skips inactive objects, so finding the same cloud here means it was taken
        // from the pool and switched on again.
        var second = ui.GetComponentInChildren<EmojiCloud>()!;
        Assert.Same(first, second);
        Assert.Same(ui.Transform, second.Transform.Parent);
        Assert.Equal(Vector3.Zero, second.Transform.LocalScale);
        Assert.Equal(faceScale, face.LocalScale);
        Assert.Equal(faceTurn, face.LocalRotation);
        _f.RunSeconds(0.3f);
        Assert.True(second.Transform.LocalScale.X > 0.9f, $"scale {second.Transform.LocalScale}");
    }

    // The fight scene's interface, a camera looking at the stage and a speaker for the clouds.
    private (UIManager Ui, Transform Speaker, Engine.Rendering.Camera Cam) CloudStage()
    {
        _f.Enter(2);
        var cam = ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var ui = UiContent.Build();
        var speaker = new GameObject("Hips").Transform;
        speaker.Position = new Vector3(-1.4f, 1f, 0f);
        return (ui, speaker, cam);
    }

    [Fact]
    public void An_emoji_cloud_sits_at_the_cameras_screen_point_with_its_tail_towards_the_speaker()
    {
        var (ui, speaker, cam) = CloudStage();
        var position = new Vector3(-0.65f, 0f, 0f);

        ui.CreateEmojiCloud(true, position, speaker, 1.3f);
        var rect = ui.GetComponentInChildren<EmojiCloud>()!.GetComponent<RectTransform>()!;

        var expected = cam.WorldToScreenPoint(position);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), rect.ScreenPosition) < 0.5f);
        var toSpeaker = cam.WorldToScreenPoint(speaker.Position);
        var d = new Vector2(toSpeaker.X, toSpeaker.Y) - rect.ScreenPosition;
        // Y is negated because screen points grow downwards while the angle grows upwards: a
        // speaker 10 left and 10 down gives -135 degrees.
        float expectedAngle = MathF.Atan2(-d.Y, d.X) * 180f / MathF.PI;
        float angle = rect.Transform.LocalEulerAngles.Z;
        // Wraps the difference into -180 to 180, since the same direction may be read as 225 or
        // -135: 360 becomes 0, and 359.7 becomes -0.3. Adding 540 keeps the value positive before
        // the second remainder, as C# keeps the sign of the left operand.
        float diff = ((angle - expectedAngle) % 360f + 540f) % 360f - 180f;
        Assert.InRange(diff, -0.5f, 0.5f);
    }

    [Fact]
    public void Without_a_template_no_cloud_is_made()
    {
        _f.Enter(2);
        ScreenFixture.MainCamera(new Vector3(0, 1, -8));
        var ui = UiContent.Build();
        ui._emojiCloudPrefab = null;
        ui.CreateEmojiCloud(true, Vector3.Zero, new GameObject("Hips").Transform, 1f);
        // Inactive children are searched too, so a cloud made but left hidden would also fail the
        // test.
        Assert.Null(ui.GetComponentInChildren<EmojiCloud>(true));
    }

    private (UIManager ui, SwordController sword) TutorialScene()
    {
        _f.Enter(1);
        var fm = ScreenFixture.Fighters(new Vector3(-1, 1, 0));
        var sword = new GameObject("Sword").AddComponent<SwordController>();
        // The sword goes into the first fighter's slot before the interface is built and shown, so
        // the hints can find the one whose taps they listen to.
        fm.fighters[0].sword = sword;
        var ui = UiContent.Build();
        ui.EnableScreen(UIManager.ScreenType.Game);
        return (ui, sword);
    }

    [Fact]
    public void In_the_tutorial_the_hints_pulse_in_turn_until_the_first_tap()
    {
        var (ui, sword) = TutorialScene();
        var left = ui.tapLeftIndication!.Transform;
        var right = ui.tapRightIndication!.Transform;
        var rest = ui._startTapScale;
        Assert.True(ui.tapLeftIndication.ActiveInHierarchy);

        _f.RunSeconds(0.4f);
        Assert.True(left.LocalScale.X > rest.X + 0.05f, "left swells first");
        Assert.Equal(rest, right.LocalScale);
        _f.RunSeconds(1f);
        Assert.True(right.LocalScale.X > rest.X + 0.05f, "then right");
        // The tap arrives while the right hint is swollen, and the hint must freeze at this size
        // rather than return to rest. The second check, 2.5 s after the tap, would catch a pulse
        // that starts again later.
        var rightMidPulse = right.LocalScale;

        sword.OnTap.Invoke(true);
        _f.RunSeconds(0.5f);
        Assert.Equal(rightMidPulse, right.LocalScale);
        _f.RunSeconds(2f);
        Assert.Equal(rightMidPulse, right.LocalScale);
        Assert.Equal(rest.X, left.LocalScale.X, 3);
    }

    [Fact]
    public void Outside_the_tutorial_the_hints_are_hidden_and_do_not_listen_to_taps()
    {
        _f.Enter(2);
        var fm = ScreenFixture.Fighters(new Vector3(-1, 1, 0));
        var sword = new GameObject("Sword").AddComponent<SwordController>();
        fm.fighters[0].sword = sword;
        var ui = UiContent.Build();
        ui.EnableScreen(UIManager.ScreenType.Game);
        var left = ui.tapLeftIndication!.Transform.LocalScale;
        _f.Frames(2);
        sword.OnTap.Invoke(true);
        _f.RunSeconds(0.5f);

        Assert.False(ui.tapLeftIndication.ActiveInHierarchy);
        Assert.Equal(left, ui.tapLeftIndication.Transform.LocalScale);
        // An unchanged scale could just mean that no pulse was running; the listener count shows
        // directly that nothing subscribed to the sword.
        Assert.Equal(0, sword.OnTap.ListenerCount);
    }

    [Fact]
    public void The_boss_introduction_completes_at_two_and_a_half_seconds_once_per_showing()
    {
        _f.Enter(2);
        var ui = UiContent.Build();
        int completed = 0;
        var panel = ui.EnableScreen(UIManager.ScreenType.BossIntro)!;
        var boss = panel.GetComponent<BossScreen>()!;
        boss.OnComplete.AddListener(() => completed++);
        Assert.Equal(boss.offscreenPos, boss.top!.anchoredPosition.Y);

        _f.RunSeconds(0.6f);
        Assert.Equal(0f, boss.top.anchoredPosition.Y, 2);
        Assert.Equal(0f, boss.bottom!.anchoredPosition.Y, 2);
        // Brings the time to 2.45 s, just short of completion, and the next step to 2.55 s.
        // Together they pin the moment to within 0.05 s on either side.
        _f.RunSeconds(1.85f);
        Assert.Equal(0, completed);
        _f.RunSeconds(0.1f);
        Assert.Equal(1, completed);
        _f.RunSeconds(0.6f);
        Assert.Equal(boss.offscreenPos, boss.top.anchoredPosition.Y, 2);
        Assert.Equal(-boss.offscreenPos, boss.bottom.anchoredPosition.Y, 2);

        // The listener from the first showing is still attached, so a total of 2 means exactly one
        // more completion.
        ui.EnableScreen(UIManager.ScreenType.BossIntro);
        _f.RunSeconds(2.6f);
        Assert.Equal(2, completed);
    }

    [Theory]
    [InlineData(true, 5, 2)]    // the fight scene again for the saved level
    [InlineData(true, 4, 3)]    // a saved level on the bonus slot goes to the bonus scene
    [InlineData(false, 2, 3)]   // without repeatLevel the level number is advanced again and used as a scene
    [InlineData(true, 2, 2)]
    public void The_next_level_button_goes_on_as_the_fight_managers_setting_says(bool repeatLevel, int level, int expectedScene)
    {
        _f.Enter(2);
        GlobalsManager.bonusLevelEnabled = true;
        GlobalsManager.bonusLevelNumber = 4;
        // One below the level under test, because the payout adds one. In the row (false, 2, 3)
        // the save goes from 1 to 2 on payout, and the button then advances it to 3, which is used
        // as the scene.
        SavedState.Level = level - 1;
        var fm = new GameObject("FightManager").AddComponent<FightManager>();
        fm.repeatLevel = repeatLevel;
        var gm = TestScene.AddGameManager();
        var ui = UiContent.Build();
        _f.Frames(1);
        ui.EnableScreen(UIManager.ScreenType.Win);
        _f.Frames(1);

        // The payout books the level; the leaderboard's climb then shows the next-level button.
        _f.Host.Click(Centre(Panel(ui, UIManager.ScreenType.Win).Transform.FindDeep("NoThanksButton")!.GameObject));
        _f.RunSeconds(1f);
        Assert.Equal(level, SavedState.Level);
        _f.RunSeconds(3.5f);
        var button = Panel(ui, UIManager.ScreenType.Win).Transform.FindDeep("NextLevelButton")!.GameObject;
        _f.Host.Click(Centre(button));
        _f.Frames(1);

        // Compares the whole list, so a second load would fail as well as a wrong scene.
        Assert.Equal(new[] { expectedScene }, _f.Loads);
        _ = gm;
    }

    [Fact]
    public void The_restart_button_reloads_the_scene_once()
    {
        _f.Enter(2);
        TestScene.AddGameManager();
        var ui = UiContent.Build();
        _f.Frames(1);
        var panel = ui.EnableScreen(UIManager.ScreenType.Lose)!;
        _f.Frames(1);
        panel.GetComponent<LoseScreen>()!.Restart();
        // Called again before any frame runs, like a double press; the two frames below give a
        // second load the chance to show up in the list.
        panel.GetComponent<LoseScreen>()!.Restart();
        _f.Frames(2);
        Assert.Equal(new[] { 2 }, _f.Loads);
    }

    [Fact]
    public void The_restart_button_is_pressed_through_the_pointer()
    {
        _f.Enter(2);
        TestScene.AddGameManager();
        var ui = UiContent.Build();
        _f.Frames(1);
        var panel = ui.EnableScreen(UIManager.ScreenType.Lose)!;
        // The skip button pops in after 0.75 s.
        _f.RunSeconds(1.3f);
        // Goes through the pointer instead of calling Restart, so it also covers the button being
        // reachable and wired to the reload.
        _f.Host.Click(Centre(panel.Transform.FindDeep("SkipButton")!.GameObject));
        _f.Frames(1);
        Assert.Equal(new[] { 2 }, _f.Loads);
    }
}
