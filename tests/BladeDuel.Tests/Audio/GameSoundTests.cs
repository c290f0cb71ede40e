/*
 * Checks that game events lead to the right sound requests, and that the sound set, its loading
 * and its on/off switches behave. The scene tests install GameAudio on a headless host, act
 * through clicks, contacts or direct calls, step frames, and then read the service's Requests log,
 * which keeps what was asked for and its outcome. AudioService.Current, GameSounds.Bank,
 * SettingsStore.Current and Time.timeScale are static, so setup order matters: host first, then
 * the install, then emptying the log just before the action under test. The bank tests examine the
 * samples directly, and the last class hands the install a task, to decide when the sounds arrive.
 */
using System.Numerics;
using BladeDuel.Tests.Fight;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.UI;
using Xunit;

namespace BladeDuel.Tests.Audio;

/// <summary>The game asks for its sounds where things happen: a fight scene with the game's audio installed.</summary>
public sealed class GameSoundTests : IDisposable
{
    private readonly FightFixture _f = new();
    private readonly GameAudio _game;

    /// <summary>
    /// Field initialisers run before this body, so the fixture's host already exists when its
    /// runtime is handed over.
    /// </summary>
    public GameSoundTests() => _game = GameAudio.Install(_f.Game.Host.Runtime, muted: false);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up at each use rather than kept, so a test that installs audio again reads the
    /// service that is current at that moment.
    /// </summary>
    private static AudioService Audio => AudioService.Current!;

    private static List<SoundRequest> Of(string name) => Audio.Requests.Of(name);

