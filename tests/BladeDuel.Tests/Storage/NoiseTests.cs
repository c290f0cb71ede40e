/*
 * Samples Noise.Perlin at fixed points and over grids, checking its range, its smoothness and its
 * exact value of one half on whole-number coordinates and for non-finite input. The tests share no
 * state and use no random input, so a failure repeats on the next run.
 */
using Engine;
using Xunit;

namespace BladeDuel.Tests.Storage;

public class NoiseTests
{
    [Fact]
    public void Values_stay_between_zero_and_one_and_vary()
    {
        // The bounds start swapped, so the first sample replaces both.
        float min = 1f, max = 0f;
        // The uneven steps land mostly between whole coordinates, where the value is not pinned to
        // 0.5; about 44,000 points are sampled.
        for (var x = -20f; x < 20f; x += 0.173f)
            for (var y = -20f; y < 20f; y += 0.211f)
            {
                var v = Noise.Perlin(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        Assert.True(min < 0.25f && max > 0.75f, $"noise spans only {min}..{max}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 7)]
    [InlineData(-5, 2)]
    [InlineData(255, 256)]
    [InlineData(100000, -100000)]
    public void Lattice_points_give_one_half(int x, int y) => Assert.Equal(0.5f, Noise.Perlin(x, y));

    [Fact]
    public void Small_steps_give_small_changes()
    {
        // A change below 0.01 over a step of 0.001 allows a slope of up to about 10.
        const float step = 0.001f;
        for (var x = -6f; x < 6f; x += 0.037f)
            for (var y = -6f; y < 6f; y += 0.041f)
            {
                var v = Noise.Perlin(x, y);
                Assert.True(MathF.Abs(Noise.Perlin(x + step, y) - v) < 0.01f);
                Assert.True(MathF.Abs(Noise.Perlin(x, y + step) - v) < 0.01f);
            }
        // Across a lattice line as well.
        Assert.True(MathF.Abs(Noise.Perlin(2.9999f, 0.4f) - Noise.Perlin(3.0001f, 0.4f)) < 0.01f);
    }

    [Fact]
    public void Different_rows_give_different_paths()
    {
        // Movement draws one path per seed row; rows must not repeat each other.
        var row1 = Enumerable.Range(0, 50).Select(i => Noise.Perlin(i * 0.1f, 1.5f)).ToArray();
        var row2 = Enumerable.Range(0, 50).Select(i => Noise.Perlin(i * 0.1f, 2.5f)).ToArray();
        // Arrays are compared element by element, so one differing sample out of 50 is enough to
        // pass.
        Assert.NotEqual(row1, row2);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void Non_finite_input_gives_one_half(float x, float y) => Assert.Equal(0.5f, Noise.Perlin(x, y));
}
