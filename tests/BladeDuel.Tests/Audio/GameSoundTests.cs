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

    public GameSoundTests() => _game = GameAudio.Install(_f.Game.Host.Runtime, muted: false);

    public void Dispose() => _f.Dispose();

    private static AudioService Audio => AudioService.Current!;

    private static List<SoundRequest> Of(string name) => Audio.Requests.Of(name);

    private void Fight()
    {
        _f.Start();
        _f.Fm.StartFight();
        _f.Game.Host.Step();
        Audio.Requests.Clear();
    }

    [Fact]
    public void ATapSwingsOnceTheOpponentsSwingIsQuieter()
    {
        Fight();
        foreach (var f in _f.Fm.fighters) f.sword!.force = new Vector3(0f, 900f, 0f);
        _f.Game.Host.Click(new Vector2(400f, 500f));
        _f.Game.Host.RunFrames(3);
        var mine = Assert.Single(Of(SoundBank.SwingName));
        Assert.Equal(SoundOutcome.Played, mine.Outcome);

        _f.Game.Host.RunFrames(30);
        Audio.Requests.Clear();
        _f.Opponent.sword!.ResetVelocities();
        _f.Opponent.sword.MoveDirection(1);
        _f.Game.Host.RunFrames(3);
        var theirs = Assert.Single(Of(SoundBank.SwingName));
        Assert.True(theirs.Volume < mine.Volume * 0.7f, $"opponent {theirs.Volume}, player {mine.Volume}");
    }

    [Fact]
    public void BladesMeetingClashOnceThoughBothSwordsHearTheContact()
    {
        Fight();
        var a = _f.Player.sword!;
        var b = _f.Opponent.sword!;
        Collision Contact(SwordController other, float speed) => new()
        {
            collider = other.GetComponent<Collider>()!,
            relativeVelocity = new Vector3(speed, 0f, 0f),
            contacts = new[] { new ContactPoint { point = Vector3.Zero, normal = Vector3.UnitX } },
        };
        a.OnCollisionEnter(Contact(b, 6f));
        b.OnCollisionEnter(Contact(a, 6f));
        Assert.Equal(new[] { SoundOutcome.Played, SoundOutcome.Retriggered }, Of(SoundBank.ClashName).Select(r => r.Outcome));

        _f.Game.Host.RunFrames(5);
        a.OnCollisionEnter(Contact(b, 0.3f));   // blades resting on each other
        Assert.Equal(2, Of(SoundBank.ClashName).Count);
    }

    [Theory]
    [InlineData(3, 1f, SoundBank.CutName)]
    [InlineData(3, 0.6f, SoundBank.CutName)]
    [InlineData(1, 1f, SoundBank.KillName)]
    [InlineData(1, 0.7f, SoundBank.KillName)]
    public void AHitCutsOnceAndTheKillingHitSoundsDeeperBothFollowingTheTimeScale(int hitsToKill, float timeScale, string expected)
    {
        _f.Level.hitsToKillPlayer = hitsToKill;
        Fight();
        Time.timeScale = timeScale;
        FightFixture.Touch(_f.Opponent.sword!, _f.Player.hips!);
        var hit = Assert.Single(Audio.Requests.Of(SoundBank.CutName).Concat(Of(SoundBank.KillName)));
        Assert.Equal(expected, hit.Clip.Name);
        Assert.Equal(SoundOutcome.Played, hit.Outcome);
        Assert.True(hit.FollowsTimeScale);
        Assert.Equal(Audio.FollowFactor(timeScale), hit.Pitch, 3);
    }

    [Theory]
    [InlineData(true, SoundBank.WinName)]
    [InlineData(false, SoundBank.LoseName)]
    public void AFinishedLevelPlaysItsJingleOnceAtFullSpeed(bool won, string expected)
    {
        Fight();
        Time.timeScale = 0.2f;
        GameManager.ReportLevelFinished(2, won);
        var r = Assert.Single(Audio.Requests.Of(SoundBank.WinName).Concat(Of(SoundBank.LoseName)));
        Assert.Equal(expected, r.Clip.Name);
        Assert.Equal(1f, r.Pitch);
        Assert.False(r.FollowsTimeScale);
    }

    [Fact]
    public void TheBannerSaysReadyThenFight()
    {
        _f.Start();
        var ui = new GameObject("UI").AddComponent<UIManager>();
        ui._fightImageRoot = new GameObject("Root");
        Audio.Requests.Clear();
        bool done = false;
        ui.StartCoroutine(ui.ShowFightText(() => done = true));
        _f.RunRealSeconds(1.3f);
        Assert.True(done);
        Assert.Equal(new[] { SoundBank.ReadyName, SoundBank.FightName },
            Enumerable.Range(0, Audio.Requests.Count).Select(i => Audio.Requests[i].Clip.Name).Where(n => n is SoundBank.ReadyName or SoundBank.FightName));
    }

    [Fact]
    public void TheMKeyAndTheSpeakerButtonTurnSoundAndMusicOffAndOnAndSaveIt()
    {
        _f.Start();
        Assert.True(Audio.SoundOn && Audio.MusicOn);
        _f.Game.Host.Press(Key.M);
        _f.Game.Host.Step();
        Assert.False(Audio.SoundOn || Audio.MusicOn);
        Assert.Equal((0, 0), (SettingsStore.Current!.GetInt(SaveKeys.Sound, -1), SettingsStore.Current.GetInt(SaveKeys.Music, -1)));

        var canvas = UI.CreateCanvas("Canvas");
        var button = SoundButton.Build(UI.CreateRect(canvas, "Menu", new Vector2(1080, 1920)));
        _f.Game.Host.Step();
        Assert.Equal("speaker_off", button.icon!.sprite!.name);
        button.button!.OnPointerClick(new PointerEventData());
        _f.Game.Host.Step();
        Assert.True(Audio.SoundOn && Audio.MusicOn);
        Assert.Equal("speaker_on", button.icon.sprite!.name);
        Assert.Equal((1, 1), (SettingsStore.Current.GetInt(SaveKeys.Sound, -1), SettingsStore.Current.GetInt(SaveKeys.Music, -1)));
        // The click is heard: the sound was switched on by it, after its own request.
        Assert.Single(Of(SoundBank.ClickName));
    }

    [Fact]
    public void SavedSwitchesAreReadOneByOneAndAMutedStartSavesNothing()
    {
        _f.Start();
        SavedState.Sound = 1;
        SavedState.Music = 0;
        _game.Apply();
        Assert.True(Audio.SoundOn);
        Assert.False(Audio.MusicOn);

        SettingsStore.Current!.DeleteAll();
        var muted = GameAudio.Install(_f.Game.Host.Runtime, muted: true);
        Assert.False(AudioService.Current!.SoundOn || AudioService.Current.MusicOn);
        Assert.False(SettingsStore.Current.HasKey(SaveKeys.Sound));
        muted.ToggleAll();
        Assert.True(AudioService.Current.SoundOn && AudioService.Current.MusicOn);
    }

    [Fact]
    public void TheMusicIsQuieterDuringTheFightThanOnTheMenu()
    {
        _f.Start();
        _f.Gm.SetState(EGameState.MainMenu);
        _f.Game.Host.RunFrames(40);
        Assert.Equal(GameAudio.MenuMusicVolume, Audio.MusicVolume);
        _f.Gm.state = EGameState.Fight;
        _f.Game.Host.Step();
        Assert.Equal(GameAudio.FightMusicVolume, Audio.MusicVolume);
        Assert.True(GameAudio.FightMusicVolume < GameAudio.MenuMusicVolume);
    }
}