    /// <summary>
    /// Brings the scene into a running fight and empties the log last, so that sounds asked for
    /// while starting up do not enter a test's counts.
    /// </summary>
    private void Fight()
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        Audio.Requests.Clear();
    }

    [Fact]
    public void A_tap_swings_once_the_opponents_swing_is_quieter()
    {
        Fight();
        // Both swords get the same force, so the difference in volume asserted below cannot come
        // from a stronger sword.
        foreach (var f in _f.Fm.fighters) f.sword!.force = new Vector3(0f, 900f, 0f);
        _f.Game.Host.Click(new Vector2(400f, 500f));
        _f.Game.Host.RunFrames(3);
        var mine = Assert.Single(Of(SoundBank.SwingName));
        Assert.Equal(SoundOutcome.Played, mine.Outcome);

        // The pause and the clearing separate the two swings: the next Single sees the opponent's
        // request alone, and its sword starts from zeroed velocities.
        _f.Game.Host.RunFrames(30);
        Audio.Requests.Clear();
        _f.Opponent.sword!.ResetVelocities();
        _f.Opponent.sword.MoveDirection(1);
        _f.Game.Host.RunFrames(3);
        var theirs = Assert.Single(Of(SoundBank.SwingName));
        // Volumes are compared as a ratio, not as fixed levels: a player swing logged at 0.8 needs
        // an opponent swing below 0.56.
        Assert.True(theirs.Volume < mine.Volume * 0.7f, $"opponent {theirs.Volume}, player {mine.Volume}");
    }

    [Fact]
    public void Blades_meeting_clash_once_though_both_swords_hear_the_contact()
    {
        Fight();
        var a = _f.Player.sword!;
        var b = _f.Opponent.sword!;
        // Builds the contact as one sword would receive it: the other sword's collider, and a
        // speed along X, the same axis as the contact normal.
        Collision Contact(SwordController other, float speed) => new()
        {
            collider = other.GetComponent<Collider>()!,
            relativeVelocity = new Vector3(speed, 0f, 0f),
            contacts = new[] { new ContactPoint { point = Vector3.Zero, normal = Vector3.UnitX } },
        };
        // One meeting is reported to both swords. Both requests stay in the log, but the second
        // has the outcome Retriggered, so one clash is played.
        a.OnCollisionEnter(Contact(b, 6f));
        b.OnCollisionEnter(Contact(a, 6f));
        Assert.Equal(new[] { SoundOutcome.Played, SoundOutcome.Retriggered }, Of(SoundBank.ClashName).Select(r => r.Outcome));

        // Some frames pass so that the earlier clash is not the only thing keeping this contact
        // quiet. The count staying at 2 means a slow touch makes no request, not even a refused
        // one.
        _f.Game.Host.RunFrames(5);
        a.OnCollisionEnter(Contact(b, 0.3f));   // blades resting on each other
        Assert.Equal(2, Of(SoundBank.ClashName).Count);
    }

    [Fact]
    public void A_hard_landing_thuds_once_stepping_and_sliding_make_no_thud()
    {
        Fight();
        var ground = new GameObject("Ground") { Tag = "Ground" };
        var floor = ground.AddComponent<BoxCollider>();
        // Two separate parts are needed here: the second landing makes no request although its own
        // component has never thudded, so the limit must hold across parts.
        var parts = new[] { new GameObject("Hip").AddComponent<ImpactSound>(), new GameObject("Leg").AddComponent<ImpactSound>() };
        Collision Landing(float speed) => new()
        {
            collider = floor,
            relativeVelocity = new Vector3(0f, speed, 0f),
            contacts = new[] { new ContactPoint { point = Vector3.Zero, normal = Vector3.UnitY } },
        };
        // The speeds bracket the threshold: 1.5 has to stay under it, while 6 and 7 have to exceed
        // it.
        parts[0].OnCollisionEnter(Landing(1.5f));      // a step
        Assert.Empty(Of(SoundBank.ThudName));
        parts[0].OnCollisionEnter(Landing(7f));        // the body lands ...
        parts[1].OnCollisionEnter(Landing(6f));        // ... with every part at once
        Assert.Equal(SoundOutcome.Played, Assert.Single(Of(SoundBank.ThudName)).Outcome);
        // The quiet time after a thud must be over within 0.2 real seconds, or the bounce below
        // would go unlogged.
        _f.RunRealSeconds(0.2f);
        parts[1].OnCollisionEnter(Landing(6f));        // a bounce a moment later is heard again
        Assert.Equal(2, Of(SoundBank.ThudName).Count);
    }

    /// <summary>
    /// With three hits to kill, one touch leaves the player alive and gives the ordinary cut; with
    /// one, the same touch kills. Each case runs at full and at slowed time.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, SoundBank.CutName)]
    [InlineData(3, 0.6f, SoundBank.CutName)]
    [InlineData(1, 1f, SoundBank.KillName)]
    [InlineData(1, 0.7f, SoundBank.KillName)]
    public void A_hit_cuts_once_and_the_killing_hit_sounds_deeper_both_following_the_time_scale(int hitsToKill, float timeScale, string expected)
    {
        // Set before the fight starts, so the value is in place however early the fight reads it.
        _f.Level.hitsToKillPlayer = hitsToKill;
        Fight();
        Time.timeScale = timeScale;
        FightFixture.Touch(_f.Opponent.sword!, _f.Player.hips!);
        // Joining both names before Single also rules out a killing hit that sounds its ordinary
        // cut as well.
        var hit = Assert.Single(Audio.Requests.Of(SoundBank.CutName).Concat(Of(SoundBank.KillName)));
        Assert.Equal(expected, hit.Clip.Name);
        Assert.Equal(SoundOutcome.Played, hit.Outcome);
        Assert.True(hit.FollowsTimeScale);
        // The expected pitch comes from the service's own FollowFactor, so this ties the request
        // to that rule, to three decimals, without fixing the rule's curve.
        Assert.Equal(Audio.FollowFactor(timeScale), hit.Pitch, 3);
    }

    [Fact]
    public void A_cut_prop_sounds_once_and_a_missed_cut_is_silent()
    {
        Fight();
        // Built through a prefab so that mesh, material and body are in place before Sliceable
        // wakes. The crate is centred at height 5: the plane at 9 passes above it, those at 5 and
        // 5.5 go through it.
        var crate = new Prefab("Crate", go =>
        {
            var mesh = Engine.Rendering.MeshBuilder.Box(new Vector3(2f));
            go.AddComponent<Engine.Rendering.MeshFilter>().sharedMesh = mesh;
            go.AddComponent<Engine.Rendering.MeshRenderer>().materials = new[] { new Engine.Rendering.Material("Wood", Engine.Rendering.Color.Orange) };
            go.AddComponent<Rigidbody>().useGravity = false;
            go.AddComponent<Sliceable>();
        }).Instantiate(new Vector3(0f, 5f, 0f), Quaternion.Identity).GetComponent<Sliceable>()!;
        crate.Slice(new Vector3(0f, 9f, 0f), Vector3.UnitY);   // the plane misses the crate
        Assert.Empty(Of(SoundBank.CutName));
        crate.Slice(new Vector3(0f, 5f, 0f), Vector3.UnitY);
        crate.Slice(new Vector3(0f, 5.5f, 0f), Vector3.UnitY); // already cut
        // Single covers both later calls: the first real cut plays, and the repeat on the same
        // crate adds no request although its plane would hit.
        Assert.Equal(SoundOutcome.Played, Assert.Single(Of(SoundBank.CutName)).Outcome);
    }

    [Theory]
    [InlineData(true, SoundBank.WinName)]
    [InlineData(false, SoundBank.LoseName)]
    public void A_finished_level_plays_its_jingle_once_at_full_speed(bool won, string expected)
    {
        Fight();
        // Slow motion is on before the result is reported; a jingle that followed the time scale
        // would show in its pitch and its flag.
        Time.timeScale = 0.2f;
        GameManager.ReportLevelFinished(2, won);
        // Counted in real seconds, because at scale 0.2 only 0.1 s of game time goes by meanwhile.
        _f.RunRealSeconds(0.5f);
        var r = Assert.Single(Audio.Requests.Of(SoundBank.WinName).Concat(Of(SoundBank.LoseName)));
        Assert.Equal(expected, r.Clip.Name);
        Assert.Equal(1f, r.Pitch);
        Assert.False(r.FollowsTimeScale);
    }

    [Fact]
    public void Paid_coins_land_and_the_counter_ticks_as_it_counts_but_not_when_spending()
    {
        _f.Start();
        var counter = new GameObject("Coins").AddComponent<CoinCount>();
        counter.textMesh = new GameObject("Text").AddComponent<Text>();
        // Gives the counter a frame of its own before the coins change, and the clearing then
        // drops whatever that start-up asked for.
        _f.Game.Host.Step();
        Audio.Requests.Clear();

        _f.Gm.AddCoins(100);                 // counts for 0.5 s
        _f.RunRealSeconds(0.7f);
        Assert.Equal(SoundOutcome.Played, Assert.Single(Of(SoundBank.CoinLandName)).Outcome);
        // A hundred coins give only 5 to 9 ticks, so ticks are spaced in time and not made per
        // coin. Changing the counting time or the spacing moves this range.
        Assert.InRange(Of(SoundBank.CoinTickName).Count, 5, 9);
        Assert.Equal(100, counter.currentValue);

        Audio.Requests.Clear();
        _f.Gm.SubtractCoins(50);
        _f.RunRealSeconds(0.5f);
        // Checks the whole log and not one name, so spending must ask for no sound of any kind.
        Assert.Equal(0, Audio.Requests.Count);
    }

    [Fact]
    public void The_transition_swishes_and_the_boss_drum_lands_with_the_bars()
    {
        _f.Start();
        Audio.Requests.Clear();
        ScreenTransition.Template.Instantiate();
        new GameObject("Boss").AddComponent<BossScreen>();
        // One frame is enough for the swish, while the drum has to wait for the slide, whose
        // length is taken from SlideTime so that retuning it does not break the test.
        _f.Game.Host.Step();
        Assert.Single(Of(SoundBank.SwishName));
        Assert.Empty(Of(SoundBank.BossDrumName));     // the bars are still sliding in
        _f.RunRealSeconds(BossScreen.SlideTime + 0.1f);
        Assert.Single(Of(SoundBank.BossDrumName));
    }

    [Fact]
    public void The_banner_says_ready_then_fight()
    {
        _f.Start();
        var ui = new GameObject("UI").AddComponent<UIManager>();
        // The component is added by hand to an empty object, so the image root has to be supplied
        // before the routine runs.
        ui._fightImageRoot = new GameObject("Root");
        Audio.Requests.Clear();
        bool done = false;
        ui.StartCoroutine(ui.ShowFightText(() => done = true));
        // The whole routine, its closing callback included, has to finish within 1.3 real seconds.
        _f.RunRealSeconds(1.3f);
        Assert.True(done);
        // Walks the log by index to keep the order of the requests, and drops other names, so a
        // sound in between does not matter.
        Assert.Equal(new[] { SoundBank.ReadyName, SoundBank.FightName },
            Enumerable.Range(0, Audio.Requests.Count).Select(i => Audio.Requests[i].Clip.Name).Where(n => n is SoundBank.ReadyName or SoundBank.FightName));
    }

    [Fact]
    public void The_m_key_and_the_speaker_button_turn_sound_and_music_off_and_on_and_save_it()
    {
        _f.Start();
        Assert.True(Audio.SoundOn && Audio.MusicOn);
        _f.Game.Host.Press(Key.M);
        _f.Game.Host.Step();
        // Negating an "or" demands that both switches are off; either one left on fails.
        Assert.False(Audio.SoundOn || Audio.MusicOn);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal((0, 0), (SettingsStore.Current!.GetInt(SaveKeys.Sound, -1), SettingsStore.Current.GetInt(SaveKeys.Music, -1)));

        var canvas = UI.CreateCanvas("Canvas");
        var button = SoundButton.Build(UI.CreateRect(canvas, "Menu", new Vector2(1080, 1920)));
        _f.Game.Host.Step();
        // The button is built after the switch-off, so it must take its first icon from the
        // current state and not from a fixed default.
        Assert.Equal("speaker_off", button.icon!.sprite!.name);
        // Calls the handler directly, so neither layout nor hit testing takes part in this test.
        button.button!.OnPointerClick(new PointerEventData());
        _f.Game.Host.Step();
        Assert.True(Audio.SoundOn && Audio.MusicOn);
        Assert.Equal("speaker_on", button.icon.sprite!.name);
        Assert.Equal((1, 1), (SettingsStore.Current.GetInt(SaveKeys.Sound, -1), SettingsStore.Current.GetInt(SaveKeys.Music, -1)));
        // The click is heard: the sound was switched on by it, after its own request.
        Assert.Single(Of(SoundBank.ClickName));
    }

    [Fact]
    public void An_m_typed_into_a_text_field_leaves_the_sound_alone()
    {
        _f.Start();
        var field = new GameObject("Name").AddComponent<InputField>();
        _f.Game.Host.Step();
        // The field has to hold the focus before the key is pressed. The same key works again once
        // the field is deactivated, which shows that focus was what held it back.
        field.OnSelect();
        _f.Game.Host.Press(Key.M);
        _f.Game.Host.Step();
        Assert.True(Audio.SoundOn && Audio.MusicOn);
        field.DeactivateInputField();
        _f.Game.Host.Press(Key.M);
        _f.Game.Host.Step();
        Assert.False(Audio.SoundOn || Audio.MusicOn);
    }

    [Fact]
    public void Saved_switches_are_read_one_by_one_and_a_muted_start_saves_nothing()
    {
        _f.Start();
        // The two switches get different values, so reading one key for both would fail one of the
        // asserts.
        SavedState.Sound = 1;
        SavedState.Music = 0;
        _game.Apply();
        Assert.True(Audio.SoundOn);
        Assert.False(Audio.MusicOn);

        // With the store emptied first, a Sound key found after the muted install could only have
        // been written by it.
        SettingsStore.Current!.DeleteAll();
        var muted = GameAudio.Install(_f.Game.Host.Runtime, muted: true);
        Assert.False(AudioService.Current!.SoundOn || AudioService.Current.MusicOn);
        Assert.False(SettingsStore.Current.HasKey(SaveKeys.Sound));
        // Starting from both off, a single toggle must bring both on; the muted start is no
        // lasting lock.
        muted.ToggleAll();
        Assert.True(AudioService.Current.SoundOn && AudioService.Current.MusicOn);
    }

    [Fact]
    public void The_music_is_quieter_during_the_fight_than_on_the_menu()
    {
        _f.Start();
        _f.Gm.SetState(EGameState.MainMenu);
        _f.Game.Host.RunFrames(40);
        Assert.Equal(GameAudio.MenuMusicVolume, Audio.MusicVolume);
        // Writes the field directly instead of calling SetState, so the volume has to be picked up
        // from the state itself within one frame.
        _f.Gm.state = EGameState.Fight;
        _f.Game.Host.Step();
        Assert.Equal(GameAudio.FightMusicVolume, Audio.MusicVolume);
        // Without this, the two equalities above would also hold for two equal volumes.
        Assert.True(GameAudio.FightMusicVolume < GameAudio.MenuMusicVolume);
    }
}

