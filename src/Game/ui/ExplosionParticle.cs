using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// One puff of an explosion: flashes white, burns through yellow, orange and red to black smoke while it bursts
/// outwards (or rises), slows down, drifts upwards and shrinks away after 1.1 s.
/// </summary>
public class ExplosionParticle : Behaviour
{
    public const float LifeTime = 1.1f;
    public const string FresnelColor = "_FresnelColor";
    public const string FresnelStrength = "_FresnelStrength";
    public const string DiffColor = "_DiffColor";

    public Color col = new(0f, 0f, 0f, 0f);
    public Color BlackColor = new(0f, 0f, 0f, 1f);
    public Color SmokeColor = new(0.34f, 0.34f, 0.34f, 1f);
    public Color WhiteColor = new(1f, 1f, 1f, 1f);
    public Color YellowColor = new(1f, 1f, 0f, 1f);
    public Color OrangeColor = new(1f, 0.55f, 0f, 1f);
    public Color RedColor = new(1f, 0.22f, 0f, 1f);
    public float startAlpha = -1f;
    public float endAlpha = -1f;
    /// <summary>Room for every value the timeline sets.</summary>
    public const int TimelineValues = 8;
    // Made with the puff, room for every value the timeline sets: a puff's first use and its frames grow nothing.
    public MaterialPropertyBlock? pBlock = new(TimelineValues);
    public Renderer? explosionRenderer;
    public float totalTime;
    public bool upwards;
    public Vector3 scale;
    public Vector3 direction;
    public Vector3 antiGravity = new(0f, 0.01f, 0f);
    public float speed;

    public override void Awake()
    {
        explosionRenderer = GetComponent<Renderer>() ?? GetComponentInChildren<Renderer>(true);
    }