public class SoundBankTests
{
    private static readonly SoundBank Bank = GameSounds.Bank ??= SoundBank.Create();

    [Fact]
    public void EverySoundIsMadeAudibleWithinFullScaleAndNamedOnce()
    {
        var all = Bank.All;
        Assert.Equal(16, all.Count);
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
        foreach (var clip in all)
        {
            Assert.InRange(clip.Peak, 0.25f, 0.95f);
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
    public void TheMusicIsEightBarsThatLoopWithoutAJump()
    {
        var music = Bank.Music.Samples;
        Assert.Equal(MusicLoop.Seconds, Bank.Music.Duration, 2);
        // Across the seam the wave moves no more than it does between neighbours anywhere else.
        float seam = MathF.Abs(music[0] - music[^1]);
        float largest = 0f;
        for (int i = 1; i < music.Length; i++) largest = MathF.Max(largest, MathF.Abs(music[i] - music[i - 1]));
        Assert.True(seam <= largest, $"seam {seam}, largest step {largest}");
    }

    [Fact]
    public void TheSameRecipesMakeTheSameSounds()
    {
        var again = SoundBank.Create();
        for (int i = 0; i < again.All.Count; i++)
            Assert.True(again.All[i].Samples.SequenceEqual(Bank.All[i].Samples), again.All[i].Name);
    }
}
