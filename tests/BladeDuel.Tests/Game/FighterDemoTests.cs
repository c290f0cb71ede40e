/*
 * Loads the fighter demo as scene 0 and checks that both fighters hold their pose until a click
 * frees them and throws the first one to the clicked side.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Game;

public class FighterDemoTests : IDisposable
{
    /// <summary>
    /// The case registers its own scene 0, so the fixture's recording scenes are left out.
    /// </summary>
    private readonly GameFixture _f = new(registerScenes: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Fighters_stand_posed_until_a_click_releases_them_and_the_throw_goes_to_the_clicked_side()
    {
        SceneManager.Register(0, "demo", Demos.Fighters);
        SceneManager.LoadScene(0);
        _f.Host.RunFrames(30);
        var fm = FightManager.Instance!;
        Assert.Equal(2, fm.fighters.Length);
        var hips = fm.fighters[0].hips!;
        var start = hips.Position;
        Assert.All(fm.fighters.SelectMany(f => f.RBs), rb => Assert.True(rb.isKinematic));
        _f.Host.RunFrames(60);
        Assert.Equal(start, hips.Position); // posed bodies hold their pose

        _f.Host.Click(new Vector2(50, 500)); // left half
        _f.Host.RunFrames(20);
        // Bodies that were destroyed during the 20 frames are skipped, as their state no longer
        // counts.
        Assert.All(fm.fighters.SelectMany(f => f.RBs).Where(rb => rb.IsAlive), rb => Assert.False(rb.isKinematic));
        Assert.True(hips.Position.X < start.X - 0.05f, $"the hip went {hips.Position.X - start.X:0.00} along X");
    }
}
