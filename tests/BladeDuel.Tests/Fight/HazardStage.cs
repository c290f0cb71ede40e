using System.Numerics;
using Engine;
using Engine.Physics;

namespace BladeDuel.Tests.Fight;

/// <summary>A bare hazard and a touch of it on a limb, for the hazard and fair-play tests.</summary>
internal static class HazardStage
{
    public static Hazard Spikes()
    {
        var go = new GameObject("Spikes");
        go.AddComponent<BoxCollider>();
        return go.AddComponent<Hazard>();
    }

    public static void Touch(Hazard hazard, Transform limb) =>
        hazard.OnCollisionEnter(new Collision
        {
            collider = limb.GameObject.GetComponent<Collider>()!,
            contacts = new[] { new ContactPoint { point = limb.Position, normal = Vector3.UnitY } },
        });
}