public class AdSilenceTests
{
    [Fact]
    public void An_open_ad_silences_the_game_and_its_close_brings_the_sound_back()
    {
        using var f = new BladeDuel.Tests.Services.AdFixture();
        GameAudio.Install(f.Host.Runtime, muted: false);
        var audio = AudioService.Current!;
        f.WaitLoaded();
        f.Run(1f);
        // A baseline: the music must be audible before the ad, or its silence later would prove
        // nothing.
        Assert.True(audio.Mixer.MusicGain > 0.4f);
        // Starts a voice just before the ad opens, so that zero active voices afterwards means it
        // was cut off.
        audio.Play(GameSounds.Bank!.Clash);

        f.Network.ShowInterstitial(f.Ads.interstitialAdUnit);
        f.Host.Step();
        Assert.True(f.Network.IsAdOpen);
        Assert.True(audio.Suspended);
        Assert.Equal(0, audio.Mixer.ActiveVoices);
        // While suspended, Play reports by its return value that nothing was started, and the same
        // call returns true after the ad.
        Assert.False(audio.Play(GameSounds.Bank.Click));
        // The gain is checked after a second rather than at once, which leaves time for a gradual
        // fall; by then it must be exactly 0.
        f.Run(1f);
        Assert.Equal(0f, audio.Mixer.MusicGain);

        f.Network.OpenSession!.PressCloseAt(0f);
        // Closing may take several frames, so this steps until the network reports it, for at most
        // 600. The extra step after it lets the audio notice the change.
        Assert.True(f.Host.RunUntil(() => !f.Network.IsAdOpen, 600));
        f.Host.Step();
        Assert.False(audio.Suspended);
        Assert.True(audio.Play(GameSounds.Bank.Click));
        f.Run(1f);
        Assert.True(audio.Mixer.MusicGain > 0.4f);
    }

