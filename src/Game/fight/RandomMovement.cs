/*
 * Steers its object by Perlin noise each frame once StartMovement has set two nonzero seeds, while
 * a tween begun in Start shrinks and destroys it even if it never moved.
 */
using System.Numerics;
using Engine;
using Morvane;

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
    private Tween? _end;

    public void StartMovement(int seedX, int seedY, float speed)
    {
        _seedX = seedX;
        _seedY = seedY;
        _speed = speed;
        // The draw is 0 or 1, giving a sign of -1 or 1, which HazardLauncher then reads to pick
        // the entry side.
        _ymultiplier = Rand.Range(0, 2) == 0 ? -1 : 1;
    }

    public override void Start()
    {
        float scale = Transform.LocalScale.X;
        _end = new Tween().SetStart(1f).SetEnd(0f).SetTime(ShrinkTime).SetDelay(LifeTime).SetEase(Tween.Ease.InOutQuad)
            .SetOnUpdate((v, _) =>
            {
                if (IsAlive) Transform.LocalScale = new Vector3(scale * v);
            })
            .SetOnComplete(() =>
            {
                if (IsAlive) GameObject.Destroy(GameObject);
            });
    }

    public override void OnDestroy() => _end?.Stop();

    public override void Update()
    {
        if (_seedX == 0 || _seedY == 0) return;
        float t = Time.time;
        // X swings both ways, but z keeps the sign of _ymultiplier, so the path makes headway one
        // way.
        var d = new Vector3(2f * Noise.Perlin(t, _seedX) - 1f, 0f, Noise.Perlin(t, _seedY) * _ymultiplier);
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        // Damping follows normalising, so (0.6, 0, 0.8) becomes (0.18, 0, 0.8): about 1.3 units a
        // second at speed 1.6.
        var local = new Vector3(d.X * SidewaysDamping, d.Y, d.Z) * (Time.deltaTime * _speed);
        Transform.Position += Vector3.Transform(local, Transform.Rotation);
    }
}
