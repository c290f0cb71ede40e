using Engine;
using Engine.Physics;

/// <summary>An arena object that hurts any fighter touching it, for either side and without a sword, short of its
/// last hit.</summary>
public class Hazard : Behaviour
{
    /// <summary>Played where the hazard struck, optional.</summary>
    public Prefab? hitEffectPrefab;

    public override void OnCollisionEnter(Collision collision) =>
        Strike(collision.gameObject, collision.transform, collision.contacts[0].point);

    /// <summary>A hazard whose collider is a trigger (one that drifts through the air) strikes what it passes through
    /// instead of carrying it.</summary>
    public override void OnTriggerEnter(Collider other) => Strike(other.GameObject, other.Transform, other.Transform.Position);

    private void Strike(GameObject other, Transform limb, System.Numerics.Vector3 point)
    {
        if (!other.CompareTag("Player")) return;
        var body = other.GetComponentInParent<Player>();
        if (body is null) return;
        var fight = FightManager.Existing;
        // While a hit sequence runs (or a fighter died), and in the fight's opening, a hazard counts nothing.
        if (fight is null || !fight.HitsCount) return;
        // Hazards wound but never kill: the last hit is a blade's, so standing still never wins a fight.
        if (body.HitsReceived + 1 >= body.HitsToKill) return;
        fight.PlayerHitHazard(body, limb);
        if (hitEffectPrefab is not null) ObjectPool.Spawn(hitEffectPrefab, point, System.Numerics.Quaternion.Identity);
    }
}
