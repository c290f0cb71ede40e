/*
 * Checks that left and right survive projection, by sending a point beside the origin to pixels
 * and back, as a point and as a ray, for a camera on either side of it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Xunit;

namespace BladeDuel.Tests.Rendering;

public class CameraHandednessTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 1f, true)]     // looking along +Z: world +X is on the right
    [InlineData(180f, -1f, true)]  // turned round: world -X is on the right
    public void WorldRightIsScreenRightForTheLayoutsOfTheGame(float yaw, float rightX, bool onRight)
    {
        var go = new GameObject("cam");
        go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        // Rotating the offset keeps the camera 10 units behind the origin along its own view: (0,
        // 0, 10) for a yaw of 180.
        go.Transform.Position = Vector3.Transform(new Vector3(0, 0, -10), go.Transform.Rotation);
        var cam = go.AddComponent<Camera>();
        var p = cam.WorldToScreenPoint(new Vector3(rightX, 0, 0));
        Assert.Equal(onRight, p.X > 270f);
        Assert.Equal(480f, p.Y, 2);
        var back = cam.ScreenToWorldPoint(p);
        Assert.Equal(rightX, back.X, 3);
        var ray = cam.ScreenPointToRay(new Vector2(p.X, p.Y));
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(rightX, 0, 0) - ray.origin), ray.direction) > 0.9999f);
    }
}
