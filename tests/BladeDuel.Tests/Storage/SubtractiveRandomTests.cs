/*
 * Pins the number sequence of the seeded generator SubtractiveRandom: exact first values for fixed
 * seeds, the range and spread of its bounded draws, and valid output at extreme seeds. Each test
 * builds its own generator, because a value depends on both the seed and how many draws came
 * before it.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

public class SubtractiveRandomTests
{
    // First values of the published ran3 routine for these seeds (modulus 10^9, second index 31 ahead).
    [Theory]
    [InlineData(0, new[] { 533923850, 323008803, 401103978, 459259507, 390269598 })]
    [InlineData(1, new[] { 298227348, 715119168, 33021107, 874393600, 534194424 })]
    [InlineData(13, new[] { 469869324, 420443548, 616026655, 856002716, 261292336 })]
    [InlineData(42, new[] { 634670766, 791644133, 941623396, 894891413, 435112290 })]
    [InlineData(-42, new[] { 634670766, 791644133, 941623396, 894891413, 435112290 })]
    public void FirstValuesMatchThePublishedRoutine(int seed, int[] expected)
    {
        var r = new SubtractiveRandom(seed);
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(_ => r.NextValue()).ToArray());
    }

    [Fact]
    public void Draws_below_n_stay_in_range_and_differ_from_the_runtimes_seeded_random()
    {
        var r = new SubtractiveRandom(13);
        // The first raw value for seed 13 is 469869324, so Sample is that value divided by 10^9.
        Assert.Equal(0.469869324, r.Sample(), 9);
        var draws = Enumerable.Range(0, 5000).Select(_ => r.Below(7)).ToArray();
        // Equality with 0 to 6 proves two things at once: no draw left the range, and each value
        // turned up.
        Assert.Equal(Enumerable.Range(0, 7), draws.Distinct().Order());
        Assert.Equal(0, r.Below(0));

        // The runtime's seeded generator is a different variant: most level seeds give other draws.
        int same = Enumerable.Range(13, 100).Count(seed => new SubtractiveRandom(seed).Below(3) == new System.Random(seed).Next(3));
        Assert.True(same < 60, $"{same} of 100 seeds drew alike");
    }

    [Fact]
    public void Extreme_seeds_do_not_overflow()
    {
        // int.MinValue has no positive counterpart in an int, so simply dropping its sign would
        // overflow.
        foreach (int seed in new[] { int.MinValue, int.MaxValue, 161803398 })
        {
            var r = new SubtractiveRandom(seed);
            for (int i = 0; i < 200; i++) Assert.InRange(r.NextValue(), 0, 999_999_999);
        }
    }
}