    // Every use starts afresh: a pooled blast switches its puffs on again.
    public override void OnEnable()
    {
        totalTime = 0f;
        pBlock!.Clear();
        Transform.LocalPosition = Vector3.Zero;
        scale = new Vector3(Rand.Range(1f, 1.3f), Rand.Range(1f, 1.3f), Rand.Range(1f, 1.3f));
        Transform.LocalScale = scale * 1.5f;
        if (startAlpha != -1f) pBlock.SetFloat(Material.Alpha, startAlpha);
        Transform.Rotation = MathUtil.FromEuler(360f * Rand.Range(0f, 1f), 360f * Rand.Range(0f, 1f), 360f * Rand.Range(0f, 1f));
        speed = Rand.Range(0.36f, 0.47f);
        if (upwards)
        {
            direction = Vector3.Normalize(new Vector3(Rand.Range(-0.2f, 0.2f), Rand.Range(1f, 2f), Rand.Range(-0.2f, 0.2f)));
            speed = 0.05f;
        }
        else
        {
            direction = SafeNormalize(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-0.2f, 0.2f), Rand.Range(-1f, 1f)), Vector3.UnitX);
        }
        Transform.Position += direction * 0.05f;
        Transform.LocalScale = scale * 0.5f;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        totalTime += dt;
        if (explosionRenderer is { IsAlive: true } renderer && pBlock is not null)
        {
            float size = ApplyPhase(totalTime);
            Transform.LocalScale = scale * size;
            renderer.SetPropertyBlock(pBlock);
        }
        // Without a renderer too: a puff never outlives its timeline.
        if (totalTime >= LifeTime)
        {
            // A puff of a blast rests with it; the blast goes back to its pool once every puff is out.
            if (Transform.Parent?.GameObject.GetComponent<ReleaseWhenPuffsOut>() is not null) GameObject.SetActive(false);
            else GameObject.Destroy(GameObject);
        }
        Move(dt);
    }

    /// <summary>Writes the shader values of the phase at <paramref name="t"/> and returns the size factor.</summary>
    public float ApplyPhase(float t)
    {
        // Needs the block made in Awake. Each phase writes only the values it changes and relies
        // on the block for the rest.
        var b = pBlock!;
        float a0 = startAlpha == -1f ? 1f : startAlpha;
        float a1 = endAlpha == -1f ? 0.5f : endAlpha;
        // Falls from 0.3 at 0.1 s to 0.2 at 0.6 s; at 0.35 s it is halfway, 0.25.
        float grow = Tween(0.3f, 0.2f, t, 0.1f, 0.5f, "inout");
        if (t < 0.02f) return 0.3f;
        if (t < 0.1f)
        {
            b.SetColor(Material.EmissionColor, WhiteColor);
            b.SetColor(FresnelColor, Blend(WhiteColor, YellowColor, t, 0.02f, 0.08f, "l"));
            b.SetFloat(FresnelStrength, 1f);
            return 0.3f;
        }
        if (t < 0.2f)
        {
            b.SetColor(Material.EmissionColor, Blend(WhiteColor, YellowColor, t, 0.1f, 0.1f, "l"));
            b.SetColor(FresnelColor, Blend(YellowColor, OrangeColor, t, 0.1f, 0.1f, "l"));
            return grow;
        }
        if (t < 0.3f)
        {
            b.SetColor(Material.EmissionColor, Blend(YellowColor, OrangeColor, t, 0.2f, 0.1f, "l"));
            b.SetColor(FresnelColor, Blend(OrangeColor, RedColor, t, 0.2f, 0.1f, "l"));
            return grow;
        }
        if (t < 0.4f)
        {
            b.SetColor(Material.EmissionColor, Blend(OrangeColor, RedColor, t, 0.3f, 0.1f, "l"));
            b.SetFloat(Material.Alpha, Tween(a0, 0.3f, t, 0.4f, 0.2f, "inout"));
            b.SetColor(FresnelColor, Blend(RedColor, BlackColor, t, 0.3f, 0.1f, "l"));
            return grow;
        }
        if (t < 0.5f)
        {
            // The next phase repeats this delay and length, so the fade runs on unbroken across
            // 0.5 s, where it is at half red (0.5, 0.11, 0).
            b.SetColor(Material.EmissionColor, Blend(RedColor, BlackColor, t, 0.4f, 0.2f, "l"));
            b.SetFloat(FresnelStrength, Tween(1f, 2f, t, 0.4f, 0.1f, "in"));
            return grow;
        }
        if (t < 0.6f)
        {
            b.SetColor(Material.EmissionColor, Blend(RedColor, BlackColor, t, 0.4f, 0.2f, "l"));
            b.SetColor(DiffColor, Blend(BlackColor, SmokeColor, t, 0.4f, 0.2f, "inout"));
            b.SetFloat(Material.Alpha, Tween(a1, 0f, t, 0.4f, 0.2f, "inout"));
            return grow;
        }
        // Starts from the 0.2 that grow reaches at 0.6 s, so the size does not jump, and ends at
        // LifeTime. At 0.85 s the factor is about 0.15.
        if (t < LifeTime) return Tween(0.2f, 0.001f, t, 0.6f, 0.5f, "in");
        // The last frame keeps the size it had.
        return Transform.LocalScale.X / MathF.Max(scale.X, 1e-6f);
    }

    private void Move(float dt)
    {
        // Counts 1/60 s steps: 1 at 60 frames per second, 2 at 30.
        float k = dt * 60f;
        Transform.Position += k * (direction * speed * 0.2f) + k * antiGravity;
        // 11 % slower per 1/60 s.
        speed -= k * 0.11f * speed;
        var wobble = new Vector3(Rand.Range(-0.1f, 0.1f), Rand.Range(-0.1f, 0.1f), Rand.Range(-0.1f, 0.1f));
        // Renormalised after the random nudge, so the heading wanders while speed alone sets the
        // pace.
        direction = SafeNormalize(direction + k * wobble, direction);
    }

    // Colours are blended channel by channel into the working colour, which keeps its own alpha (0).
    private Color Blend(Color from, Color to, float t, float delay, float length, string type)
    {
        col.r = Tween(from.r, to.r, t, delay, length, type);
        col.g = Tween(from.g, to.g, t, delay, length, type);
        col.b = Tween(from.b, to.b, t, delay, length, type);
        return col;
    }

    /// <summary>The puff's own easing: "in", "out", "inout", anything else linear; before the delay the start value.</summary>
    public static float Tween(float startValue, float endValue, float time, float delay, float endTime, string? type)
    {
        // Despite its name, endTime is a length counted from delay: delay 0.1 and endTime 0.5
        // finish at 0.6. Later times hold the end value.
        if (time - delay < 0f) return startValue;
        float a = Math.Clamp((time - delay) / endTime, 0f, 1f);
        float f = type switch
        {
            "in" => a * a,
            "out" => 1f - (1f - a) * (1f - a),
            "inout" => a < 0.5f ? 2f * a * a : 1f - (2f - 2f * a) * (2f - 2f * a) / 2f,
            _ => a,
        };
        return startValue + (endValue - startValue) * f;
    }

    /// <summary>
    /// The limit is on the squared length, so vectors of length 0.000001 or less give the fallback
    /// instead of a division by almost zero.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