    [Fact]
    public void TheJingleOfALevelWonBehindAnAdWaitsForTheAdToClose()
    {
        using var f = new BladeDuel.Tests.Services.AdFixture();
        GameAudio.Install(f.Host.Runtime, muted: false);
        var audio = AudioService.Current!;
        f.WaitLoaded();
        // Reported with no frame run before the ad opens, so the jingle is still to come when the
        // ad covers the game.
        GameManager.ReportLevelFinished(3, true);
        f.Network.ShowInterstitial(f.Ads.interstitialAdUnit);
        f.Run(2f);
        // Not even a refused request may appear: the jingle is held back before it is asked for,
        // since a request made now would be spent on silence.
        Assert.Empty(audio.Requests.Of(SoundBank.WinName));
        f.Network.OpenSession!.PressCloseAt(0f);
        Assert.True(f.Host.RunUntil(() => !f.Network.IsAdOpen, 600));
        f.Run(0.5f);
        // After closing there is exactly one request and it played, so the waiting jingle is
        // neither lost nor doubled.
        Assert.Equal(SoundOutcome.Played, Assert.Single(audio.Requests.Of(SoundBank.WinName)).Outcome);
    }
}

public class SoundBankTests
{
    /// <summary>
    /// Synthesises only if no set exists yet. The reference is kept here, so these tests are
    /// unaffected when others clear GameSounds.Bank.
    /// </summary>
    private static readonly SoundBank Bank = GameSounds.Bank ??= SoundBank.Create();

