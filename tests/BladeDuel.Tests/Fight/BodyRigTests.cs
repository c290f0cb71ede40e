/*
 * Checks the fighter templates as built: bodies are instantiated at the origin and their bones,
 * rigidbodies, joints, tags and skins compared with the paths and constants the fight relies on.
 * Bodies supplies template names as theory data, and Template turns each name back into a prefab.
 * These checks read the rig without running a frame. The final test instead spawns a fighter
 * through the shared fixture, kills it and follows the two halves through the physics.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Fight;

public class BodyRigTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so a new host, settings store and temp folder
    /// exist before the test body runs, even in tests that never mention this field.
    /// </summary>
    private readonly BodyFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static IEnumerable<object[]> Bodies()
    {
        yield return new object[] { "Player" };
        for (int i = 0; i < FighterTemplates.Opponents.Length; i++) yield return new object[] { "Opponent" + i };
    }

    /// <summary>
    /// The digits after the word are the array index: "Opponent2" leaves "2" and selects
    /// Opponents[2]. A name of another form throws.
    /// </summary>
    private static Prefab Template(string which) =>
        which == "Player" ? FighterTemplates.Player : FighterTemplates.Opponents[int.Parse(which.Substring("Opponent".Length))];

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_body_has_the_bone_paths_the_fight_and_the_body_use(string which)
    {
        var go = Template(which).Instantiate(Vector3.Zero, Quaternion.Identity);
        var p = go.GetComponent<Player>()!;
        var hips = go.Transform.Find(Bones.HipsPath);
        Assert.NotNull(hips);
        Assert.NotNull(go.Transform.Find(BodyFixture.RightHandAnchor));
        Assert.NotNull(go.Transform.Find(BodyFixture.LeftHandAnchor));
        Assert.Same(hips, go.GetComponent<CutPlayerInHalf>()!.hips);
        // Order matters as well as content, because CutNextLimb takes limbs from the front of this
        // list.
        Assert.Equal(FighterTemplates.CutOrder, p.cuttableLimbs.Select(l => l.Name));
        Assert.NotNull(p.armLimbPrefab);
        Assert.NotNull(p.legLimbPrefab);
        Assert.NotNull(p.bloodSplatterPrefab);
        // The hip's own body comes first among the bodies under it, and it is the one taps push.
        Assert.Same(hips!.GameObject.GetComponent<Rigidbody>(), hips.GameObject.GetComponentsInChildren<Rigidbody>(true)[0]);
        // The sword's joint holds on to the forearm, the nearest body above the anchor.
        Assert.Equal("mixamorig:RightForeArm", go.Transform.Find(BodyFixture.RightHandAnchor)!.GameObject.GetComponentInParent<Rigidbody>()!.Name);
        // Comparing the two booleans checks both directions: a Player2 body without a brain fails,
        // and so does a Player1 body with one.
        Assert.Equal(p.playerType == EPlayer.Player2, go.GetComponent<EnemyBrain>() != null);
        Assert.Equal(p.playerType == EPlayer.Player2, p.useLevelColor);
        Assert.True(p.skinnedMesh!.sharedMaterial!.HasProperty(Player.ColorTint));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_bone_of_a_body_is_a_known_limb_kind(string which)
    {
        var go = Template(which).Instantiate(Vector3.Zero, Quaternion.Identity);
        // Yields the node itself and then its descendants, depth first, so the hips are part of
        // the count.
        static IEnumerable<Transform> Under(Transform t) => new[] { t }.Concat(t.Children.SelectMany(Under));
        // The sword anchors hang under the hips too; the name prefix keeps such helper nodes out
        // of the twenty bones.
        var bones = Under(go.Transform.Find(Bones.HipsPath)!).Where(t => t.Name.StartsWith(Bones.Prefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(20, bones.Length);
        Assert.All(bones, b => Assert.NotEqual(ELimbKind.none, Bones.KindOf(b.Name)));
        // Only the arm bones leave an arm piece; every limb a cut may take is an arm or a leg.
        Assert.Equal(new[] { Bones.LeftArm, Bones.LeftForeArm, Bones.RightArm, Bones.RightForeArm },
            bones.Where(b => Bones.KindOf(b.Name) == ELimbKind.Arm).Select(b => b.Name).Order());
        Assert.All(FighterTemplates.CutOrder, n => Assert.Contains(Bones.KindOf(n), new[] { ELimbKind.Arm, ELimbKind.Leg }));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_part_is_a_tagged_jointed_body_and_every_vertex_follows_a_bone(string which)
    {
        var go = Template(which).Instantiate(Vector3.Zero, Quaternion.Identity);
        var parts = go.GetComponentsInChildren<Rigidbody>(true);
        // Twelve bodies serve twenty bones, so some bones, the right hand among them, have no body
        // and depend on the nearest one above.
        Assert.Equal(12, parts.Length);
        float mass = parts.Sum(rb => rb.mass);
        Assert.InRange(mass, 40f, 90f);
        foreach (var rb in parts)
        {
            Assert.Equal("Player", rb.Tag);
            // The search below an upper arm also returns the forearm's colliders. Looking back up
            // for the nearest body discards those, so each part must own a collider itself.
            Assert.Contains(rb.GameObject.GetComponentsInChildren<Collider>(true), c => c.GameObject.GetComponentInParent<Rigidbody>() == rb);
            // The hips are the root of the joint chain and have nothing to hang from. For other
            // parts, a missing joint and an unconnected one both give null and fail.
            if (rb.Name != "mixamorig:Hips") Assert.NotNull(rb.GameObject.GetComponent<CharacterJoint>()?.connectedBody);
        }
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.Equal("Player", c.Tag));
        var renderer = go.GetComponentInChildren<SkinnedMeshRenderer>(true)!;
        Assert.All(renderer.bones, b => Assert.NotNull(b));
        // Each index selects an entry of renderer.bones, so the largest legal value is one below
        // its length.
        Assert.All(renderer.sharedMesh!.BoneIndex!, i => Assert.InRange(i, 0, renderer.bones.Length - 1));
        // Feet on the spawn point: the lowest vertex sits at the root's height.
        Assert.Equal(0f, renderer.sharedMesh.Vertices.Min(v => v.Y), 2);
    }

    [Fact]
    public void The_bodies_differ_in_build_and_the_skins_fit_the_players_bones()
    {
        var heights = new List<float>();
        var masses = new List<float>();
        foreach (var t in FighterTemplates.Opponents.Append(FighterTemplates.Player))
        {
            var go = t.Instantiate(Vector3.Zero, Quaternion.Identity);
            heights.Add(go.GetComponentInChildren<SkinnedMeshRenderer>(true)!.sharedMesh!.Bounds.Size.Y);
            masses.Add(go.GetComponentsInChildren<Rigidbody>(true).Sum(rb => rb.mass));
        }
        // Rounding sets how far apart two builds must be: heights of 1.801 and 1.804 both become
        // 1.80, leave one distinct value too few and fail.
        Assert.Equal(heights.Count, heights.Select(h => MathF.Round(h, 2)).Distinct().Count());
        Assert.Equal(masses.Count, masses.Select(m => MathF.Round(m, 1)).Distinct().Count());
        // Skins are meshes drawn with the player's skeleton, so their bone indices are held to the
        // player's bone count and not to an opponent's.
        int bones = FighterTemplates.Player.Instantiate().GetComponentInChildren<SkinnedMeshRenderer>(true)!.bones.Length;
        Assert.True(FighterTemplates.Skins.Length >= 3);
        Assert.All(FighterTemplates.Skins, m => Assert.All(m.BoneIndex!, i => Assert.InRange(i, 0, bones - 1)));
    }

    [Fact]
    public void The_halves_of_a_cut_body_each_keep_their_own_side_and_fly()
    {
        _f.Floor();
        var p = _f.Fighter(FighterTemplates.Opponents[0], new Vector3(1.4f, 0, 0)).player!;
        // One hit is enough to kill, so the halves appear with no limb cut beforehand. That is why
        // the lower half's thigh can be expected at full scale below.
        p.SetHitsToKill(1);
        p.ReceiveHit();
        var upper = Runtime.Current.Objects.Single(o => o.Name == "Brute_UpperHalf");
        var lower = Runtime.Current.Objects.Single(o => o.Name == "Brute_LowerHalf");
        Assert.Same(p.skinnedMesh!.sharedMesh, upper.GetComponentInChildren<SkinnedMeshRenderer>()!.sharedMesh);
        // Both halves keep the whole mesh and hide what they lack by scaling a bone to zero, which
        // collapses everything below it: the thigh on the upper half, the spine on the lower.
        Assert.Equal(Vector3.Zero, upper.Transform.FindDeep("mixamorig:LeftUpLeg")!.LocalScale);
        Assert.Equal(Vector3.Zero, lower.Transform.FindDeep("mixamorig:Spine")!.LocalScale);
        Assert.Equal(Vector3.One, lower.Transform.FindDeep("mixamorig:LeftUpLeg")!.LocalScale);
        var start = upper.Transform.FindDeep("mixamorig:Hips")!.Position;
        // Ten frames are about a sixth of a second; the launch must still outweigh gravity by
        // then.
        _f.Host.RunFrames(10);
        Assert.True(upper.Transform.FindDeep("mixamorig:Hips")!.Position.Y > start.Y);
    }
}
