/*
 * Gives a physics test its own runtime and a way to step it. Creating the fixture starts a
 * headless host; the helpers then add objects to the scene, Run advances it, and Dispose takes the
 * host down and clears the current runtime. ContactRecorder is attached to an object before
 * running and collects its callbacks for the test to read afterwards.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace BladeDuel.Tests.Physics;

/// <summary>A headless runtime with helpers to build small physics scenes and run whole frames.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public PhysicsWorld World => global::Engine.Physics.Physics.World;

    /// <summary>
    /// The Host initialiser runs before this body, so the host already exists when the step length
    /// is set.
    /// </summary>
    public PhysicsFixture()
    {
        Log.WriteToStderr = false;
        Time.fixedDeltaTime = 1f / 60f;
    }

    /// <summary>Runs frames; with a 1/60 s frame and fixed step this is one physics step per frame.</summary>
    public void Run(int frames) => Host.RunFrames(frames);

    /// <summary>
    /// The top face lies at y = 0, so a unit box rests with its centre at 0.5.
    /// </summary>
    public GameObject Floor(int layer = 0)
    {
        var go = new GameObject("Floor") { Layer = layer, Tag = "Ground" };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        return go;
    }

    public GameObject Ball(Vector3 at, float radius = 0.5f, float mass = 1f, int layer = 0, string name = "Ball")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        go.AddComponent<Rigidbody>().mass = mass;
        return go;
    }

    public GameObject Box(Vector3 at, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<Rigidbody>().mass = mass;
        return go;
    }

    /// <summary>
    /// The runtime is cleared after the host is disposed, so the next fixture does not start with
    /// this one as current.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Runtime.ClearCurrent();
    }
}

/// <summary>Records every contact and trigger callback its object receives.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<(Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)> collisions = new();
    public readonly List<Collider> triggers = new();
    public Action<Collision>? onCollision;

    /// <summary>
    /// Keeps the first contact point as plain values, and stores the entry before calling
    /// onCollision, so a handler already finds it in the list.
    /// </summary>
    public override void OnCollisionEnter(Collision collision)
    {
        collisions.Add((collision.collider, collision.contacts[0].point, collision.contacts[0].normal, collision.relativeVelocity));
        onCollision?.Invoke(collision);
    }

    public override void OnTriggerEnter(Collider other) => triggers.Add(other);
}
