using System.Numerics;

namespace Engine.Physics;

/// <summary>One contact point of a collision.</summary>
public struct ContactPoint
{
    /// <summary>Where the two surfaces touch, in world space.</summary>
    public Vector3 point;
    /// <summary>Unit normal pointing from the other collider towards the receiver of the callback.</summary>
    public Vector3 normal;
    /// <summary>The receiver's own collider that was touched.</summary>
    public Collider thisCollider;
    /// <summary>The other collider.</summary>
    public Collider otherCollider;
}

/// <summary>
/// What a behaviour learns when a contact begins. The engine reuses these objects between steps: read what you need
/// inside <c>OnCollisionEnter</c> and do not keep the instance.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider = null!;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? rigidbody;
    public GameObject gameObject => collider.GameObject;
    public Transform transform => collider.Transform;
    /// <summary>Velocity of the other body's contact point relative to the receiver's, as the contact began.</summary>
    public Vector3 relativeVelocity;
    /// <summary>The contact points; one entry.</summary>
    public ContactPoint[] contacts = new ContactPoint[1];
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>The physics world as the frame loop sees it: stepped once per fixed step after every FixedUpdate.</summary>
public interface IPhysicsStepper
{
    /// <summary>Advances the world by <paramref name="dt"/> seconds, syncs transforms and dispatches contacts.</summary>
    void Step(float dt);
}

/// <summary>Result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => collider.Transform;
}
