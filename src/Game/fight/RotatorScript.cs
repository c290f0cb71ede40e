using System.Numerics;
using Engine;

/// <summary>Spins about its own axes, or rocks back and forth when it sways.</summary>
public class RotatorScript : Behaviour
{
    public Vector3 eulerRotation;
    public bool shouldSway;
    public float swaySpeed = 1f;
    public Vector3 rot;

    public override void Start()
    {
        rot = eulerRotation;
        // The sway's angle runs from where the clock stands at the start; turning back by its mean centres the
        // swing on the authored pose, whenever the scene began.
        if (shouldSway && swaySpeed != 0f)
            RotateLocal(Transform, eulerRotation * (-0.5f * MathF.Cos(swaySpeed * Time.time)));
    }

    public override void Update()
    {
        if (shouldSway)
        {
            // The rate of an angle of −½·eulerRotation·cos(swaySpeed·t): a swing of half eulerRotation each way.
            float s = swaySpeed * 0.5f * MathF.Sin(swaySpeed * Time.time);
            rot = eulerRotation * s;
        }
        RotateLocal(Transform, rot * Time.deltaTime);
    }

    /// <summary>Turns <paramref name="t"/> about its own axes by <paramref name="degrees"/> (z, then x, then y).</summary>
    internal static void RotateLocal(Transform t, Vector3 degrees)
    {
        if (degrees == Vector3.Zero) return;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * MathUtil.FromEuler(degrees.X, degrees.Y, degrees.Z));
    }
}
