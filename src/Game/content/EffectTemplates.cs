using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>Particle effect templates of the fight. Each plays one burst on creation and removes itself when its last
/// particle is gone.</summary>
public static class EffectTemplates
{
    /// <summary>Chunky drops at a cut, tinted like the body that was cut.</summary>
    public static readonly Prefab BloodSplatter = Burst("BloodSplatter", new Color(0.85f, 0.08f, 0.12f), count: 26,
        speed: new MinMax(1.5f, 4f), size: new MinMax(0.04f, 0.09f), life: new MinMax(0.5f, 1.1f), gravity: 1f, radius: 0.05f);

    /// <summary>Bright sparks where a blade strikes the ground (the sword spawns several at once).</summary>
    public static readonly Prefab GroundSparks = Burst("GroundSparks", new Color(1f, 0.85f, 0.35f), count: 3,
        speed: new MinMax(2f, 4.5f), size: new MinMax(0.02f, 0.04f), life: new MinMax(0.2f, 0.45f), gravity: 1.2f, radius: 0.03f);

    /// <summary>Burst at a sword hit on a body, tinted like the body.</summary>
    public static readonly Prefab HitBurst = Burst("HitBurst", new Color(1f, 0.95f, 0.85f), count: 18,
        speed: new MinMax(2f, 5f), size: new MinMax(0.05f, 0.1f), life: new MinMax(0.3f, 0.7f), gravity: 0.4f, radius: 0.05f);

    /// <summary>White-hot flash where two blades meet.</summary>
    public static readonly Prefab ClashBurst = Burst("ClashBurst", new Color(1f, 1f, 0.8f), count: 14,
        speed: new MinMax(3f, 6f), size: new MinMax(0.03f, 0.06f), life: new MinMax(0.15f, 0.35f), gravity: 0.3f, radius: 0.02f, billboard: true);

    /// <summary>Soft puff behind a sword thrown by a tap.</summary>
    public static readonly Prefab HopPuff = Burst("HopPuff", new Color(1f, 1f, 1f, 0.8f), count: 8,
        speed: new MinMax(0.4f, 1.2f), size: new MinMax(0.08f, 0.16f), life: new MinMax(0.25f, 0.5f), gravity: -0.1f, radius: 0.06f,
        billboard: true, endSize: 1.8f, lit: true);

    /// <summary>A long-lived shower of paper in many colours for the winner.</summary>
    public static readonly Prefab Confetti = new("Confetti", go =>
    {
        Color[] colours =
        {
            new(1f, 0.3f, 0.35f), new(1f, 0.8f, 0.2f), new(0.3f, 0.85f, 0.45f), new(0.3f, 0.6f, 1f), new(0.85f, 0.4f, 1f),
        };
        for (int i = 0; i < colours.Length; i++)
        {
            var child = new GameObject("Confetti" + i);
            child.Transform.SetParent(go.Transform, false);
            var ps = Emitter(child, colours[i], count: 24, new MinMax(6f, 12f), new MinMax(0.06f, 0.1f), new MinMax(2.5f, 4f),
                gravity: 0.35f, radius: 0.3f, billboard: false, endSize: 1f, lit: true);
            ps.shape = ParticleShape.Cone;
            ps.coneAngle = 30f;
            ps.drag = 0.8f;
            // The winner's confetti plays on through the slow motion of the final blow.
            ps.useUnscaledTime = true;
        }
        go.AddComponent<DestroyWhenChildrenDone>().Gather();
    });

    /// <summary>A ring of golden sparkles around a newly unlocked item on the player.</summary>
    public static readonly Prefab UnlockSparkle = Burst("UnlockSparkle", new Color(1f, 0.86f, 0.3f), count: 30,
        speed: new MinMax(1.5f, 3f), size: new MinMax(0.05f, 0.1f), life: new MinMax(0.6f, 1.2f), gravity: -0.2f, radius: 0.25f,
        billboard: true, endSize: 0.2f);

    /// <summary>Chips flying from a cut prop.</summary>
    public static readonly Prefab SliceBurst = Burst("SliceBurst", new Color(0.95f, 0.85f, 0.6f), count: 20,
        speed: new MinMax(1.5f, 4f), size: new MinMax(0.05f, 0.1f), life: new MinMax(0.4f, 0.8f), gravity: 1f, radius: 0.1f, lit: true);

