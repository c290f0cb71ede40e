using System.Numerics;
using Engine;

/// <summary>Turns about its own axes at a constant rate, once per physics step.</summary>
public class RotateConstantly : Behaviour
{
    public Vector3 rotationRate;

    public override void FixedUpdate() => RotatorScript.RotateLocal(Transform, rotationRate * Time.fixedDeltaTime);
}
