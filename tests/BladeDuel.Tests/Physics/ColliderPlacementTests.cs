/*
 * Checks when a collider's shape object is replaced, using an arm whose body sits at the root and
 * whose box hangs two transforms below it. The constructor builds the arm and runs one step, so
 * each test starts with a finished shape to remember. A test then changes something, steps again
 * and compares the shape by reference.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

/// <summary>A body's shapes are rebuilt when something between a collider and its body moves, and only then.</summary>
public class ColliderPlacementTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    private readonly Rigidbody _rb;
    private readonly Transform _joint, _hand;
    private readonly BoxCollider _box;

    public ColliderPlacementTests()
    {
        var root = new GameObject("Arm");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        _rb = root.AddComponent<Rigidbody>();
        root.AddComponent<SphereCollider>().radius = 0.2f;
        _joint = new GameObject("Elbow").Transform;
        _joint.SetParent(root.Transform, false);
        _joint.LocalPosition = new Vector3(0.5f, 0f, 0f);
        _hand = new GameObject("Hand").Transform;
        _hand.SetParent(_joint, false);
        _hand.LocalPosition = new Vector3(0.5f, 0f, 0f);
        _box = _hand.GameObject.AddComponent<BoxCollider>();
        _box.size = new Vector3(0.2f, 0.2f, 0.2f);
        // The step has to come after the whole chain is set up; the tests read the box's shape
        // straight away.
        _f.Run(1);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_falling_body_keeps_its_shapes()
    {
        var shape = _box.Shape;
        _f.Run(30);
        Assert.True(_rb.Transform.Position.Y < 2.8f);
        // The same instance must survive, since the body's own motion leaves the box's place
        // relative to it unchanged.
        Assert.Same(shape, _box.Shape);
    }

    [Theory]
    [InlineData("hand")]
    [InlineData("elbow")]
    [InlineData("turn")]
    [InlineData("scale")]
    public void Moving_anything_between_a_collider_and_its_body_moves_the_shape(string what)
    {
        var shape = _box.Shape;
        switch (what)
        {
            case "hand": _hand.LocalPosition = new Vector3(1f, 0f, 0f); break;
            case "elbow": _joint.LocalPosition = new Vector3(1f, 0f, 0f); break;
            // A quarter turn swings the hand from (1, 0) to (0.5, 0.5) relative to the root.
            case "turn": _joint.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); break;
            // Doubling the scale doubles the hand's offset too, from 1 to 1.5 along x.
            default: _joint.LocalScale = new Vector3(2f, 2f, 2f); break;
        }
        _f.Run(1);
        Assert.NotSame(shape, _box.Shape);
        var (min, max) = _box.Bounds;
        var centre = (min + max) / 2f;
        Assert.True(Vector3.Distance(centre, _hand.Position) < 0.02f, $"the shape is at {centre}, the hand at {_hand.Position}");
    }
}
