/*
 * Turns a tween's progress into an eased value; the functions are pure, so call order does not
 * matter. Tween.GetValue picks one by the tween's ease and calls it with duration 1, the start
 * value as b and end minus start as c, while the lowercase functions it uses take start and end
 * directly. Nothing here clamps time: Tween.Update limits it to 0..1 first, and another caller
 * must do the same where a formula needs it. The duration must not be 0, because time is divided
 * by it. The OutIn functions are built from their family's Out and In, so a change to either also
 * changes them.
 */
namespace Morvane;

public partial class Tween
{
    /// <summary>
    /// Easing formulas: nine simple interpolations over a normalised time, and the classic four-argument
    /// functions (time, begin, change, duration). Single precision throughout so every platform agrees.
    /// </summary>
    public static class Interpolations
    {
        private const float HalfPi = 1.5707964f;
        private const float TwoPi = 6.2831855f;
        private const float Overshoot = 1.70158f;
        /// <summary>
        /// Must stay exactly 1 above Overshoot: the In curve ends on 2.70158 - 1.70158 = 1, so any
        /// other gap would miss the end value.
        /// </summary>
        private const float OvershootPlusOne = 2.70158f;
        /// <summary>
        /// Larger than Overshoot because BackEaseInOut scales each half by c / 2: with 2.59 the dip
        /// stays near 10 % of the whole change, where 1.70158 would give about 5 %.
        /// </summary>
        private const float InOutOvershoot = 2.5949094f; // 1.70158 * 1.525
        private const float InOutOvershootPlusOne = 3.5949094f;

        private static float Pow2(float x) => MathF.Pow(2f, x);

        // Mirrored for negative t, where the real power has no value.
        private static float SignedPow(float t, float power) =>
            t < 0f ? -MathF.Pow(-t, power) : MathF.Pow(t, power);

        // ---- simple interpolations (start s, end e, normalised time t) ----

        public static float linear(float s, float e, float t) => s + (e - s) * t;

        public static float quadratic(float s, float e, float t) => s + (e - s) * t * t;

        /// <summary>
        /// Going from 0 to 10, t = 0.25 gives 5 and t = -0.25 gives -5.
        /// </summary>
        public static float squareroot(float s, float e, float t) => s + (e - s) * SignedPow(t, 0.5f);

        public static float cubic(float s, float e, float t) => s + (e - s) * t * t * t;

        public static float cuberoot(float s, float e, float t) => s + (e - s) * SignedPow(t, 0.33333334f);

        /// <summary>
        /// Dividing by e^alpha - 1 scales the curve to end on e at t = 1. The sign of alpha picks
        /// the shape: from 0 to 1 at t = 0.5, alpha = -4 (the tween default) gives about 0.88, a
        /// fast start, and alpha = 4 gives about 0.12, a slow one. Tween.SetDamping stores its
        /// value negated.
        /// </summary>
        public static float exponential(float s, float e, float t, float alpha)
        {
            // Also exactly 0 for an alpha so close to 0 that its exponential rounds to 1, so the
            // test below covers more than alpha = 0.
            float denominator = MathF.Exp(alpha) - 1f;
            // No damping means no curve: linear is the limit as alpha goes to 0.
            if (denominator == 0f) return linear(s, e, t);
            return s + (e - s) * (MathF.Exp(alpha * t) - 1f) / denominator;
        }

        /// <summary>
        /// Beta counts the cosine's cycles over t = 0..1, and only a whole number makes the formula
        /// end on e. From 0 to 1 with alpha = -4, beta = 1 swings to about 1.16 at t = 0.5 and ends
        /// on 1, while beta = 0.5 gives about 1.04 at t = 1.
        /// </summary>
        public static float elastic(float s, float e, float t, float alpha, float beta)
        {
            float denominator = MathF.Exp(alpha) - 1f;
            // Without damping the formula divides by zero; a straight path beats an infinite value.
            if (denominator == 0f) return linear(s, e, t);
            return s + (e - s) * (MathF.Exp(alpha * t) * MathF.Cos(TwoPi * beta * t) - 1f) / denominator;
        }

        /// <summary>
        /// Here e is the amplitude around s, not an end value, and alpha is the number of cycles. A
        /// whole alpha finishes back at s, which is why GetValue leaves this ease out of its
        /// shortcut to the end value.
        /// </summary>
        public static float sin(float s, float e, float t, float alpha) => s + e * MathF.Sin(TwoPi * alpha * t);

        /// <summary>
        /// Starts at s + e rather than s, and a whole alpha brings it back there.
        /// </summary>
        public static float cos(float s, float e, float t, float alpha) => s + e * MathF.Cos(TwoPi * alpha * t);

        // ---- four-argument functions (t time, b begin, c change, d duration) ----

        public static float Linear(float t, float b, float c, float d) => c * t / d + b;

        // Quad
        public static float QuadEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            return c * u * u + b;
        }

