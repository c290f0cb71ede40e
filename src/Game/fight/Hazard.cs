using Engine;
using Engine.Physics;

/// <summary>An arena object that hurts any fighter touching it, for either side and without a sword.</summary>
public class Hazard : Behaviour
{
    /// <summary>Played where the hazard struck, optional.</summary>
    public Prefab? hitEffectPrefab;

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (!other.CompareTag("Player")) return;
        var body = other.GetComponentInParent<Player>();
        if (body is null) return;
        var fight = FightManager.Existing;
        // While a hit sequence runs (or a fighter died) a hazard counts nothing.
        if (fight is null || fight.fightOver) return;
        fight.PlayerHitHazard(body, collision.transform);
        if (hitEffectPrefab is not null) ObjectPool.Spawn(hitEffectPrefab, collision.contacts[0].point, System.Numerics.Quaternion.Identity);
    }
}
