namespace Engine;

/// <summary>
/// Knuth's subtractive generator in its ran3 form: modulus 10^9, seed constant 161803398, a table of 55 values
/// whose second index runs 31 places ahead of the first; a sample is value × 10^-9, in [0, 1). The level
/// generator uses it so a level number always yields the same opponent, on any runtime.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int Big = 1_000_000_000;
    private const int SeedConstant = 161_803_398;
    private const double Scale = 1.0 / Big;

    private readonly int[] _table = new int[56];
    private int _next;
    private int _nextAhead;

    public SubtractiveRandom(int seed)
    {
        // Entry 0 is unused, as in the published form, so the indices match it one for one.
        int mj = (int)(Math.Abs(SeedConstant - Math.Abs((long)seed)) % Big);
        _table[55] = mj;
        int mk = 1;
        for (int i = 1; i <= 54; i++)
        {
            int ii = 21 * i % 55;
            _table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = _table[ii];
        }
        for (int k = 1; k <= 4; k++)
            for (int i = 1; i <= 55; i++)
            {
                _table[i] -= _table[1 + (i + 30) % 55];
                if (_table[i] < 0) _table[i] += Big;
            }
        _next = 0;
        _nextAhead = 31;
    }

    /// <summary>The next value, from 0 up to but excluding 10^9.</summary>
    public int NextValue()
    {
        if (++_next == 56) _next = 1;
        if (++_nextAhead == 56) _nextAhead = 1;
        int mj = _table[_next] - _table[_nextAhead];
        if (mj < 0) mj += Big;
        _table[_next] = mj;
        return mj;
    }

    /// <summary>The next sample in [0, 1).</summary>
    public double Sample() => NextValue() * Scale;

    /// <summary>A draw below <paramref name="n"/>: floor(sample × n), from 0 to n − 1; 0 when n is 0 or less.</summary>
    public int Below(int n) => n <= 0 ? 0 : Math.Min(n - 1, (int)Math.Floor(Sample() * n));
}
