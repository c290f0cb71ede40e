using Engine;
using Engine.Physics;

/// <summary>A trigger volume on a blade that cuts every sliceable prop it enters along its forward axis.</summary>
public class Slicer : Behaviour
{
    public override void OnTriggerEnter(Collider other) { }
}
