using System.Numerics;
using Engine;

/// <summary>Follows one fighter's hips at a fixed offset and angle.</summary>
public class FollowCamera : BaseCameraBehavior
{
    public int targetFighter;
    public float easeRate = 10f;
    public Vector3 offset;
    public Vector3 offsetEuler;
    public Transform? target;

    public override void OnEnable()
    {
        // After the enabling code has run, so a fighter spawned by that same code is found.
        Runtime.Current.Post(LateEnable);
    }

    public override void OnDisable() => target = null;

    private void LateEnable()
    {
        if (!IsActiveAndEnabled) return;
        var fm = FightManager.Existing;
        if (fm is null || targetFighter < 0 || targetFighter >= fm.fighters.Length) return;
        var fighter = fm.fighters[targetFighter];
        if (HasHips(fighter)) target = fighter.hips;
    }

    public override void LateUpdate()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        float k = Step(easeRate);
        Transform.Position += (target.Position + offset - Transform.Position) * k;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Engine.MathUtil.FromEuler(offsetEuler), k);
    }

    public override Vector3 TargetPosition() =>
        target is not null && !target.GameObject.IsDestroyed ? target.Position + offset : Vector3.Zero;
}
