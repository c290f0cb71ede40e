using Engine;
using Engine.Rendering;

/// <summary>A billboard that turns its forward axis away from the camera, along the line of sight through it.</summary>
public class TransformFaceCamera : Behaviour
{
    public Transform? camTransform;

    public override void Awake() => camTransform = Camera.main?.Transform;

    public override void FixedUpdate()
    {
        if (camTransform is null || camTransform.GameObject.IsDestroyed) camTransform = Camera.main?.Transform;
        if (camTransform is null) return;
        var d = Transform.Position - camTransform.Position;
        if (d.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathUtil.LookRotation(d);
    }
}