    [Fact]
    public void Every_sound_is_made_audible_within_full_scale_and_named_once()
    {
        var all = Bank.All;
        // Adding or removing a sound means changing this number too.
        Assert.Equal(16, all.Count);
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        foreach (var clip in all)
        {
            Assert.InRange(clip.Peak, 0.25f, 0.95f);
            // The root of the mean square measures loudness over the whole clip: a lone spike
            // passes the peak check but fails here. Half the samples at 0.5 and half at 0 would
            // give about 0.354.
            float rms = MathF.Sqrt(clip.Samples.ToArray().Average(s => s * s));
            Assert.True(rms > 0.01f, $"{clip.Name} is nearly silent (rms {rms})");
            if (clip != Bank.Music) Assert.InRange(clip.Duration, 0.03f, 2f);
            // No sound starts or ends with a jump (a click).
            if (clip == Bank.Music) continue;   // a loop: its seam is checked on its own
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f, $"{clip.Name} starts at {clip.Samples[0]}");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends at {clip.Samples[^1]}");
        }
    }

    [Fact]
    public void The_music_is_eight_bars_that_loop_without_a_jump()
    {
        var music = Bank.Music.Samples;
        Assert.Equal(MusicLoop.Seconds, Bank.Music.Duration, 2);
        // Across the seam the wave moves no more than it does between neighbours anywhere else.
        float seam = MathF.Abs(music[0] - music[^1]);
        float largest = 0f;
        // The loop joins the last sample to the first. With 0.10 at the end and 0.12 at the start
        // the seam is 0.02, which passes if some neighbouring pair differs by at least as much.
        for (int i = 1; i < music.Length; i++) largest = MathF.Max(largest, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(seam <= largest, $"seam {seam}, largest step {largest}");
    }

    [Fact]
    public void The_same_recipes_make_the_same_sounds()
    {
        // Samples are compared for exact equality, so a recipe may not depend on an unseeded
        // random source or on state left by an earlier run.
        var again = SoundBank.Create();
        for (int i = 0; i < again.All.Count; i++)
            Assert.True(again.All[i].Samples.SequenceEqual(Bank.All[i].Samples), again.All[i].Name);
    }
}

