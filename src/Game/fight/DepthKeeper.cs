using System.Numerics;
using Engine;

/// <summary>
/// Keeps each fighter in the duel's plane without walls: every step, a body whose hips drifted in depth is steered
/// back by its depth velocity alone. The unseen panes hold everything else; a fighter wider than the gap between
/// them (a boss at twice the size) used to wedge between the two and hang there on the friction. It also keeps
/// fighters out of the sky: two tangled bodies pushed apart by the solver could shoot up at 20 m/s and hang under
/// the lid, so no part of a fighter rises faster than <see cref="maxRiseSpeed"/>.
/// </summary>
public class DepthKeeper : Behaviour
{
    /// <summary>How fast (1/s) a drift in depth is taken back.</summary>
    public float returnRate = 4f;
    /// <summary>Depth drift (m) left alone.</summary>
    public float slack = 0.05f;
    /// <summary>The fastest (m/s) any part of a fighter may rise; a tap's hop is far below it.</summary>
    public float maxRiseSpeed = 6f;

    private FightManager? _fight;

    public override void Start() => _fight = GetComponent<FightManager>() ?? FightManager.Existing;

    public override void FixedUpdate()
    {
        if (_fight is not { IsAlive: true } fight) return;
        foreach (var f in fight.fighters)
        {
            if (f.hips is not { } hips) continue;
            float z = hips.Position.Z;
            float drift = MathF.Abs(z) <= slack ? 0f : z - MathF.Sign(z) * slack;
            float wanted = -drift * returnRate;
            foreach (var rb in f.RBs)
            {
                if (rb is not { IsAlive: true, isKinematic: false }) continue;
                var v = rb.velocity;
                // Only the depth part changes, so nothing rubs and nothing is held up.
                float up = MathF.Min(v.Y, maxRiseSpeed);
                if (MathF.Abs(v.Z - wanted) > 1e-4f || up != v.Y) rb.velocity = new Vector3(v.X, up, wanted);
            }
        }
    }
}
