/*
 * Steps physics worlds and measures the outcome: how far joints give way, which parts touch, how a
 * ragdoll follows its scale, and whether a fight repeats exactly. Each test builds bodies through
 * the fixture or DuelScene, applies forces or changes, advances with _f.Run, then reads transforms
 * or recorded contacts. xUnit creates a new instance of the class per test case, so each case
 * starts with its own fixture and Dispose ends it.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

public class JointAndDeterminismTests : IDisposable
{
    /// <summary>
    /// Not readonly: the repeatability test swaps in a second fixture halfway, and Dispose then
    /// ends whichever one is held.
    /// </summary>
    private PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first value picks the joint branch, the second is its swing limit in degrees.
    /// </summary>
    public static IEnumerable<object[]> Joints() => new[]
    {
        new object[] { "character", 30f },
        new object[] { "configurable", 35f },
    };

    [Theory]
    [MemberData(nameof(Joints))]
    public void Joint_limits_hold_under_a_large_push(string kind, float swingLimit)
    {
        // Without gravity only the blows below move the limb, so any swing comes from them and the
        // joint's answer.
        global::Engine.Physics.Physics.gravity = Vector3.Zero;
        var anchor = _f.Box(new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), name: "Anchor");
        anchor.GetComponent<Rigidbody>()!.isKinematic = true;
        var limb = _f.Box(new Vector3(0, 1.5f, 0), new Vector3(0.1f, 0.8f, 0.1f), mass: 2f, name: "Limb");
        Joint joint;
        if (kind == "character")
        {
            var cj = limb.AddComponent<CharacterJoint>();
            cj.axis = Vector3.UnitY;
            cj.swing1Limit = cj.swing2Limit = swingLimit;
            cj.lowTwistLimit = -20f;
            cj.highTwistLimit = 20f;
            joint = cj;
        }
        else
        {
            var grip = limb.AddComponent<ConfigurableJoint>();
            grip.axis = Vector3.UnitY;
            grip.swingLimit = swingLimit;
            grip.driveMaximumTorque = 5f;
            joint = grip;
        }
        // In the limb's own space: its centre starts at y 1.5, so 0.5 up is y 2, the anchor body's
        // centre. The gap check below measures against that same point.
        joint.anchor = new Vector3(0, 0.5f, 0);
        joint.connectedBody = anchor.GetComponent<Rigidbody>();
        _f.Run(2);
        Assert.True(joint.IsBuilt);

        var rb = limb.GetComponent<Rigidbody>()!;
        float worstSwing = 0f, worstGap = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Blows land at steps 0, 20, 40, 60, 80 and 100, so the last one has 20 steps to
            // settle before the final angle is read.
            if (i % 20 == 0)
            {
                rb.AddForceAtPosition(new Vector3(6, 0, 2.5f), limb.Transform.TransformPoint(new Vector3(0, -0.4f, 0)), ForceMode.Impulse);
                rb.AddTorque(new Vector3(0, 0.05f, 0), ForceMode.Impulse);
            }
            _f.Run(1);
            var up = Vector3.Transform(Vector3.UnitY, limb.Transform.Rotation);
            // The limb starts upright, so the tilt of its up axis from world up is the swing;
            // twist about its own axis leaves it unchanged. An up.Y of 0.866 gives about 30
            // degrees. The clamp keeps rounding just past 1 from making Acos return NaN.
            float swing = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
            worstSwing = MathF.Max(worstSwing, swing);
            worstGap = MathF.Max(worstGap, Vector3.Distance(limb.Transform.TransformPoint(joint.anchor), new Vector3(0, 2, 0)));
        }
        // A hard blow may carry the limb a little past its limit for a few steps; it must come back and stay near it.
        Assert.True(worstSwing < swingLimit + 12f, $"{kind}: swung to {worstSwing:F1} degrees, limit {swingLimit}");
        var finalUp = Vector3.Transform(Vector3.UnitY, limb.Transform.Rotation);
        float finalSwing = MathF.Acos(Math.Clamp(finalUp.Y, -1f, 1f)) * 180f / MathF.PI;
        Assert.True(finalSwing < swingLimit + 8f, $"{kind}: rests at {finalSwing:F1} degrees, limit {swingLimit}");
        Assert.True(worstGap < 0.08f, $"{kind}: socket opened by {worstGap:F3}");
    }

    [Fact]
    public void Joined_ragdoll_neighbours_never_collide_but_the_blade_hits_the_other_fighter()
    {
        var (p1, p2) = DuelScene.Build();
        var hits = new List<(string A, string B)>();
        foreach (var f in new[] { p1, p2 })
            foreach (var rb in f.parts.Append(f.sword))
            {
                var rec = rb.GameObject.AddComponent<ContactRecorder>();
                var self = rb.Name;
                rec.onCollision = c => hits.Add((self, c.gameObject.Name));
            }
        p1.sword.AddForce(new Vector3(6000, 800, 0));
        p1.hips.AddForce(new Vector3(3000, 0, 0));
        _f.Run(120);

        // Parts joined to each other never touch; nothing reports a contact with its own joint neighbour.
        var joined = new HashSet<(string, string)>();
        foreach (var f in new[] { p1, p2 })
            foreach (var j in f.root.GetComponentsInChildren<Joint>())
                if (j.connectedBody != null)
                {
                    // Stored in both orders, because either part's recorder may report the contact
                    // with its own name first.
                    joined.Add((j.Name, j.connectedBody.Name));
                    joined.Add((j.connectedBody.Name, j.Name));
                }
        Assert.DoesNotContain(hits, h => joined.Contains(h));
        // Shows that the recorders do report contacts; with an empty list the check above would
        // pass without proving anything.
        Assert.Contains(hits, h => h.B == "Floor");
        // The sword stays in the hand.
        Assert.True(Vector3.Distance(p1.sword.Transform.Position, p1.hand.Transform.TransformPoint(new Vector3(0.3f, 0, 0))) < 0.15f);
    }

    [Fact]
    public void Scaling_a_kinematic_ragdoll_scales_its_joints()
    {
        var f = DuelScene.Ragdoll("P", Vector3.Zero, GameLayers.Player1Body);
        foreach (var rb in f.parts) rb.isKinematic = true;
        _f.Run(2);
        var head = f.parts.Single(p => p.Name == "Head");
        float before = Vector3.Distance(f.hips.Transform.Position, head.Transform.Position);

        f.root.Transform.LocalScale *= 2f;
        _f.Run(2);
        // Once released, the parts are held by their joints alone, so anchors still at the old
        // size would pull the head back towards the old distance.
        foreach (var rb in f.parts) rb.isKinematic = false;
        global::Engine.Physics.Physics.gravity = Vector3.Zero;
        _f.Run(30);
        float after = Vector3.Distance(f.hips.Transform.Position, head.Transform.Position);
        // Compared after rounding to one decimal place, which leaves room for small solver drift.
        Assert.Equal(before * 2f, after, 1);
    }

    [Fact]
    public void The_same_inputs_give_the_same_fight_in_two_separate_worlds()
    {
        List<(string, Vector3, Quaternion)> Run()
        {
            var (p1, p2) = DuelScene.Build();
            for (int step = 0; step < 600; step++)
            {
                // Pushes come at steps 10, 100, 190 and so on up to 550, seven in all; step / 90
                // counts them from 0, so side alternates 1, -1, 1.
                if (step % 90 == 10)
                {
                    int side = (step / 90) % 2 == 0 ? 1 : -1;
                    p1.sword.AddForce(new Vector3(4000 * side, 600, 0));
                    p1.hips.AddForce(new Vector3(2500 * side, 300, 0));
                    p2.sword.AddForce(new Vector3(-3500 * side, 700, 0));
                    p2.sword.AddTorque(new Vector3(0, 0, 40 * side));
                }
                _f.Run(1);
            }
            return DuelScene.Snapshot(new[] { p1, p2 });
        }

        var first = Run();
        // Guards against two equal but empty results: Single throws unless exactly one P1Sword is
        // in the snapshot.
        Assert.NotEqual(first.Single(p => p.Item1 == "P1Sword").Item2, Vector3.Zero);
        _f.Dispose();
        // Run reads the field when called, so the second fight steps this new world.
        _f = new PhysicsFixture();
        var second = Run();
        // Exact equality in list order, with no tolerance: a last-bit difference in one position
        // or rotation fails.
        Assert.Equal(first, second);
    }
}
