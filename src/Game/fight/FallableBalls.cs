using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A body covered with balls: where a sword strikes, the balls near the blow come loose and fall.</summary>
public class FallableBalls : Behaviour
{
    public const float StrikeRadius = 0.75f;
    public const float ExplosionForce = 200f;
    public const float BallMass = 0.2f;

    /// <summary>What a ball that came loose falls as: a ball of its own with a body, the struck ball switched off.</summary>
    public Prefab? looseBallPrefab;
    private readonly List<Collider> _hits = new();
    private float _looseScale = 1f;

    /// <summary>Builds, asleep, a loose ball for every ball of the coat (each falls once and lies till the scene
    /// ends), their bodies parked and built at the body's size, so a strike makes no body and no shape.</summary>
    public void Prewarm()
    {
        if (looseBallPrefab is null) return;
        _looseScale = Transform.LossyScale.X;
        int balls = 0;
        var colliders = GameObject.GetComponentsInChildren<Collider>(true);
        foreach (var c in colliders)
            if (c.isTrigger) balls++;
        // A blow may meet every collider of the body.
        _hits.Capacity = Math.Max(_hits.Capacity, colliders.Length);
        ObjectPool.PrewarmAsleep(looseBallPrefab, ObjectPool.RestingCount(looseBallPrefab) + balls, _looseScale);
    }

    /// <summary>Loosens every ball of this body on <paramref name="layer"/> within <paramref name="radius"/> of
    /// <paramref name="center"/>; returns how many came off.</summary>
    public int RemoveBallsInRadius(int layer, Vector3 center, float radius)
    {
        if ((uint)layer >= 32u) return 0;
        Physics.OverlapSphereNonAlloc(center, radius, _hits, 1 << layer);
        int removed = 0;
        for (int i = 0; i < _hits.Count; i++)
        {
            var ball = _hits[i];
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
        if (looseBallPrefab is null)
        {
            go.SetActive(false);
            return;
        }
        var t = go.Transform;
        var loose = ObjectPool.Spawn(looseBallPrefab, t.Position, t.Rotation);
        loose.Layer = go.Layer;
        loose.Tag = go.Tag;
        // The size its body was built for: a boss's balls fall as big as they sat.
        loose.Transform.LocalScale = new Vector3(_looseScale);
        if (go.GetComponent<Renderer>() is { sharedMaterial: { } colour } && loose.GetComponent<Renderer>() is { materials.Length: > 0 } r)
            r.materials[0] = colour;
        go.SetActive(false);
        if (loose.GetComponent<Rigidbody>() is { } rb) rb.AddExplosionForce(ExplosionForce, center, radius);
    }
}