/// <summary>The whole game, headless, with its sound: a fight played by the bot is heard from the banner to the end.</summary>
public sealed class FightIsHeardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-heard-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public FightIsHeardTests()
    {
        Log.WriteToStderr = false;
        // The folder must exist before the settings are written, and the file must be written
        // before the store below is opened on it.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"Level\":2,\"FinishTutorial\":1}");
        // A fixed seed keeps the game's random choices from varying between runs.
        Rand.Seed(5);
        _host = new HeadlessHost(_dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(_dir, "settings.json"));
        GlobalsManager.ResetToDefaults();
        AnalyticsLog.Open(null);
    }

    public void Dispose()
    {
        _host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_bots_fight_is_heard_from_the_banner_to_the_jingle_within_the_voice_limit()
    {
        GameAudio.Install(_host.Runtime, muted: false);
        SceneContent.RegisterAll();
        var bot = new GameObject("AutoplayBot").AddComponent<AutoplayBot>();
        bot.levelsToPlay = 1;
        bot.output = TextWriter.Null;
        SceneManager.LoadScene(Scenes.StartUp);
        var audio = AudioService.Current!;

        var played = new Dictionary<string, int>();
        long seen = 0;
        int most = 0;
        // The bound of 7200 frames is two minutes at 60 frames a second; it stops a fight that
        // never ends, and the assert after the loop then reports it.
        for (int frame = 0; frame < 60 * 120 && bot.FinishedLevels == 0; frame++)
        {
            _host.Step();
            most = Math.Max(most, audio.Mixer.ActiveVoices);
            var log = audio.Requests;
            // Total counts all requests so far, Count those the log still holds. With 40 seen,
            // Total 43 and Count 32, three are new, at indexes 29 to 31; the minimum keeps the
            // start index from going negative.
            int fresh = (int)Math.Min(log.Total - seen, log.Count);
            seen = log.Total;
            for (int i = log.Count - fresh; i < log.Count; i++)
                if (log[i].Outcome == SoundOutcome.Played) played[log[i].Clip.Name] = played.GetValueOrDefault(log[i].Clip.Name) + 1;
        }
        Assert.Equal(1, bot.FinishedLevels);
        string heard = string.Join(", ", played.Select(p => $"{p.Key} {p.Value}"));
        foreach (var name in new[] { SoundBank.ReadyName, SoundBank.FightName, SoundBank.SwingName })
            Assert.True(played.ContainsKey(name), $"no {name}: {heard}");
        Assert.True(played.ContainsKey(SoundBank.KillName), $"no killing cut: {heard}");
        // Either jingle will do, as the test does not depend on who wins.
        Assert.True(played.ContainsKey(SoundBank.WinName) || played.ContainsKey(SoundBank.LoseName), $"no jingle: {heard}");
        // The lower bound of 1 shows that voices really sounded, so the upper bound is not met by
        // silence.
        Assert.InRange(most, 1, audio.Mixer.MaxVoices);
        Assert.True(audio.MusicOn && audio.Music is not null);
    }
}

