using System.Numerics;
using Engine;
using Engine.Physics;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Game;

/// <summary>The final blow shown again before the end screen (the window's), driven headless here.</summary>
public sealed class FinalBlowReplayTests : IDisposable
{
    private readonly GameOnDisk _game = new("finalblow");
    private HeadlessHost? _host => _game.Host;

    public void Dispose()
    {
        FinalBlowReplay.Allowed = false;
        _game.Dispose();
    }

    // A fight on level 3 whose opponent falls to the next hit.
    private FightManager FightToTheLastHit(bool allowed, int setting = 1)
    {
        File.WriteAllText(_game.SettingsPath, $"{{\"FinishTutorial\": 1, \"Level\": 3, \"FinalBlowReplay\": {setting}}}");
        FinalBlowReplay.Allowed = allowed;
        _game.Start();
        var host = _game.ToMainMenu();
        host.Press(Key.Space);
        var fm = FightManager.Instance!;
        Assert.True(host.RunUntil(() => fm.fighters[0].sword!.Enabled, 300));
        // Two seconds of fighting for the replay to show.
        for (int i = 0; i < 8; i++)
        {
            host.Press(i % 2 == 0 ? Key.D : Key.A);
            host.RunFrames(15);
        }
        fm.fighters[1].player!.SetHitsToKill(fm.fighters[1].player!.HitsReceived + 1);
        if (fm.fightOver) Assert.True(host.RunUntil(() => !fm.fightOver, 600));
        fm.PlayerHitHazard(fm.fighters[1].player!, fm.fighters[1].hips!);
        host.Step();
        Assert.True(fm.fighters[1].player!.Dead());
        return fm;
    }

    private static List<(Transform T, Vector3 P)> Poses() =>
        Runtime.Current.Objects.Where(o => !o.IsDestroyed && o.GetComponent<Rigidbody>() is not null)
            .Select(o => (o.Transform, o.Transform.Position)).ToList();

    [Fact]
    public void The_last_moments_play_again_from_another_camera_and_everything_is_put_back_before_the_win_screen()
    {
        var fm = FightToTheLastHit(allowed: true);
        var replay = GameObject.FindObjectOfType<FinalBlowReplay>()!;
        var camera = Engine.Rendering.Camera.main;
        var before = Poses();
        for (int i = 0; i < 120 && !replay.Playing; i++)
        {
            before = Poses();
            _host!.Step();
        }
        Assert.True(replay.Playing);
        Assert.NotSame(camera, Engine.Rendering.Camera.main);
        Assert.Equal(0f, Time.timeScale);
        _host!.RunFrames(20);
        // The bodies stand where they stood before the blow, not where the blow left them.
        Assert.Contains(before, b => b.T.Position != b.P);
        Assert.True(_host!.RunUntil(() => !replay.Playing, 60 * 12));
        Assert.Equal(1, replay.Plays);
        Assert.Equal(0, replay.Skips);
        // Put back where the blow left them (give or take the one slow-motion frame before the replay began).
        Assert.All(before, b => Assert.True(Vector3.Distance(b.P, b.T.Position) < 1e-2f, $"{b.T.Name} moved by {Vector3.Distance(b.P, b.T.Position)}"));
        Assert.Same(camera, Engine.Rendering.Camera.main);
        Assert.True(_host.RunUntil(() => GameManager.Instance!.state == EGameState.Finish, 120));
    }

    [Fact]
    public void A_key_skips_it()
    {
        FightToTheLastHit(allowed: true);
        var replay = GameObject.FindObjectOfType<FinalBlowReplay>()!;
        Assert.True(_host!.RunUntil(() => replay.Playing, 120));
        _host.RunFrames(10);
        _host.Press(Key.Space);
        _host.RunFrames(2);
        Assert.False(replay.Playing);
        Assert.Equal(1, replay.Skips);
    }

    [Theory]
    [InlineData(false, 1)]   // headless runs: never
    [InlineData(true, 0)]    // switched off in the developer menu
    public void Off_the_end_screen_follows_the_plain_wait(bool allowed, int setting)
    {
        FightToTheLastHit(allowed, setting);
        Assert.Null(GameObject.FindObjectOfType<FinalBlowReplay>());
        // The death's 3 s of real time, as ever.
        _host!.RunFrames(175);
        Assert.NotEqual(EGameState.Finish, GameManager.Instance!.state);
        Assert.True(_host.RunUntil(() => GameManager.Instance!.state == EGameState.Finish, 30));
    }
}
