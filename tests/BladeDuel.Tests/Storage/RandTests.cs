/*
 * Checks RandomSource and the shared Rand: repeatable sequences, integer and float bounds, and
 * even spread over disc, ball and sphere. Seeded sources make the statistical checks give the same
 * result on each run. Where a bound is too rare to wait for, ExtremeRandom replaces the generator
 * and forces it.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

public class RandTests
{
    // Answers every integer draw with the highest or lowest value its range allows.
    private sealed class ExtremeRandom(bool high) : System.Random
    {
        /// <summary>
        /// Takes one off because the upper bound of System.Random.Next is exclusive. Only this
        /// overload is forced, so the float tests reach their bounds only as long as RandomSource
        /// draws floats through it as well.
        /// </summary>
        public override int Next(int minValue, int maxValue) => high ? maxValue - 1 : minValue;
    }

    [Fact]
    public void Equal_seeds_give_equal_sequences_and_seed_restarts_the_shared_one()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            Assert.Equal(a.Value, b.Value);
        }

        Rand.Seed(7);
        var first = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1_000_000)).ToArray();
        Rand.Seed(7);
        var second = Enumerable.Range(0, 20).Select(_ => Rand.Range(0, 1_000_000)).ToArray();
        Assert.Equal(first, second);
        // Guards against a generator that repeats one number, which would make the comparison
        // above pass for nothing.
        Assert.True(first.Distinct().Count() > 1);
    }

    [Fact]
    public void Integer_draws_exclude_the_upper_bound()
    {
        var r = new RandomSource(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(-2, 3));
        Assert.Equal(new HashSet<int> { -2, -1, 0, 1, 2 }, seen);

        Assert.Equal(9, new RandomSource(new ExtremeRandom(high: true)).Range(0, 10));
    }

    /// <summary>
    /// A maximum at or below the minimum gives the minimum instead of throwing. In the last row,
    /// max - min would wrap around to 1 in int arithmetic, so the size of the range cannot be
    /// judged by a plain subtraction.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        var r = new RandomSource(3);
        for (var i = 0; i < 10; i++) Assert.Equal(min, r.Range(min, max));
    }

    /// <summary>
    /// Unlike integer draws, float draws include the upper bound: a value of 1 on the range 2 to 3
    /// gives 2 + 1 * (3 - 2) = 3.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 3f)]
    [InlineData(false, 0f, 2f)]
    public void Float_draws_reach_both_bounds(bool high, float value, float range)
    {
        var r = new RandomSource(new ExtremeRandom(high));
        Assert.Equal(value, r.Value);
        Assert.Equal(range, r.Range(2f, 3f));
    }

    [Fact]
    public void Float_draws_stay_inside_their_range()
    {
        var r = new RandomSource(5);
        var sum = 0.0;
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
            Assert.InRange(r.Range(-0.5f, 0.25f), -0.5f, 0.25f);
            // Reversed bounds are accepted and cover the same span.
            Assert.InRange(r.Range(4f, 1f), 1f, 4f);
            Assert.Equal(2.5f, r.Range(2.5f, 2.5f));
        }
        Assert.InRange(sum / 20000, 0.49, 0.51);
    }

    [Fact]
    public void Points_fill_the_disc_and_ball_uniformly_and_lie_on_the_sphere()
    {
        const int n = 40000;
        var r = new RandomSource(11);
        int innerDisc = 0, innerBall = 0;
        var sphereMean = Vector3.Zero;
        for (var i = 0; i < n; i++)
        {
            var c = r.InsideUnitCircle;
            // The slack above 1 allows for float rounding at the rim.
            Assert.True(c.Length() <= 1.0001f);
            if (c.Length() < 0.5f) innerDisc++;

            var s = r.OnUnitSphere;
            Assert.InRange(s.Length(), 0.999f, 1.001f);
            // Each point adds its share of the mean. Points spread evenly over the sphere cancel
            // out, so the sum must end close to zero.
            sphereMean += s / n;

            var b = r.InsideUnitSphere;
            Assert.True(b.Length() <= 1.0001f);
            if (b.Length() < 0.5f) innerBall++;
        }
        // A uniform spread puts a quarter of the disc's points and an eighth of the ball's inside half the radius.
        Assert.InRange(innerDisc / (double)n, 0.24, 0.26);
        Assert.InRange(innerBall / (double)n, 0.115, 0.135);
        Assert.True(sphereMean.Length() < 0.02f);
    }
}