/// <summary>A windowed start makes the sound set on a worker; building the game joins it.</summary>
public sealed class SoundSetJoinTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-soundset-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(null);
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Read before the constructor switches the output off, so Dispose can put the earlier value
    /// back.
    /// </summary>
    private readonly bool _stderr = Log.WriteToStderr;

    public SoundSetJoinTests()
    {
        Directory.CreateDirectory(_dir);
        SettingsStore.Current = new SettingsStore(Path.Combine(_dir, "settings.json"));
        Log.WriteToStderr = false;
        // The event is static and would keep this instance alive and listening during later tests,
        // hence the removal in Dispose.
        Log.LineWritten += Heard;
    }

    private void Heard(LogLevel level, string line) { if (level == LogLevel.Warning) _warnings.Add(line); }

    public void Dispose()
    {
        Log.LineWritten -= Heard;
        Log.WriteToStderr = _stderr;
        _host.Dispose();
        SettingsStore.Current = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_set_made_beside_the_window_is_the_one_the_game_plays()
    {
        var made = SoundBank.Create();
        // Without streamIn, the install waits for the task: the bank is asserted right after it,
        // with no frame in between.
        var audio = GameAudio.Install(_host.Runtime, muted: false, GameAudio.BeginSoundSet(() => made));
        Assert.Same(made, GameSounds.Bank);
        Assert.Same(made.Music, audio.service!.Music);
        Assert.Same(audio.service, AudioService.Current);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_synthesis_that_throws_turns_the_sound_off_and_the_game_plays_on()
    {
        // Removes a service another test may have left, so that a null Current below is the result
        // of this install.
        AudioService.Current?.Uninstall();
        var audio = GameAudio.Install(_host.Runtime, muted: false,
            GameAudio.BeginSoundSet(() => throw new InvalidOperationException("the music would not compose")));
        Assert.Null(audio.service);
        Assert.Null(AudioService.Current);
        Assert.Equal("Sound is off: the sounds could not be made (the music would not compose); the game plays on silently.",
            Assert.Single(_warnings));
        // The driver still answers the M key and the game's events without a service behind it.
        GameManager.ReportLevelFinished(1, true);
        audio.ToggleAll();
        // No asserts follow these calls: an exception from any of them, or from a frame handling
        // the reported win, fails the test.
        for (int i = 0; i < 30; i++) _host.Step();
        GameSounds.Ui(static b => b.Click);
    }

    [Fact]
    public void A_set_still_being_made_streams_in_at_the_first_frame_after_it_is_done()
    {
        // The static bank may hold an earlier test's set, which would make the null check before
        // completion fail.
        GameSounds.Bank = null;
        var made = SoundBank.Create();
        // The completion source lets the test choose the moment the set is finished, with no
        // worker or timing involved.
        var coming = new TaskCompletionSource<SoundBank>();
        var audio = GameAudio.Install(_host.Runtime, muted: false, coming.Task, streamIn: true);
        // The service is there at once, without sounds: asking for one meanwhile is not an error.
        Assert.Same(audio.service, AudioService.Current);
        Assert.Null(audio.service!.Music);
        Assert.True(audio.SoundsPending);
        GameSounds.Ui(static b => b.Click);
        // A frame run while the task is unfinished must neither wait for it nor fill the bank.
        _host.Step();
        Assert.Null(GameSounds.Bank);
        coming.SetResult(made);
        _host.Step();
        Assert.False(audio.SoundsPending);
        Assert.Same(made, GameSounds.Bank);
        Assert.Same(made.Music, audio.service.Music);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_streamed_set_that_fails_turns_the_sound_off_when_it_comes_in()
    {
        GameSounds.Bank = null;
        var coming = new TaskCompletionSource<SoundBank>();
        var audio = GameAudio.Install(_host.Runtime, muted: false, coming.Task, streamIn: true);
        // The failure is stored in the task before any frame runs, and the install has already
        // returned, so it has to be handled inside Step.
        coming.SetException(new InvalidOperationException("the music would not compose"));
        _host.Step();
        Assert.Null(audio.service);
        Assert.Null(AudioService.Current);
        // The warning carries the exception's own message, not that of an aggregate wrapped around
        // it.
        Assert.Equal("Sound is off: the sounds could not be made (the music would not compose); the game plays on silently.",
            Assert.Single(_warnings));
        audio.ToggleAll();
        for (int i = 0; i < 5; i++) _host.Step();
        GameSounds.Ui(static b => b.Click);
    }

    [Fact]
    public void A_deferred_set_is_made_once_and_only_when_begun()
    {
        GameSounds.Bank = null;
        var made = SoundBank.Create();
        int makings = 0;
        // Hands back the task at once and the means to start it separately. The count is raised
        // atomically because the making may run on another thread.
        var set = GameAudio.DeferSoundSet(out var begin, () => { Interlocked.Increment(ref makings); return made; });
        var audio = GameAudio.Install(_host.Runtime, muted: false, set, streamIn: true);
        _host.Step();
        Assert.Equal(0, makings);
        Assert.True(audio.SoundsPending);
        // Begun twice on purpose; the count of 1 below shows that the second call starts nothing.
        begin();
        begin();
        // Joined here rather than awaited: the frames after it must run on this thread, as the window's do.
#pragma warning disable xUnit1031
        Assert.Same(made, set.GetAwaiter().GetResult());
#pragma warning restore xUnit1031
        _host.Step();
        Assert.Equal(1, makings);
        Assert.Same(made, GameSounds.Bank);
        Assert.Same(made.Music, audio.service!.Music);
    }
}
