using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>A body covered with balls: where a sword strikes, the balls near the blow come loose and fall.</summary>
public class FallableBalls : Behaviour
{
    public const float StrikeRadius = 0.75f;
    public const float ExplosionForce = 200f;
    public const float BallMass = 0.2f;

    public Prefab? _ballTrail;
    private readonly List<Collider> _hits = new();

    /// <summary>Loosens every ball of this body on <paramref name="layer"/> within <paramref name="radius"/> of
    /// <paramref name="center"/>; returns how many came off.</summary>
    public int RemoveBallsInRadius(int layer, Vector3 center, float radius)
    {
        if ((uint)layer >= 32u) return 0;
        Physics.OverlapSphereNonAlloc(center, radius, _hits, 1 << layer);
        int removed = 0;
        foreach (var ball in _hits.ToArray())
        {
            // The body's own limbs share the layer; only its trigger balls may come off.
            if (!ball.isTrigger || !ball.IsAlive || !ball.Transform.IsChildOf(Transform)) continue;
            Loosen(ball, center, radius);
            removed++;
        }
        _hits.Clear();
        return removed;
    }

    private void Loosen(Collider ball, Vector3 center, float radius)
    {
        var go = ball.GameObject;
        go.Transform.SetParent(null, true);
        ball.isTrigger = false;
        var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        rb.mass = BallMass;
        rb.isKinematic = false;
        rb.AddExplosionForce(ExplosionForce, center, radius);
        if (_ballTrail is null) return;
        var trail = _ballTrail.Instantiate(go.Transform);
        trail.Transform.LocalPosition = Vector3.Zero;
        trail.Transform.LocalScale = new Vector3(0.03f);
    }
}
