using Engine;
using Engine.Physics;

/// <summary>Sits on a body part or a cut piece: a thud when it hits the ground hard enough.</summary>
public class ImpactSound : Behaviour
{
    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Ground")) return;
        GameSounds.Thud(collision.contacts[0].point, collision.relativeVelocity.Length());
    }
}
