using System.Numerics;
using Engine;

/// <summary>Holds the object at a fixed world rotation, whatever its parent does.</summary>
public class LockWorldRotation : Behaviour
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 targetRotation;

    public override void Update() => Transform.Rotation = MathUtil.FromEuler(targetRotation);
}
