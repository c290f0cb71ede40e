/*
 * Checks how a collider's settings turn into a Jitter shape. The first test builds one of several
 * body and child arrangements, runs a frame, and looks at the type of the resulting shape and of
 * what it wraps. The second measures a capsule's bounds to see which axis it lies along. Both use
 * the Capsule helper, so they share the same dimensions.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Jitter2.Collision.Shapes;
using Xunit;

namespace BladeDuel.Tests.Physics;

/// <summary>Each collider becomes its bare shape, or that shape inside a single wrapper that places it on its body.</summary>
public class ShapeFrameTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first text picks the arrangement and the second the expected result. The last row
    /// matches no named case and lands in the default branch of both switches.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "box on the body", "bare" },
        { "sphere on a turned child", "bare" },
        { "capsule along X on the body", "turned" },
        { "capsule along Z on a turned child", "turned" },
        { "box beside a sphere", "moved" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_is_wrapped_at_most_once(string setup, string expected)
    {
        var body = new GameObject("Body");
        // The body itself is turned, so a "bare" result also shows that the body's own rotation is
        // not put into the shape.
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        var rb = body.AddComponent<Rigidbody>();
        rb.useGravity = false;
        Collider collider;
        var child = new GameObject("Child");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.2f);
        switch (setup)
        {
            case "box on the body": collider = body.AddComponent<BoxCollider>(); break;
            case "sphere on a turned child": collider = child.AddComponent<SphereCollider>(); break;
            case "capsule along X on the body": collider = Capsule(body, 0); break;
            // Two rotations meet here, the child's and the one that lays the capsule along Z. They
            // must be merged into one wrapper.
            case "capsule along Z on a turned child": collider = Capsule(child, 2); break;
            default:
                body.AddComponent<SphereCollider>().radius = 0.5f;
                var box = body.AddComponent<BoxCollider>();
                box.center = new Vector3(2f, 0f, 0f);
                collider = box;
                break;
        }
        _f.Run(1);

        var shape = collider.Shape!;
        switch (expected)
        {
            case "bare":
                // A sphere looks the same however it is turned, so even the turned child needs no
                // wrapper.
                Assert.IsNotType<TransformedShape>(shape);
                break;
            case "turned":
                var turned = Assert.IsType<TransformedShape>(shape);
                // Finding the capsule directly inside shows that wrappers are not nested.
                Assert.IsType<CapsuleShape>(turned.OriginalShape);
                break;
            default:
                var moved = Assert.IsType<TransformedShape>(shape);
                Assert.IsType<BoxShape>(moved.OriginalShape);
                // M11 = 1 and M12 = 0, to five decimals, show that the box was moved without being
                // turned about Z.
                Assert.Equal(Jitter2.LinearMath.JMatrix.Identity.M11, moved.Transformation.M11, 5);
                Assert.Equal(0f, moved.Transformation.M12, 5);
                break;
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void A_capsule_lies_along_its_direction(int direction, int longAxis)
    {
        var go = new GameObject("Capsule");
        Capsule(go, direction);
        go.AddComponent<Rigidbody>().isKinematic = true;
        _f.Run(1);
        var (min, max) = go.GetComponent<CapsuleCollider>()!.Bounds;
        var size = max - min;
        float[] extents = { size.X, size.Y, size.Z };
        // The height of 2 includes the round ends; added on top, they would give 2.5. Across,
        // twice the radius gives 0.5. The ranges allow bounds up to 0.1 larger than that.
        Assert.InRange(extents[longAxis], 1.99f, 2.1f);
        for (int i = 0; i < 3; i++)
            if (i != longAxis) Assert.InRange(extents[i], 0.49f, 0.6f);
    }

    private static CapsuleCollider Capsule(GameObject go, int direction)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.25f;
        c.height = 2f;
        c.direction = direction;
        return c;
    }
}
