using System.Numerics;
using Engine;
using Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace BladeDuel.Tests.Physics;

/// <summary>The swept test offers a blade's touches in the order of the broad phase's tree, which differs from run
/// to run, and it also offers touches it then passes over for an earlier one. What the game hears must not depend
/// on which offers came or in which order.</summary>
public class ContactOfferOrderTests : IDisposable
{
    private PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    public ContactOfferOrderTests() => Time.fixedDeltaTime = ClockState.DefaultFixedDeltaTime;

    /// <summary>Before every real offer: the same pair with other points, and a pair that never touches.</summary>
    private sealed class PassedOverOffers(INarrowPhaseFilter world, Func<(RigidBodyShape, RigidBodyShape)> apart) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration)
        {
            var shift = new JVector(0f, 0.12f, 0f);
            JVector a = pointA + shift, b = pointB + shift, n = normal;
            float p = penetration - 0.05f;
            world.Filter(shapeA, shapeB, ref a, ref b, ref n, ref p);
            var (farA, farB) = apart();
            JVector fa = farA.RigidBody.Position, fb = farB.RigidBody.Position, fn = JVector.UnitX;
            float fp = -1f;
            world.Filter(farA, farB, ref fa, ref fb, ref fn, ref fp);
            return world.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    private (List<(Collider, Vector3, Vector3, Vector3)> Arm, int Far) Swing(bool passedOverOffers)
    {
        var forearm = new GameObject("RightForeArm") { Tag = "Player" };
        var capsule = forearm.AddComponent<CapsuleCollider>();
        capsule.radius = 0.045f;
        capsule.height = 0.3f;
        forearm.AddComponent<Rigidbody>().isKinematic = true;
        var arm = forearm.AddComponent<ContactRecorder>();

        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(0f, 3f, 0f);
        post.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        post.AddComponent<Rigidbody>().isKinematic = true;
        var far = post.AddComponent<ContactRecorder>();

        var rb = SweptBladeTests.Blade(CollisionDetectionMode.Continuous);
        var blade = rb.GameObject;
        _f.Run(1);

        var world = _f.World;
        if (passedOverOffers)
            world.World.NarrowPhaseFilter = new PassedOverOffers(world,
                () => (blade.GetComponent<BoxCollider>()!.Shape!, post.GetComponent<BoxCollider>()!.Shape!));
        rb.velocity = new Vector3(22f, 0f, 0f);
        rb.angularVelocity = new Vector3(0f, 0f, 6f);
        _f.Run(8);
        return (arm.collisions, far.collisions.Count);
    }

    [Fact]
    public void Offers_the_world_passes_over_change_no_contact_report()
    {
        var plain = Swing(passedOverOffers: false);
        Assert.Single(plain.Arm);
        _f.Dispose();
        _f = new PhysicsFixture();
        Time.fixedDeltaTime = ClockState.DefaultFixedDeltaTime;

        var offered = Swing(passedOverOffers: true);

        Assert.Equal(0, offered.Far);
        Assert.Equal(plain.Arm.Select(c => (c.Item2, c.Item3, c.Item4)), offered.Arm.Select(c => (c.Item2, c.Item3, c.Item4)));
    }
}
