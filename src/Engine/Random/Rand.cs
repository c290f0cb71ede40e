using System.Numerics;

namespace Engine;

/// <summary>
/// A seedable random generator. Integer draws exclude the upper bound; float draws include both bounds.
/// Game code uses the shared one through <see cref="Rand"/>; tests make their own instances.
/// </summary>
public sealed class RandomSource
{
    private System.Random _random;

    /// <summary>The generator behind <see cref="Rand"/>.</summary>
    public static RandomSource Shared { get; } = new();

    /// <summary>A generator with an unpredictable seed.</summary>
    public RandomSource() : this(System.Random.Shared.Next()) { }

    /// <summary>A generator whose sequence is fixed by <paramref name="seed"/>.</summary>
    public RandomSource(int seed) => _random = new System.Random(seed);

    // Tests drive the bounds through a generator that returns chosen draws.
    internal RandomSource(System.Random random) => _random = random;

    /// <summary>Restarts the sequence from <paramref name="seed"/>; equal seeds give equal sequences.</summary>
    public void Seed(int seed) => _random = new System.Random(seed);

    /// <summary>
    /// Where the sequence stands: the seeded generator's 56-entry table and its two indices. A generator given this
    /// state by <see cref="RestoreState"/> draws on exactly as this one does, in any process. Read through the runtime's
    /// own fields (the seeded generator keeps no public state); a runtime whose fields moved fails loudly.
    /// </summary>
    public int[] CaptureState()
    {
        var (prng, table, inext, inextp) = StateFields(_random);
        var values = (int[])table.GetValue(prng)!;
        var state = new int[values.Length + 2];
        Array.Copy(values, state, values.Length);
        state[^2] = (int)inext.GetValue(prng)!;
        state[^1] = (int)inextp.GetValue(prng)!;
        return state;
    }

    /// <summary>Continues the sequence from a <see cref="CaptureState"/>.</summary>
    /// <exception cref="ArgumentException">The state is not one this generator could have been in.</exception>
    public void RestoreState(int[] state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Length != 58 || state[^2] is < 0 or > 55 || state[^1] is < 0 or > 55)
            throw new ArgumentException("Not the state of a seeded generator (58 values, two indices from 0 to 55).", nameof(state));
        var fresh = new System.Random(0);
        var (prng, table, inext, inextp) = StateFields(fresh);
        table.SetValue(prng, state[..56]);
        inext.SetValue(prng, state[^2]);
        inextp.SetValue(prng, state[^1]);
        StateHolder(fresh).SetValue(Impl(fresh), prng);
        _random = fresh;
    }

    private const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    private static object Impl(System.Random r) => typeof(System.Random).GetField("_impl", Fields)?.GetValue(r)
        ?? throw new InvalidOperationException("This .NET runtime's Random keeps its generator elsewhere; the random state cannot be read.");

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The generator's own fields, which its code uses, so a trimmed program keeps them; a runtime without them fails loudly here.")]
    private static System.Reflection.FieldInfo StateHolder(System.Random r) => Impl(r).GetType().GetField("_prng", Fields)
        ?? throw new InvalidOperationException($"{Impl(r).GetType().Name} is not the seeded generator; the random state cannot be read.");

    // The fields of the boxed state; SetValue on the box changes the box, which is written back to the generator.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "The generator's own fields, which its code uses, so a trimmed program keeps them; a runtime without them fails loudly here.")]
    private static (object Prng, System.Reflection.FieldInfo Table, System.Reflection.FieldInfo Next, System.Reflection.FieldInfo NextAhead) StateFields(System.Random r)
    {
        var holder = StateHolder(r);
        object prng = holder.GetValue(Impl(r))!;
        var t = prng.GetType();
        var table = t.GetField("_seedArray", Fields);
        var next = t.GetField("_inext", Fields);
        var ahead = t.GetField("_inextp", Fields);
        if (table is null || next is null || ahead is null)
            throw new InvalidOperationException("This .NET runtime's seeded Random changed its fields; the random state cannot be read.");
        return (prng, table, next, ahead);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>;
    /// <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        var v = min + (max - min) * Value;
        // Rounding can step just past a bound; keep the draw inside the closed range.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => (float)Math.Clamp(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1), 0.0, 1.0);

    /// <summary>A point uniformly distributed in the disc of radius 1.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var angle = Value * MathF.Tau;
            var radius = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A point uniformly distributed on the sphere of radius 1.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            // Uniform height and angle give a uniform spread over the sphere's surface.
            var z = Range(-1f, 1f);
            var angle = Value * MathF.Tau;
            var ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * ring, MathF.Sin(angle) * ring, z);
        }
    }

    /// <summary>A point uniformly distributed in the ball of radius 1.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);
}

/// <summary>The game's shared random generator (<see cref="RandomSource.Shared"/>).</summary>
public static class Rand
{
    /// <summary>Restarts the shared sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => RandomSource.Shared.Seed(seed);

    /// <inheritdoc cref="RandomSource.Range(int, int)"/>
    public static int Range(int minInclusive, int maxExclusive) => RandomSource.Shared.Range(minInclusive, maxExclusive);

    /// <inheritdoc cref="RandomSource.Range(float, float)"/>
    public static float Range(float min, float max) => RandomSource.Shared.Range(min, max);

    /// <inheritdoc cref="RandomSource.Value"/>
    public static float Value => RandomSource.Shared.Value;

    /// <inheritdoc cref="RandomSource.InsideUnitCircle"/>
    public static Vector2 InsideUnitCircle => RandomSource.Shared.InsideUnitCircle;

    /// <inheritdoc cref="RandomSource.OnUnitSphere"/>
    public static Vector3 OnUnitSphere => RandomSource.Shared.OnUnitSphere;

    /// <inheritdoc cref="RandomSource.InsideUnitSphere"/>
    public static Vector3 InsideUnitSphere => RandomSource.Shared.InsideUnitSphere;
}
