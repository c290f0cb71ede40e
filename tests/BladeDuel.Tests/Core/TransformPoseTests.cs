/*
 * Checks that transforms keep world poses, scale and depth right while values are written and read
 * at different levels of a hierarchy. The tests read a value first, change something above or
 * beside it, and read again, so a value kept from the first read would show as stale. Version
 * serves as the sign that a transform has moved, inside a pose batch as well as outside one.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Core;

public class TransformPoseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(1f, 2f, 3f)] // stretched: only the inverted matrix undoes it
    public void A_pose_set_in_world_space_is_the_pose_read_back(float sx, float sy, float sz)
    {
        var root = new GameObject("Root").Transform;
        root.Position = new Vector3(1f, 2f, 3f);
        root.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, -0.3f);
        root.LocalScale = new Vector3(sx, sy, sz);
        var parent = new GameObject("Parent").Transform;
        // Passing false keeps the local values, so the child's world pose comes from the turned
        // and scaled root plus this offset.
        parent.SetParent(root, false);
        parent.LocalPosition = new Vector3(0.4f, 0f, 0f);
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, false);
        int version = child.Version;

        var position = new Vector3(-2f, 0.5f, 4f);
        var rotation = Quaternion.CreateFromYawPitchRoll(-1f, 0.4f, 0.9f);
        child.SetPositionAndRotation(position, rotation);

        Assert.True(Vector3.Distance(position, child.Position) < 1e-4f, $"{child.Position}");
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 0.99999f);
        Assert.True(child.Version > version);
    }

    [Fact]
    public void World_scale_and_depth_follow_scale_changes_and_reparenting_above_a_read_value()
    {
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var c = new GameObject("C").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        a.LocalScale = new Vector3(2f, 2f, 2f);
        b.LocalScale = new Vector3(1f, 3f, 1f);
        // Scales multiply per axis down the chain: 2 × (1, 3, 1) is (2, 6, 2). Reading it here
        // also matters for the later checks, which ask whether a value already read follows a
        // change above.
        Assert.Equal(new Vector3(2f, 6f, 2f), c.LossyScale);
        Assert.Equal(2, c.Depth);

        // A pose written below leaves the world scale as it was; a scale changed above is seen at once.
        c.SetPositionAndRotation(new Vector3(1f, 0f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f));
        Assert.Equal(new Vector3(2f, 6f, 2f), c.LossyScale);
        a.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0.5f), c.LossyScale);

        // Moved to another parent with its local values kept, the subtree takes the new parent's scale and depth.
        var d = new GameObject("D").Transform;
        var e = new GameObject("E").Transform;
        e.SetParent(d, false);
        d.LocalScale = new Vector3(4f, 4f, 4f);
        // The new chain is d, e, b, c, so c lies at depth 3 and its scale is 4 × (1, 3, 1). Only b
        // is moved; c has to follow without being touched.
        b.SetParent(e, false);
        Assert.Equal(new Vector3(4f, 12f, 4f), c.LossyScale);
        Assert.Equal(3, c.Depth);
        b.SetParent(null, false);
        Assert.Equal(new Vector3(1f, 3f, 1f), c.LossyScale);
        Assert.Equal(1, c.Depth);
        Assert.Equal(0, b.Depth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the written child is read (refreshed) between the two writes, as a kinematic body does
    public void Writes_in_a_pose_pass_leave_every_transform_below_moved_and_fresh(bool readBetween)
    {
        var parent = new GameObject("Parent").Transform;
        var child = new GameObject("Child").Transform;
        var mesh = new GameObject("Mesh").Transform;
        child.SetParent(parent, false);
        mesh.SetParent(child, false);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        mesh.LocalPosition = new Vector3(0f, 1f, 0f);
        // Reading the lowest transform brings the whole chain up to date, so the versions noted
        // next belong to a settled state.
        _ = mesh.Position;
        int childVersion = child.Version, meshVersion = mesh.Version;

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The batch is switched on for the Transform type as a whole, so the finally block must
        // end it even if a write throws, or later writes would still run inside it.
        Transform.BeginPoseBatch();
        try
        {
            parent.SetPositionAndRotation(new Vector3(0f, 0f, 5f), turn);
            // After this read the child is up to date again while the batch is still open. The
            // write that follows must mark the mesh below it as moved all the same.
            if (readBetween) _ = child.Rotation;
            child.SetPositionAndRotation(new Vector3(2f, 0f, 5f), turn);
        }
        finally { Transform.EndPoseBatch(); }

        Assert.NotEqual(childVersion, child.Version);
        Assert.NotEqual(meshVersion, mesh.Version);
        // The mesh sits one unit above the child, and a turn about Y leaves that offset alone: (2,
        // 0, 5) becomes (2, 1, 5).
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 5f), mesh.Position) < 1e-5f, $"{mesh.Position}");

        // Outside a pass every write walks again.
        meshVersion = mesh.Version;
        child.SetPositionAndRotation(new Vector3(3f, 0f, 5f), turn);
        Assert.NotEqual(meshVersion, mesh.Version);
        Assert.True(Vector3.Distance(new Vector3(3f, 1f, 5f), mesh.Position) < 1e-5f, $"{mesh.Position}");
    }
}
