using Engine;
using Engine.Physics;

/// <summary>A trigger volume on a blade that cuts every sliceable prop it enters along its forward axis.</summary>
public class Slicer : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponentInParent<Sliceable>();
        if (target == null || !target.canSlice) return;
        target.Slice(other.Transform.Position, Transform.Forward);
    }
}
