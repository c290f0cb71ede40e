/*
 * Pins down what AnimationCurve.Evaluate returns between, on and outside its keys, in
 * straight-line and smooth mode. Each test builds its own curve, so no state is shared and the
 * order of tests does not matter. The cases cover few keys, unordered keys, keys at equal times
 * and steep steps.
 */
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Anim;

public class AnimationCurveTests
{
    [Fact]
    public void Empty_curve_is_zero_and_single_key_is_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var one = new AnimationCurve(new Keyframe(0.3f, 7f));
        Assert.Equal(7f, one.Evaluate(-1f));
        Assert.Equal(7f, one.Evaluate(5f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holds_end_values_outside_the_keys_and_passes_through_every_key(bool smooth)
    {
        // The outer keys sit inside 0 to 1, so sampling at 0 and 1 falls outside them and must
        // give the end keys' values.
        var curve = new AnimationCurve(smooth, new Keyframe(0.2f, 1f), new Keyframe(0.5f, 3f), new Keyframe(0.9f, 2f));
        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(2f, curve.Evaluate(1f));
        Assert.Equal(1f, curve.Evaluate(0.2f), 5);
        Assert.Equal(3f, curve.Evaluate(0.5f), 5);
        Assert.Equal(2f, curve.Evaluate(0.9f), 5);
    }

    [Fact]
    public void Linear_mode_draws_straight_lines_and_smooth_mode_eases_in_and_out()
    {
        Assert.Equal(0.25f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.25f), 6);
        // Two keys with flat tangents: 3x² − 2x³ at x = 0.25.
        Assert.Equal(0.15625f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.25f), 6);
        // Both modes give 0.5 at the midpoint; the sample at 0.25 is what tells them apart.
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(0.5f), 6);
    }

    [Fact]
    public void Smooth_curve_through_rising_keys_never_dips_or_overshoots()
    {
        // Uneven spacing and a steep step are where plain Catmull-Rom tangents overshoot.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0.9f), new Keyframe(0.2f, 0.95f), new Keyframe(1f, 1f));
        float previous = curve.Evaluate(0f);
        for (int i = 1; i <= 1000; i++)
        {
            float value = curve.Evaluate(i / 1000f);
            // Each sample is compared with the one before, with a small slack for float rounding.
            Assert.True(value >= previous - 1e-6f, $"dips at {i / 1000f}");
            Assert.True(value <= 1f + 1e-6f, $"overshoots at {i / 1000f}");
            previous = value;
        }
    }

    [Fact]
    public void Keys_are_ordered_by_time_whatever_order_they_are_given_in()
    {
        var curve = new AnimationCurve(false, new Keyframe(1f, 10f), new Keyframe(0f, 0f));
        Assert.Equal(5f, curve.Evaluate(0.5f), 5);
        // AddKey returns the index after sorting: 0.5 lands between 0 and 1, at index 1.
        Assert.Equal(1, curve.AddKey(0.5f, 0f));
        Assert.Equal(0f, curve.Evaluate(0.5f), 5);
        // Halfway from the new key (0.5, 0) to (1, 10), hence 5.
        Assert.Equal(5f, curve.Evaluate(0.75f), 5);
        Assert.Equal(3, curve.Length);
    }

    [Fact]
    public void Two_keys_at_the_same_time_make_a_step_without_dividing_by_zero()
    {
        var curve = new AnimationCurve(false, new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        Assert.Equal(0f, curve.Evaluate(0.25f), 5);
        Assert.Equal(1f, curve.Evaluate(0.75f), 5);
        // At the step itself either side's value is accepted; the result just has to be a number.
        Assert.False(float.IsNaN(curve.Evaluate(0.5f)));
    }
}
