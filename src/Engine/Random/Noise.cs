namespace Engine;

/// <summary>Deterministic gradient noise.</summary>
public static class Noise
{
    // Doubled so lookups of p[i + 1] never need wrapping.
    private static readonly int[] Perm = BuildPermutation(0x5EED);

    /// <summary>
    /// Two-dimensional Perlin noise mapped to 0..1: continuous, the same for the same input on every run,
    /// exactly 0.5 on every integer lattice point. Inputs that are not finite give 0.5.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        // Through long so large coordinates wrap instead of overflowing the int cast.
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        var tx = x - fx;
        var ty = y - fy;
        var u = Fade(tx);
        var v = Fade(ty);

        var aa = Perm[Perm[xi] + yi];
        var ab = Perm[Perm[xi] + yi + 1];
        var ba = Perm[Perm[xi + 1] + yi];
        var bb = Perm[Perm[xi + 1] + yi + 1];

        var n = Lerp(v,
            Lerp(u, Grad(aa, tx, ty), Grad(ba, tx - 1f, ty)),
            Lerp(u, Grad(ab, tx, ty - 1f), Grad(bb, tx - 1f, ty - 1f)));
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static int[] BuildPermutation(uint seed)
    {
        var p = new int[256];
        for (var i = 0; i < 256; i++) p[i] = i;
        // Own xorshift so the table never depends on the runtime's random algorithm.
        var s = seed;
        for (var i = 255; i > 0; i--)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            var j = (int)(s % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        var doubled = new int[512];
        for (var i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }
}
