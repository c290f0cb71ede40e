using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

/// <summary>A blade thrown across a forearm: swept contacts are switched on only when the blade moves fast, and must
/// still stop it at the fastest swing a fight produces.</summary>
public class SweptBladeTests : IDisposable
{
    // The fastest blade point seen in fights is about 22 m/s; at a 15 ms step that is 33 cm per step, more than a
    // blade and a forearm together (19 cm), so plain contacts alone let it through.
    private const float FullSwing = 22f;

    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    public SweptBladeTests() => Time.fixedDeltaTime = ClockState.DefaultFixedDeltaTime;

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, FullSwing, true)]
    [InlineData(CollisionDetectionMode.Continuous, 3f, true)] // below the sweeping speed: plain contacts catch it
    [InlineData(CollisionDetectionMode.Discrete, FullSwing, false)] // the fixture does show a blade passing through
    public void ABladeAtSpeedHitsAForearmOnlyWhenSweptOrSlow(CollisionDetectionMode mode, float speed, bool hits)
    {
        var forearm = new GameObject("RightForeArm") { Tag = "Player" };
        var capsule = forearm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.045f;
        capsule.height = 0.3f;
        var arm = forearm.AddComponent<Rigidbody>();
        arm.isKinematic = true;
        var recorder = forearm.AddComponent<ContactRecorder>();

        var rb = Blade(mode);
        var blade = rb.GameObject;
        _f.Run(1);
        rb.velocity = new Vector3(speed, 0f, 0f);

        // Long enough for the slow blade to arrive, short enough that the fast one is long gone if it passed.
        int frames = (int)MathF.Ceiling(0.6f / speed / (1f / 60f)) + 2;
        _f.Run(frames);

        Assert.Equal(hits, recorder.collisions.Count > 0);
        if (hits) Assert.True(blade.Transform.Position.X < 0f, $"the blade ended at x = {blade.Transform.Position.X}, past the forearm");
        else Assert.True(blade.Transform.Position.X > 0.2f, $"the unswept blade should have passed, x = {blade.Transform.Position.X}");
    }

    [Fact]
    public void Sweeping_follows_the_fastest_point_of_the_blade()
    {
        var blade = new GameObject("Blade");
        blade.AddComponent<BoxCollider>().size = new Vector3(0.1f, 1f, 0.2f);
        var rb = blade.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.collisionDetection = CollisionDetectionMode.Continuous;
        rb.continuousMinSpeed = 4f;
        _f.Run(1);

        // Still, spinning (the tip at ~0.5 m moves 10 m/s while the centre stands), then slowly drifting.
        Assert.False(rb.Body!.EnableCcd);
        rb.angularVelocity = new Vector3(0f, 0f, 20f);
        _f.Run(1);
        Assert.True(rb.Body!.EnableCcd);
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = new Vector3(1f, 0f, 0f);
        _f.Run(1);
        Assert.False(rb.Body!.EnableCcd);
    }

    /// <summary>A blade as the swords have it (size, mass, sweep gate), at rest 0.5 m left of the origin.</summary>
    internal static Rigidbody Blade(CollisionDetectionMode mode)
    {
        var blade = new GameObject("Blade") { Tag = "Sword" };
        blade.Transform.Position = new Vector3(-0.5f, 0f, 0f);
        blade.AddComponent<BoxCollider>().size = new Vector3(0.1f, 1f, SwordTemplates.BladeDepth);
        var rb = blade.AddComponent<Rigidbody>();
        rb.mass = 1.6f;
        rb.useGravity = false;
        rb.collisionDetection = mode;
        rb.continuousMinSpeed = SwordTemplates.ContinuousMinSpeed;
        return rb;
    }
}
