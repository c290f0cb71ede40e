/*
 * Checks the easing formulas behind Tween.GetValue and the plain functions in Tween.Interpolations
 * against values worked out by hand. Make builds a tween from S to E with a given ease, and the
 * tests call GetValue directly with a fraction of the duration, so no frames are stepped. Near
 * does the comparisons that need a tolerance. The constructor still sets up a host and a
 * TweenManager before each test, because creating a Tween involves the manager, and Dispose takes
 * the host down.
 */
using Engine;
using Morvane;
using Xunit;
using Ease = Morvane.Tween.Ease;
using I = Morvane.Tween.Interpolations;

namespace BladeDuel.Tests.Anim;

public class EaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EaseTests()
    {
        // The instance is static and would carry over from an earlier test, so it is cleared
        // before this test's manager is added.
        TweenManager.instance = null;
        new GameObject("TweenManager").AddComponent<TweenManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The start is deliberately not 0: with S = 2, E = 6 and D = 4, a formula that confuses the
    /// end with the distance, or leaves out the start, gives a visibly different number.
    /// </summary>
    private const float S = 2f;
    private const float E = 6f;
    private const float D = E - S;

    private static Tween Make(Ease ease, float start = S, float end = E) =>
        new Tween().SetStart(start).SetEnd(end).SetEase(ease);

    private static void Near(double expected, float actual, double tolerance = 1e-5)
    {
        // A NaN fails this test too, because a comparison with NaN is false.
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    // Fractions of the way from start to end, worked out by hand from the formulas.
    public static TheoryData<Ease, float, double> Fractions => new()
    {
        { Ease.Linear, 0.25f, 0.25 },
        { Ease.InQuad, 0.5f, 0.25 },
        { Ease.OutQuad, 0.5f, 0.375 },          // n²(2 − n), not n(2 − n) = 0.75
        { Ease.OutQuad, 0.25f, 0.109375 },
        { Ease.InOutQuad, 0.25f, 0.125 },
        { Ease.InOutQuad, 0.75f, 0.875 },
        { Ease.OutInQuad, 0.75f, 0.625 },
        { Ease.InCubic, 0.5f, 0.125 },
        { Ease.OutCubic, 0.5f, 0.1875 },        // n³(2 − n), not (n − 1)³ + 1 = 0.875
        { Ease.InOutCubic, 0.75f, 0.9375 },
        { Ease.OutInCubic, 0.25f, 0.4375 },
        { Ease.InQuart, 0.5f, 0.0625 },
        { Ease.OutQuart, 0.5f, 0.9375 },
        { Ease.InOutQuart, 0.25f, 0.03125 },
        { Ease.OutInQuart, 0.25f, 0.46875 },
        { Ease.InQuint, 0.5f, 0.03125 },
        { Ease.OutQuint, 0.5f, 0.96875 },
        { Ease.InOutQuint, 0.75f, 0.984375 },
        { Ease.OutInQuint, 0.75f, 0.515625 },
        { Ease.InSine, 0.5f, 0.29289322 },      // 1 − cos(π/4)
        { Ease.OutSine, 0.5f, 0.70710678 },
        { Ease.InOutSine, 0.25f, 0.35355339 },  // ½·sin(π/4): decelerating into the midpoint
        { Ease.InExpo, 0.5f, 0.03125 },         // 2^−5
        { Ease.OutExpo, 0.5f, 0.96875 },
        { Ease.InOutExpo, 0.25f, 0.015625 },
        { Ease.InOutExpo, 0.75f, 0.984375 },
        { Ease.OutInExpo, 0.25f, 0.484375 },
        { Ease.InCirc, 0.5f, 0.13397460 },      // 1 − √0.75
        { Ease.OutCirc, 0.5f, 0.86602540 },
        { Ease.InOutCirc, 0.25f, 0.06698730 },
        { Ease.OutInCirc, 0.75f, 0.56698730 },
        { Ease.OutElastic, 0.5f, 1.015625 },    // 1 + 2^−5·sin(5π/6)
        { Ease.InElastic, 0.5f, -0.015625 },    // −2^−5·sin(π/6)
        { Ease.InElastic, 0f, -0.00048828125 }, // no start test: −2^−10·sin(5π/6)
        { Ease.InOutElastic, 0f, 0.0000847891 },// −½·2^−10·sin(19π/18)
        { Ease.InOutElastic, 0.25f, 0.01196944 },
        { Ease.OutBounce, 0.5f, 0.765625 },
        { Ease.InBounce, 0.5f, 0.234375 },
        { Ease.InOutBounce, 0.25f, 0.1171875 },
        { Ease.InOutBounce, 0.75f, 0.8828125 },
        { Ease.OutInBounce, 0.25f, 0.3828125 },
        { Ease.OutBack, 0.5f, 1.0876975 },      // overshoot
        { Ease.InBack, 0.5f, -0.0876975 },
        { Ease.InBack, 0.42f, -0.1000041 },     // bottom of the dip
        { Ease.InOutBack, 0.25f, -0.09968184 },
        { Ease.OutInBack, 0.25f, 0.54384875 },
        { Ease.Exponential, 0.5f, 0.88079708 }, // (e^−2 − 1)/(e^−4 − 1)
        { Ease.Elastic, 0.25f, 1.01865736 },    // cos(π/2) = 0: −1/(e^−4 − 1)
        { Ease.Elastic, 0.5f, 1.15651764 },     // (−e^−2 − 1)/(e^−4 − 1)
    };

    [Theory]
    [MemberData(nameof(Fractions))]
    public void Ease_gives_hand_computed_value(Ease ease, float n, double fraction)
    {
        // Turns the table's fraction into a value: InQuad at 0.5 has fraction 0.25, so 2 + 0.25 ·
        // 4 = 3 is expected.
        Near(S + fraction * D, Make(ease).GetValue(n));
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without an edit here. None and Custom
    /// without a curve give 0, and Sin and Cos swing around the start, so these four do not run
    /// from start to end.
    /// </summary>
    public static TheoryData<Ease> EndsAtStartAndEnd()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease ease in Enum.GetValues<Ease>())
            if (ease is not (Ease.None or Ease.Custom or Ease.Sin or Ease.Cos)) data.Add(ease);
        return data;
    }

    [Theory]
    [MemberData(nameof(EndsAtStartAndEnd))]
    public void Ease_runs_from_start_to_end(Ease ease)
    {
        var tween = Make(ease);
        // The elastic eases with an In part have no start test and begin slightly off (table above).
        if (ease is not (Ease.InElastic or Ease.InOutElastic)) Near(S, tween.GetValue(0f));
        Near(E, tween.GetValue(1f));
    }

    /// <summary>
    /// Pins the numeric values as well as the names. Inserting a member in the middle shifts the
    /// anchors after it: one more before OutInQuad would make that 22 instead of 21.
    /// </summary>
    [Fact]
    public void Ease_count_and_numbers_are_fixed()
    {
        var values = Enum.GetValues<Ease>();
        Assert.Equal(47, values.Length);
        Assert.Equal(0, (int)Ease.None);
        Assert.Equal(9, (int)Ease.Exponential);
        Assert.Equal(21, (int)Ease.OutInQuad);
        Assert.Equal(26, (int)Ease.OutInCubic);
        Assert.Equal(39, (int)Ease.OutBounce);
        Assert.Equal(46, (int)Ease.OutInBack);
    }

    /// <summary>
    /// Covers no ease, the numbers just outside the enum at either end (46 is the last member) and
    /// Custom without its curve.
    /// </summary>
    [Theory]
    [InlineData(Ease.None)]
    [InlineData((Ease)47)]
    [InlineData((Ease)(-1))]
    [InlineData(Ease.Custom)] // no curve set
    public void Value_is_zero_regardless_of_start_and_end(Ease ease)
    {
        var tween = Make(ease);
        // Exactly 0 and not the start value 2, at the beginning, inside and at the end.
        foreach (var n in new[] { 0f, 0.3f, 1f }) Assert.Equal(0f, tween.GetValue(n));
    }

    [Fact]
    public void Custom_scales_the_curve_between_start_and_end()
    {
        // The curve peaks at 0.5 and falls back to 0.5 at the end, which shows that GetValue
        // follows the curve and does not force the end value at n = 1.
        var tween = Make(Ease.Custom).SetCustomEase(new AnimationCurve(false, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.5f)));
        Near(S, tween.GetValue(0f));
        // The first segment rises to 1 over 0.5, so at 0.3 the curve gives 0.6 and the value is 2
        // + 0.6 · 4 = 4.4.
        Near(S + 0.6 * D, tween.GetValue(0.3f));
        Near(E, tween.GetValue(0.5f));
        Near(S + 0.5 * D, tween.GetValue(1f));
    }

    [Fact]
    public void InOutSine_and_OutInSine_are_the_same_curve()
    {
        var inOut = Make(Ease.InOutSine);
        var outIn = Make(Ease.OutInSine);
        for (int i = 0; i <= 200; i++)
        {
            float n = i / 200f;
            // Compared with each other at 201 points, ends included, so a change to one formula
            // alone shows up.
            Near(outIn.GetValue(n), inOut.GetValue(n), 1e-6);
        }
    }

    [Fact]
    public void InBack_dips_about_a_tenth_below_start()
    {
        // From 0 to 1 the value is the fraction itself, so the minimum can be read off directly.
        var tween = Make(Ease.InBack, 0f, 1f);
        float min = float.MaxValue;
        for (int i = 0; i <= 1000; i++) min = MathF.Min(min, tween.GetValue(i / 1000f));
        // The samples include 0.42, where the table above has -0.1000041, well within this
        // tolerance.
        Near(-0.1, min, 1e-4);
    }

    [Fact]
    public void OutBounce_touches_end_and_falls_back_between_touches()
    {
        var tween = Make(Ease.OutBounce);
        // The four points where the bounce reaches the end value.
        foreach (var n in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f, 1f }) Near(E, tween.GetValue(n));
        // Halfway between touches the value is lowest. The gap to the end shrinks to a quarter
        // each time: 0.25, 0.0625, then 0.015625 of the distance, so the values are 5, 5.75 and
        // 5.9375.
        Near(S + 0.75 * D, tween.GetValue(1.5f / 2.75f));
        Near(S + 0.9375 * D, tween.GetValue(2.25f / 2.75f));
        Near(S + 0.984375 * D, tween.GetValue(2.625f / 2.75f));
    }

    [Fact]
    public void Sin_and_Cos_swing_by_the_end_value_around_start()
    {
        // Default alpha −4: four cycles; amplitude is the end value itself, not end − start.
        var sin = Make(Ease.Sin);
        // With S = 2 and E = 6 the sine bottoms out at 2 - 6 = -4, and the cosine below starts at
        // its peak of 2 + 6 = 8. Swinging by the distance 4 would give -2 and 6.
        Near(S - E, sin.GetValue(1f / 16f), 1e-4);   // sin(−π/2)
        Near(S, sin.GetValue(0.125f), 1e-4);         // sin(−π)
        Near(S, sin.GetValue(1f), 1e-4);
        var cos = Make(Ease.Cos);
        Near(S + E, cos.GetValue(0f));
        Near(S, cos.GetValue(1f / 16f), 1e-4);
        Near(S + E, cos.GetValue(1f), 1e-4);
        // SetDamping stores the negated value: alpha −1 is one cycle.
        Near(S - E, Make(Ease.Sin).SetDamping(1f).GetValue(0.25f), 1e-4);
    }

    /// <summary>
    /// Oscillations set the cosine's frequency and damping the exponent. The two expected values
    /// are 2 + 1.3934005 · 4 ≈ 7.5736 and 2 + 0.73105858 · 4 ≈ 4.9242.
    /// </summary>
    [Fact]
    public void Elastic_oscillations_and_damping_change_the_shape()
    {
        // beta 2: cos(2π·2·0.25) = −1, so (−e^−1 − 1)/(e^−4 − 1).
        Near(S + 1.3934005 * D, Make(Ease.Elastic).SetOscillations(2f).GetValue(0.25f));
        // alpha −2: (e^−1 − 1)/(e^−2 − 1).
        Near(S + 0.73105858 * D, Make(Ease.Exponential).SetDamping(2f).GetValue(0.5f));
    }

    [Theory]
    [InlineData(Ease.Exponential)]
    [InlineData(Ease.Elastic)]
    public void Zero_damping_falls_back_to_a_straight_path(Ease ease)
    {
        // The formula divides by e^0 − 1; the tween must not hand NaN or infinity to its callers.
        var tween = Make(ease).SetDamping(0f);
        // A straight path puts 0.3 at 2 + 0.3 · 4 = 3.2, for Elastic as well, so its oscillation
        // is gone too.
        Near(S + 0.3 * D, tween.GetValue(0.3f));
        Near(E, tween.GetValue(1f));
    }

    /// <summary>
    /// Two argument orders meet here. The lower-case functions take start, end and fraction:
    /// linear(1, 5, 0.25) is 1 + 4 · 0.25 = 2. The others take time, start, change and duration:
    /// QuadEaseIn(1, 0, 8, 2) is 8 · 0.5² = 2, and ElasticEaseIn ends at 1 + 3 = 4, not at 3.
    /// </summary>
    public static TheoryData<string, float, double> SimpleCases => new()
    {
        { "linear", I.linear(1f, 5f, 0.25f), 2.0 },
        { "quadratic", I.quadratic(1f, 5f, 0.5f), 2.0 },
        { "squareroot", I.squareroot(1f, 5f, 0.25f), 3.0 },
        { "cubic", I.cubic(1f, 5f, 0.5f), 1.5 },
        { "cuberoot", I.cuberoot(1f, 5f, 0.125f), 3.0 },
        { "squareroot of negative t mirrors", I.squareroot(0f, 1f, -0.25f), -0.5 },
        { "cuberoot of negative t mirrors", I.cuberoot(0f, 1f, -0.125f), -0.5 },
        { "four-argument Linear", I.Linear(1f, 2f, 4f, 2f), 4.0 },
        { "QuadEaseOut is the classic form", I.QuadEaseOut(0.5f, 0f, 1f, 1f), 0.75 },
        { "CubicEaseOut is the classic form", I.CubicEaseOut(0.5f, 0f, 1f, 1f), 0.875 },
        { "duration scales time", I.QuadEaseIn(1f, 0f, 8f, 2f), 2.0 },
        { "ElasticEaseIn ends exactly", I.ElasticEaseIn(2f, 1f, 3f, 2f), 4.0 },
        { "BounceEaseOut over 2 s", I.BounceEaseOut(1f, 0f, 1f, 2f), 0.765625 },
    };

    [Theory]
    [MemberData(nameof(SimpleCases))]
    public void Interpolation_functions(string name, float actual, double expected)
    {
        // The function has already run while the table was built; this compares its result, and
        // the name tells the rows apart in a failure.
        Assert.True(Math.Abs(expected - actual) <= 1e-5, $"{name}: expected {expected}, got {actual}");
    }
}