        /// <summary>
        /// Reaches 0.75 of the change at half time. Ease.OutQuad does not come through here, since
        /// GetValue has its own formula for it; Ease.OutInQuad does, through QuadEaseOutIn.
        /// </summary>
        public static float QuadEaseOut(float t, float b, float c, float d)
        {
            float u = t / d;
            return -c * u * (u - 2f) + b;
        }

        public static float QuadEaseInOut(float t, float b, float c, float d)
        {
            // Runs from 0 to 2, so w < 1 is the first half; both branches give b + c / 2 at w = 1,
            // which keeps the curve unbroken.
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * w * w + b;
            return -c / 2f * ((w - 1f) * (w - 3f) - 1f) + b;
        }

        /// <summary>
        /// Each half covers c / 2 at double speed, and the second starts from b + c / 2. With b =
        /// 0, c = 10, d = 1, t = 0.25 becomes QuadEaseOut(0.5, 0, 5, 1) = 3.75 and t = 0.75 becomes
        /// QuadEaseIn(0.5, 5, 5, 1) = 6.25.
        /// </summary>
        public static float QuadEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? QuadEaseOut(t * 2f, b, c / 2f, d) : QuadEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Cubic
        public static float CubicEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            return c * u * u * u + b;
        }

        public static float CubicEaseOut(float t, float b, float c, float d)
        {
            // Runs from -1 to 0, so the cube plus 1 rises from 0 to 1 and flattens towards the
            // end.
            float v = t / d - 1f;
            return c * (v * v * v + 1f) + b;
        }

        public static float CubicEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * w * w * w + b;
            float v = w - 2f;
            return c / 2f * (v * v * v + 2f) + b;
        }

        public static float CubicEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? CubicEaseOut(t * 2f, b, c / 2f, d) : CubicEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Quart
        public static float QuartEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            return c * u * u * u * u + b;
        }

        public static float QuartEaseOut(float t, float b, float c, float d)
        {
            float v = t / d - 1f;
            // An even power loses the sign of v, so the curve is flipped with -c and - 1 where the
            // odd powers add 1: v = -1 gives 0 and v = 0 gives c.
            return -c * (v * v * v * v - 1f) + b;
        }

        public static float QuartEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * w * w * w * w + b;
            float v = w - 2f;
            return -c / 2f * (v * v * v * v - 2f) + b;
        }

        public static float QuartEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? QuartEaseOut(t * 2f, b, c / 2f, d) : QuartEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Quint
        public static float QuintEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            return c * u * u * u * u * u + b;
        }

        public static float QuintEaseOut(float t, float b, float c, float d)
        {
            float v = t / d - 1f;
            return c * (v * v * v * v * v + 1f) + b;
        }

        public static float QuintEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * w * w * w * w * w + b;
            float v = w - 2f;
            return c / 2f * (v * v * v * v * v + 2f) + b;
        }

        public static float QuintEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? QuintEaseOut(t * 2f, b, c / 2f, d) : QuintEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Sine
        public static float SineEaseIn(float t, float b, float c, float d) =>
            -c * MathF.Cos(t / d * HalfPi) + c + b;

        public static float SineEaseOut(float t, float b, float c, float d) =>
            c * MathF.Sin(t / d * HalfPi) + b;

        // Decelerates into the midpoint and accelerates out of it, the same curve as SineEaseOutIn.
        public static float SineEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * MathF.Sin(w * HalfPi) + b;
            // The - 2 makes the halves meet: the bracket is -1 at w = 1, giving c / 2, and -2 at w
            // = 2, giving c.
            return -c / 2f * (MathF.Cos((w - 1f) * HalfPi) - 2f) + b;
        }

        public static float SineEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? SineEaseOut(t * 2f, b, c / 2f, d) : SineEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Expo
        public static float ExpoEaseIn(float t, float b, float c, float d) =>
            t == 0f ? b : c * Pow2(10f * (t / d - 1f)) + b;

        /// <summary>
        /// The formula alone stops at c * (1 - 1/1024), so the exact end is returned separately;
        /// ExpoEaseIn does the same for its start.
        /// </summary>
        public static float ExpoEaseOut(float t, float b, float c, float d) =>
            t == d ? b + c : c * (1f - Pow2(-10f * t / d)) + b;

        public static float ExpoEaseInOut(float t, float b, float c, float d)
        {
            // Both ends need their own test, since the powers of two stop 1/1024 of a half short
            // of them.
            if (t == 0f) return b;
            if (t == d) return b + c;
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * Pow2(10f * (w - 1f)) + b;
            return c / 2f * (2f - Pow2(-10f * (w - 1f))) + b;
        }

        public static float ExpoEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? ExpoEaseOut(t * 2f, b, c / 2f, d) : ExpoEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Circ
        public static float CircEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            // Needs u within -1..1; beyond that the root's argument is negative and the result is
            // NaN. At u = 0.6 the root is 0.8 and the value 0.2 * c + b.
            return -c * (MathF.Sqrt(1f - u * u) - 1f) + b;
        }

        public static float CircEaseOut(float t, float b, float c, float d)
        {
            float v = t / d - 1f;
            return c * MathF.Sqrt(1f - v * v) + b;
        }

        public static float CircEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return -c / 2f * (MathF.Sqrt(1f - w * w) - 1f) + b;
            float v = w - 2f;
            return c / 2f * (MathF.Sqrt(1f - v * v) + 1f) + b;
        }

        public static float CircEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? CircEaseOut(t * 2f, b, c / 2f, d) : CircEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Elastic: period 0.3 of the duration; only the end is tested exactly, the start is left as it falls.
        public static float ElasticEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            if (u == 1f) return b + c;
            float p = 0.3f * d;
            float v = u - 1f;
            // At t = 0 this gives about b - 0.0005 * c, not b. The quarter-period shift puts the
            // sine at -1 when v = 0, so the swing peaks on the end value.
            return -c * Pow2(10f * v) * MathF.Sin((v * d - p / 4f) * TwoPi / p) + b;
        }

        public static float ElasticEaseOut(float t, float b, float c, float d)
        {
            float u = t / d;
            if (u == 1f) return b + c;
            float p = 0.3f * d;
            // The shift by p / 4 starts the sine at -1, which cancels the added c so that the
            // curve begins at b.
            return c * Pow2(-10f * u) * MathF.Sin((u * d - p / 4f) * TwoPi / p) + c + b;
        }

        public static float ElasticEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w == 2f) return b + c;
            float p = 0.45f * d; // 0.3 * 1.5
            // At w = 1 the angle is a quarter turn back and its sine -1, so both branches below
            // give b + c / 2.
            float k = ((w - 1f) * d - p / 4f) * TwoPi / p;
            if (w < 1f) return -0.5f * c * Pow2(10f * (w - 1f)) * MathF.Sin(k) + b;
            return 0.5f * c * Pow2(-10f * (w - 1f)) * MathF.Sin(k) + c + b;
        }

        public static float ElasticEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? ElasticEaseOut(t * 2f, b, c / 2f, d) : ElasticEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Bounce: four parabolas of curvature 7.5625 with breakpoints at multiples of 1/2.75.
        public static float BounceEaseOut(float t, float b, float c, float d)
        {
            float u = t / d;
            // 7.5625 is 2.75 squared, so this arc reaches the full change just at 1/2.75.
            if (u < 0.36363637f) return c * (7.5625f * u * u) + b;
            if (u < 0.72727275f)
            {
                // Measured from the middle of the arc, where the value dips to 0.75; at both edges
                // v is about 0.18 and 7.5625 * v * v adds the missing 0.25. The later arcs dip to
                // 0.9375 and 0.984375 in the same way, so breakpoints, centres and offsets must
                // change together.
                float v = u - 0.54545456f;
                return c * (7.5625f * v * v + 0.75f) + b;
            }
            if (u < 0.90909094f)
            {
                float v = u - 0.8181818f;
                return c * (7.5625f * v * v + 0.9375f) + b;
            }
            float x = u - 0.95454544f;
            return c * (7.5625f * x * x + 0.984375f) + b;
        }

        /// <summary>
        /// BounceEaseOut played backwards and subtracted from c. It is called with begin 0 because
        /// b is added here, once.
        /// </summary>
        public static float BounceEaseIn(float t, float b, float c, float d) =>
            c - BounceEaseOut(d - t, 0f, c, d) + b;

        public static float BounceEaseInOut(float t, float b, float c, float d)
        {
            // The BounceEaseIn mirror at double speed and half height; both halves come to b + c /
            // 2 at the midpoint.
            if (t < d / 2f) return (c - BounceEaseOut(d - t * 2f, 0f, c, d)) * 0.5f + b;
            return BounceEaseOut(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;
        }

        public static float BounceEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? BounceEaseOut(t * 2f, b, c / 2f, d) : BounceEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);

        // Back: overshoot 1.70158 (about 10 %).
        public static float BackEaseIn(float t, float b, float c, float d)
        {
            float u = t / d;
            // Negative until u is about 0.63, lowest near u = 0.42, so the result leaves the range
            // between start and end and its user must accept that.
            return c * u * u * (OvershootPlusOne * u - Overshoot) + b;
        }

        public static float BackEaseOut(float t, float b, float c, float d)
        {
            float v = t / d - 1f;
            return c * (v * v * (OvershootPlusOne * v + Overshoot) + 1f) + b;
        }

        public static float BackEaseInOut(float t, float b, float c, float d)
        {
            float w = t / (d / 2f);
            if (w < 1f) return c / 2f * (w * w * (InOutOvershootPlusOne * w - InOutOvershoot)) + b;
            float v = w - 2f;
            return c / 2f * (v * v * (InOutOvershootPlusOne * v + InOutOvershoot) + 2f) + b;
        }

        /// <summary>
        /// Around the midpoint the value first climbs to about b + 0.55 * c, then falls to about b
        /// + 0.45 * c, since each half overshoots by 10 % of c / 2.
        /// </summary>
        public static float BackEaseOutIn(float t, float b, float c, float d) =>
            t < d / 2f ? BackEaseOut(t * 2f, b, c / 2f, d) : BackEaseIn(t * 2f - d, b + c / 2f, c / 2f, d);
    }
}