    /// <summary>A popped balloon: scraps of rubber (the first child's particles take the balloon's colour).</summary>
    public static readonly Prefab BalloonPop = new("BalloonPop", go =>
    {
        var scraps = new GameObject("Scraps");
        scraps.Transform.SetParent(go.Transform, false);
        var ps = Emitter(scraps, new Color(1f, 0.4f, 0.4f), count: 12, new MinMax(1.5f, 3.5f), new MinMax(0.03f, 0.06f),
            new MinMax(0.3f, 0.6f), gravity: 0.8f, radius: 0.05f, billboard: false, endSize: 0.5f, lit: true);
        // Balloons burst during the slow motion of the hit that popped them.
        ps.useUnscaledTime = true;
        go.AddComponent<DestroyWhenChildrenDone>().Gather();
    });

    private static readonly Mesh PuffMesh = MeshBuilder.Sphere(0.6f, 7);

    /// <summary>One fiery puff that flashes, burns down to smoke and shrinks away.</summary>
    public static readonly Prefab ExplosionPuff = Puff("ExplosionPuff", upwards: false);

    /// <summary>A puff that rises slowly instead of bursting sideways.</summary>
    public static readonly Prefab RisingPuff = Puff("RisingPuff", upwards: true);

    private static Prefab Puff(string name, bool upwards) => new(name, go =>
    {
        go.AddComponent<MeshFilter>().sharedMesh = PuffMesh;
        var r = go.AddComponent<MeshRenderer>();
        r.castShadows = false;
        // The renderer copies the puff's timeline values every frame: room for all of them before the first use.
        r.PropertyBlock.EnsureCapacity(ExplosionParticle.TimelineValues);
        var m = new Material("ExplosionPuff", Color.White) { transparent = true };
        m.SetColor(ExplosionParticle.DiffColor, Color.Black);
        m.SetColor(Material.EmissionColor, Color.Black);
        r.materials = new[] { m };
        go.AddComponent<ExplosionParticle>().upwards = upwards;
    });

    /// <summary>A burst of explosion puffs where a hazard struck a fighter: most burst sideways, two rise.</summary>
    public static readonly Prefab HazardBlast = new("HazardBlast", go =>
    {
        for (int i = 0; i < 9; i++) (i >= 7 ? RisingPuff : ExplosionPuff).Instantiate(go.Transform);
        go.AddComponent<ReleaseWhenPuffsOut>();
    });

    private static Prefab Burst(string name, Color colour, int count, MinMax speed, MinMax size, MinMax life, float gravity,
        float radius, bool billboard = false, float endSize = 0.3f, bool lit = false) =>
        new(name, go =>
        {
            var ps = Emitter(go, colour, count, speed, size, life, gravity, radius, billboard, endSize, lit);
            ps.destroyWhenDone = true;
        });

    private static ParticleSystem Emitter(GameObject go, Color colour, int count, MinMax speed, MinMax size, MinMax life,
        float gravity, float radius, bool billboard, float endSize, bool lit)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        ps.burstCount = count;
        ps.maxParticles = Math.Max(count, 1);
        ps.startColor = colour;
        ps.endColor = new Color(1f, 1f, 1f, 0f);
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.endSize = endSize;
        ps.gravityModifier = gravity;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = radius;
        ps.renderMode = billboard ? ParticleRenderMode.Billboard : ParticleRenderMode.Cube;
        ps.unlit = !lit;
        return ps;
    }
}

/// <summary>Removes an effect made of several particle systems once none of them has anything left to show.</summary>
public sealed class DestroyWhenChildrenDone : Behaviour
{
    private ParticleSystem[] _systems = Array.Empty<ParticleSystem>();

    /// <summary>Takes the effect's systems now (its template calls it once the children are built), so a pooled
    /// effect's first use looks up nothing.</summary>
    public DestroyWhenChildrenDone Gather()
    {
        _systems = GetComponentsInChildren<ParticleSystem>(true);
        return this;
    }

    public override void Start()
    {
        if (_systems.Length == 0) Gather();
    }

    public override void LateUpdate()
    {
        foreach (var ps in _systems)
            if (ps.IsAlive && ps.isPlaying) return;
        ObjectPool.Release(GameObject);
    }
}
