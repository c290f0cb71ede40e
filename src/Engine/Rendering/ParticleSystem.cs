using System.Numerics;

namespace Engine.Rendering;

/// <summary>A random range; both ends included.</summary>
public struct MinMax
{
    public float min;
    public float max;

    public MinMax(float value) { min = value; max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }

    public readonly float Evaluate(Random random) => min == max ? min : min + (max - min) * (float)random.NextDouble();

    public static implicit operator MinMax(float value) => new(value);

    public override readonly string ToString() => $"{min}..{max}";
}

/// <summary>Where new particles appear and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of <see cref="ParticleSystem.shapeRadius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>On a disc of <see cref="ParticleSystem.shapeRadius"/>, flying along +Z within <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
}

/// <summary>How the scene layer draws particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads.</summary>
    Billboard,
    /// <summary>Little flat-shaded cubes.</summary>
    Cube,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float age;
    public float lifetime;
    public float rotation;

    /// <summary>Age as a fraction 0..1 of the lifetime.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A particle effect simulated in the engine: bursts, continuous emission, a sphere or cone emitter, gravity and a
/// fade over each particle's life. Particles live in a fixed-capacity array (<see cref="maxParticles"/>), so running
/// it allocates nothing per frame. It follows the scaled clock unless <see cref="useUnscaledTime"/> is set.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static int _seedCounter;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _burstPending;
    private Random _random = new(Interlocked.Increment(ref _seedCounter) * 7919);

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;
    /// <summary>Start a new cycle when one ends; otherwise emission stops after <see cref="duration"/>.</summary>
    public bool loop = true;
    /// <summary>Play whenever the component becomes enabled and active.</summary>
    public bool playOnAwake = true;
    /// <summary>Run on real time instead of game time (keeps playing while the game is slowed or frozen).</summary>
    public bool useUnscaledTime;
    /// <summary>Destroy the object (or, spawned from the pool, put it back to rest) once the system has stopped and
    /// its last particle died.</summary>
    public bool destroyWhenDone;

    public MinMax startLifetime = new(1f);
    public MinMax startSpeed = new(3f);
    public MinMax startSize = new(0.1f);
    public Color startColor = Color.White;
    /// <summary>Multiplied into the colour at the end of a particle's life (faded towards it); transparent white by default.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float endSize = 1f;
    /// <summary>Multiplies the world gravity (0, -9.81, 0).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;

    /// <summary>Particles emitted per second while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at the start of each cycle.</summary>
    public int burstCount;

    public ParticleShape shape = ParticleShape.Sphere;
    public float shapeRadius = 0.25f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float coneAngle = 25f;
    /// <summary>Scales the emitter shape in its local axes.</summary>
    public Vector3 shapeScale = Vector3.One;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles = 200;

    public ParticleRenderMode renderMode = ParticleRenderMode.Cube;
    /// <summary>Drawn unlit (glowing sparks) rather than lit by the scene light.</summary>
    public bool unlit = true;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Emitting, or particles still alive after a stop.</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Reseeds the emitter's private random generator (effects never draw from the game's shared one).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    /// <summary>The start colour the system was built with (a tint given for one use is not kept by the next).</summary>
    public Color AuthoredStartColor { get; private set; } = Color.White;

    public override void Awake()
    {
        AuthoredStartColor = startColor;
        // The buffer comes with the system (a pooled effect is built before the fight), not with its first play.
        EnsureCapacity();
    }

    internal override void MakeRoomAsleep() => EnsureCapacity();

    public override void OnEnable()
    {
        RenderRegistry.Add(this);
        if (playOnAwake) Play();
    }

    // Switched off, the system stops and forgets its particles: switched on again it plays afresh.
    public override void OnDisable()
    {
        RenderRegistry.Remove(this);
        Stop(clear: true);
    }

    /// <summary>Starts emitting from the start of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        // The particle buffer is made here, when the effect is built or played, not in the middle of a frame's play.
        EnsureCapacity();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _burstPending = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _burstPending = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    /// <summary>Spawns up to <paramref name="count"/> particles at once (fewer when the capacity is reached).</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (count <= 0) return;
        var world = Transform.LocalToWorld;
        var rotation = Transform.Rotation;
        int n = Math.Min(count, _particles.Length - _count);
        for (int i = 0; i < n; i++) Spawn(ref _particles[_count++], world, rotation);
        if (n > 0) _playing = true;
    }

    public override void Update() => Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame update calls this).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        EnsureCapacity();
        if (_emitting)
        {
            if (_burstPending) { _burstPending = false; Emit(burstCount); }
            _time += dt;
            _emitCarry += emissionRate * dt;
            int due = (int)_emitCarry;
            if (due > 0) { _emitCarry -= due; Emit(due); }
            if (_time >= duration)
            {
                if (loop && duration > 0f)
                {
                    _time %= duration;
                    if (burstCount > 0) Emit(burstCount);
                }
                else _emitting = false;
            }
        }

        if (dt > 0f)
        {
            var g = Gravity * gravityModifier * dt;
            float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _particles[i];
                p.age += dt;
                if (p.age >= p.lifetime)
                {
                    _particles[i--] = _particles[--_count];
                    continue;
                }
                p.velocity = (p.velocity + g) * keep;
                p.position += p.velocity * dt;
            }
        }

        if (!_emitting && _count == 0 && _playing)
        {
            _playing = false;
            // A pooled effect goes back to rest; any other is destroyed.
            if (destroyWhenDone) ObjectPool.Release(GameObject);
        }
    }

    /// <summary>Colour of a particle now: start colour faded towards <see cref="endColor"/> over its life.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(Color.White, endColor, p.NormalizedAge);

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.startSize * MathUtil.LerpUnclamped(1f, endSize, p.NormalizedAge);

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (_particles.Length == cap) return;
        var next = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void Spawn(ref Particle p, Matrix4x4 world, Quaternion rotation)
    {
        Vector3 localPos, localDir;
        if (shape == ParticleShape.Cone)
        {
            float a = (float)_random.NextDouble() * MathF.Tau;
            float r = MathF.Sqrt((float)_random.NextDouble()) * shapeRadius;
            localPos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
            float spread = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * MathUtil.Deg2Rad);
            float b = (float)_random.NextDouble() * MathF.Tau;
            float s = MathF.Sqrt((float)_random.NextDouble()) * spread;
            localDir = Vector3.Normalize(new Vector3(MathF.Cos(b) * s, MathF.Sin(b) * s, 1f));
        }
        else
        {
            localDir = RandomUnit();
            localPos = localDir * shapeRadius * MathF.Cbrt((float)_random.NextDouble());
        }
        localPos *= shapeScale;
        p.position = Vector3.Transform(localPos, world);
        p.velocity = Vector3.Transform(localDir, rotation) * startSpeed.Evaluate(_random);
        p.startColor = startColor;
        p.startSize = startSize.Evaluate(_random);
        p.lifetime = MathF.Max(1e-3f, startLifetime.Evaluate(_random));
        p.age = 0f;
        p.rotation = (float)_random.NextDouble() * 360f;
    }

    private Vector3 RandomUnit()
    {
        for (int i = 0; i < 16; i++)
        {
            var v = new Vector3((float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f, (float)_random.NextDouble() * 2f - 1f);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }
}
