using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Fight;

/// <summary>Where the arenas' hazards reach against where the fighters stand when a fight starts.</summary>
public class HazardPathTests : IDisposable
{
    private readonly BladeDuel.Tests.Game.GameFixture _f = new(registerScenes: false);

    public void Dispose() => _f.Dispose();

    // Every fighter the fight spawns, where it stands, held still: the boxes of its body parts.
    private List<(string Name, (Vector3 Min, Vector3 Max) Box)> StandingFighters()
    {
        var placed = new List<(Prefab, Vector3)> { (FighterTemplates.Player, FightContent.PlayerSpawn) };
        foreach (var body in FighterTemplates.Opponents) placed.Add((body, FightContent.OpponentSpawn));
        var objects = new List<GameObject>();
        foreach (var (prefab, at) in placed)
        {
            var go = prefab.Instantiate(at, Quaternion.Identity);
            foreach (var rb in go.GetComponentsInChildren<Rigidbody>()) rb.isKinematic = true;
            objects.Add(go);
        }
        _f.Host.Step();
        var boxes = new List<(string, (Vector3, Vector3))>();
        foreach (var go in objects)
            foreach (var c in go.GetComponentsInChildren<Collider>())
                if (c.GameObject.CompareTag("Player") && !c.isTrigger) boxes.Add((go.Name, c.Bounds));
        return boxes;
    }

    [Fact]
    public void No_fighter_starts_in_the_path_of_the_log_the_saw_or_the_spiked_balls()
    {
        var boxes = StandingFighters();
        float top = boxes.Max(b => b.Box.Max.Y);
        Assert.True(top > 1.4f && top < 2.4f, $"the fighters' tops ({top:0.00} m) look wrong");

        // The log's corners and edges over its whole swing, half the authored sway each way of hanging straight down.
        float amplitude = HazardTemplates.LogSwing * 0.5f * MathF.PI / 180f;
        for (int i = 0; i <= 200; i++)
        {
            float angle = -amplitude + 2f * amplitude * i / 200f;
            var down = new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f);
            var along = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var centre = HazardTemplates.LogPivot + down * HazardTemplates.RopeLength;
            for (int a = -10; a <= 10; a++)
                for (int b = -2; b <= 2; b++)
                {
                    var p = centre + along * (HazardTemplates.LogLength * 0.5f * a / 10f) - down * (HazardTemplates.LogThickness * 0.5f * b / 2f);
                    foreach (var (name, (min, max)) in boxes)
                        Assert.False(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y,
                            $"the log at {angle * 180f / MathF.PI:0}° reaches {name} standing at its spawn ({p.X:0.00}, {p.Y:0.00})");
                }
        }

        // The saw turns in place over the middle of the stage, over the head of a fighter who walks under it.
        Assert.True(HazardTemplates.SawHub.Y - HazardTemplates.SawRadius > top,
            $"the saw's teeth come down to {HazardTemplates.SawHub.Y - HazardTemplates.SawRadius:0.00} m, fighters stand {top:0.00} m tall");

        // The spiked balls keep to a band over the heads of standing fighters.
        var launcher = new GameObject("Launcher").AddComponent<HazardLauncher>();
        Assert.True(launcher.minHeight - HazardTemplates.SpikedBallReach > top,
            $"spiked balls fly as low as {launcher.minHeight - HazardTemplates.SpikedBallReach:0.00} m, fighters stand {top:0.00} m tall");
    }
}
