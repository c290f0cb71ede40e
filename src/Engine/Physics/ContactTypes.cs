using System.Numerics;

namespace Engine.Physics;

/// <summary>Base of every collider. A collider on an object (or under one) with a rigid body belongs to that body;
/// one without a body is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and makes no collision response.</summary>
    public bool isTrigger;
}

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>What a behaviour learns when a contact begins.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    public GameObject gameObject => collider.GameObject;
    public Transform transform => collider.Transform;
    public Vector3 relativeVelocity;
    public ContactPoint[] contacts = new ContactPoint[1];
    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>The physics world as the frame loop sees it: stepped once per fixed step after every FixedUpdate.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the world by <paramref name="dt"/> seconds, syncs transforms and dispatches contacts.</summary>
    void Step(float dt);
}
