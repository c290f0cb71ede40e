/*
 * Uses a falling ball to check that physics stands still behind the win screen. The test compares
 * the ball's position before and after runs of frames, first with the screen up, then after
 * switching to the menu, and last after loading a scene while the world is held.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Rewards;

public class UnwatchedWorldTests : IDisposable
{
    private readonly WinFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Behind_the_win_screen_the_world_stands_still_until_the_screen_goes_or_the_scene_changes()
    {
        _f.Open(level: 2);
        new GameObject("UnwatchedWorld").AddComponent<UnwatchedWorld>();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 50f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // The ball has to outlive the LoadScene call further down, or the last height check would
        // have no falling body to read.
        GameObject.DontDestroyOnLoad(ball);
        // The frame that sees the screen holds the world from the next one on.
        _f.Frames(2);
        var at = ball.Transform.Position;
        _f.Frames(30);
        // Exact equality is meant: a held body is not stepped at all, so not even a rounding
        // difference may appear.
        Assert.Equal(at, ball.Transform.Position);

        _f.Ui.EnableScreen(UIManager.ScreenType.Menu);
        _f.Frames(2);
        Assert.True(ball.Transform.Position.Y < at.Y, "the world steps again once the win screen is gone");

        _f.Ui.EnableScreen(UIManager.ScreenType.Win);
        _f.Frames(2);
        Assert.True(Runtime.Current.PhysicsHeld);
        SceneManager.LoadScene(2);
        Assert.False(Runtime.Current.PhysicsHeld);
        at = ball.Transform.Position;
        _f.Frames(2);
        Assert.True(ball.Transform.Position.Y < at.Y, "the next scene's world steps from its first frame");
    }
}
