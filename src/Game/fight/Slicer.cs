using Engine;
using Engine.Physics;

/// <summary>A trigger volume on a blade that cuts every sliceable prop it enters along its forward axis.</summary>
public class Slicer : Behaviour
{
    private Collider[] _edges = Array.Empty<Collider>();

    public override void Awake() => _edges = GetComponents<Collider>();

    // Without a prop to cut, the edge would only be a volume the world tests every step for nothing.
    public override void FixedUpdate()
    {
        bool on = Sliceable.AnyLive;
        foreach (var edge in _edges)
            if (edge.isTrigger && edge.Enabled != on) edge.Enabled = on;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponentInParent<Sliceable>();
        if (target == null || !target.canSlice) return;
        target.Slice(other.Transform.Position, Transform.Forward);
    }
}
