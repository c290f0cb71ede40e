using System.Numerics;
using Engine;

/// <summary>Keeps this object at a target's world position plus an offset; can find the player's hips by itself.</summary>
public class FollowTransform : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public bool autoFind;

    /// <summary>Fired when <see cref="autoFind"/> has found a target.</summary>
    public readonly GameEvent StartFollowingEvent = new();

    public override void Update() => Follow();

    /// <summary>One step of following (also used to place the object at once).</summary>
    public void Follow()
    {
        if (target is not null && !target.GameObject.IsDestroyed)
        {
            Transform.Position = target.Position + offset;
            return;
        }
        if (!autoFind) return;
        var fighters = FightManager.Existing?.fighters;
        if (fighters is not { Length: > 0 } || fighters[0].hips is not { } hips || hips.GameObject.IsDestroyed) return;
        target = hips;
        StartFollowingEvent.Invoke();
    }
}
