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
        parent.SetParent(root, false);
        parent.LocalPosition = new Vector3(0.4f, 0f, 0f);
        var child = new GameObject("Child").Transform;
        child.SetParent(parent, false);
        int version = child.Version;

        var position = new Vector3(-2f, 0.5f, 4f);
        var rotation = Quaternion.CreateFromYawPitchRoll(-1f, 0.4f, 0.9f);
        child.SetPositionAndRotation(position, rotation);

        Assert.True(Vector3.Distance(position, child.Position) < 1e-4f, $"{child.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, child.Rotation)) > 0.99999f);
        Assert.True(child.Version > version);
    }
}
