/*
 * Each frame ages the object and steps it along a direction read from two noise samples, even
 * while it shrinks, until it goes back to ObjectPool. Seeds come from StartMovement, and a zero
 * seed stops the wandering but not the ageing.
 */
using System.Numerics;
using Engine;

/// <summary>Wanders along a smooth noise path in its own axes, then shrinks away after 30 s of game time.</summary>
public class RandomMovement : Behaviour
{
    public const float LifeTime = 30f;
    public const float ShrinkTime = 1f;
    /// <summary>Sideways motion is damped to this share.</summary>
    public const float SidewaysDamping = 0.3f;

    public int _seedX;
    public int _seedY;
    public int _ymultiplier = 1;
    public float _speed;
    private float _scale = 1f, _age;

    public void StartMovement(int seedX, int seedY, float speed)
    {
        _seedX = seedX;
        _seedY = seedY;
        _speed = speed;
        // The sign holds for the whole run along local z; HazardLauncher reads it to enter from
        // the opposite side.
        _ymultiplier = Rand.Range(0, 2) == 0 ? -1 : 1;
    }

    public override void Awake() => _scale = Transform.LocalScale.X;

    // A pooled hazard starts its life again at full size.
    public override void OnEnable()
    {
        _age = 0f;
        if (Transform.LocalScale.X != _scale) Transform.LocalScale = new Vector3(_scale);
    }

    public override void Update()
    {
        _age += Time.deltaTime;
        if (_age > LifeTime)
        {
            float k = Math.Clamp((_age - LifeTime) / ShrinkTime, 0f, 1f);
            // Both halves meet at 0.5: k = 0.25 gives 0.125, k = 0.75 gives 0.875.
            float eased = k < 0.5f ? 2f * k * k : 1f - (2f - 2f * k) * (2f - 2f * k) / 2f;
            Transform.LocalScale = new Vector3(_scale * (1f - eased));
            if (k >= 1f)
            {
                ObjectPool.Release(GameObject);
                return;
            }
        }
        if (_seedX == 0 || _seedY == 0) return;
        float t = Time.time;
        var d = new Vector3(2f * Noise.Perlin(t, _seedX) - 1f, 0f, Noise.Perlin(t, _seedY) * _ymultiplier);
        // Normalizing a zero vector would put NaN into the position.
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        // Damped after normalizing, so sideways speed stays within 0.3 of _speed.
        var local = new Vector3(d.X * SidewaysDamping, d.Y, d.Z) * (Time.deltaTime * _speed);
        Transform.Position += Vector3.Transform(local, Transform.Rotation);
    }
}
