using System.Numerics;
using Engine;
using Engine.Physics;
using Xunit;

namespace BladeDuel.Tests.Physics;

public class SteadyStepAllocationTests : IDisposable
{
    private readonly PhysicsFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Steps_with_many_touching_pairs_allocate_nothing_once_warm()
    {
        _f.Floor();
        // A stack and a row: several contacts seen (and ordered) in every step, a joined pair kept apart.
        for (int i = 0; i < 4; i++) _f.Box(new Vector3(i * 1.2f - 2f, 0.5f, 0f), Vector3.One, name: "Box" + i);
        var top = _f.Box(new Vector3(-2f, 1.6f, 0f), Vector3.One, name: "Top");
        var joint = top.AddComponent<FixedJoint>();
        joint.connectedBody = Runtime.Current.Objects.First(o => o.Name == "Box0").GetComponent<Rigidbody>();
        _f.World.World.AllowDeactivation = false; // resting bodies keep being tested, as in a fight
        _f.Run(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Run(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
