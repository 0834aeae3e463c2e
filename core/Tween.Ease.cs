public partial class Tween
{
    /// <summary>Ease curves by name; book data selects them by these exact member names.</summary>
    public enum EaseType
    {
        /// <summary>
        /// Members take their numbers from their position, so inserting or reordering shifts every
        /// later number. An unset EaseType is 0, which is linear, while a number outside the
        /// enumeration falls to easeInOutQuad in GetEaseFunction.
        /// </summary>
        linear,
        clerp,
        spring,
        easeInQuad,
        easeOutQuad,
        easeInOutQuad,
        easeInCubic,
        easeOutCubic,
        easeInOutCubic,
        easeInQuart,
        easeOutQuart,
        easeInOutQuart,
        easeInQuint,
        easeOutQuint,
        easeInOutQuint,
        easeInSine,
        easeOutSine,
        easeInOutSine,
        easeInExpo,
        easeOutExpo,
        easeInOutExpo,
        easeInCirc,
        easeOutCirc,
        easeInOutCirc,
        easeInBounce,
        easeOutBounce,
        easeInOutBounce,
        easeInBack,
        easeOutBack,
        easeInOutBack,
        easeInElastic,
        easeOutElastic,
        easeInOutElastic,
        easeCustomNone,
        easeCustomFramed,
    }

    /// <summary>The curve named by <paramref name="easeType"/>; values outside the enumeration give <see cref="Ease.easeInOutQuad"/>.</summary>
    public static Func<float, float> GetEaseFunction(EaseType easeType) => easeType switch
    {
        EaseType.linear => Ease.linear,
        EaseType.clerp => Ease.clerp,
        EaseType.spring => Ease.spring,
        EaseType.easeInQuad => Ease.easeInQuad,
        EaseType.easeOutQuad => Ease.easeOutQuad,
        EaseType.easeInOutQuad => Ease.easeInOutQuad,
        EaseType.easeInCubic => Ease.easeInCubic,
        EaseType.easeOutCubic => Ease.easeOutCubic,
        EaseType.easeInOutCubic => Ease.easeInOutCubic,
        EaseType.easeInQuart => Ease.easeInQuart,
        EaseType.easeOutQuart => Ease.easeOutQuart,
        EaseType.easeInOutQuart => Ease.easeInOutQuart,
        EaseType.easeInQuint => Ease.easeInQuint,
        EaseType.easeOutQuint => Ease.easeOutQuint,
        EaseType.easeInOutQuint => Ease.easeInOutQuint,
        EaseType.easeInSine => Ease.easeInSine,
        EaseType.easeOutSine => Ease.easeOutSine,
        EaseType.easeInOutSine => Ease.easeInOutSine,
        EaseType.easeInExpo => Ease.easeInExpo,
        EaseType.easeOutExpo => Ease.easeOutExpo,
        EaseType.easeInOutExpo => Ease.easeInOutExpo,
        EaseType.easeInCirc => Ease.easeInCirc,
        EaseType.easeOutCirc => Ease.easeOutCirc,
        EaseType.easeInOutCirc => Ease.easeInOutCirc,
        EaseType.easeInBounce => Ease.easeInBounce,
        EaseType.easeOutBounce => Ease.easeOutBounce,
        EaseType.easeInOutBounce => Ease.easeInOutBounce,
        EaseType.easeInBack => Ease.easeInBack,
        EaseType.easeOutBack => Ease.easeOutBack,
        EaseType.easeInOutBack => Ease.easeInOutBack,
        EaseType.easeInElastic => Ease.easeInElastic,
        EaseType.easeOutElastic => Ease.easeOutElastic,
        EaseType.easeInOutElastic => Ease.easeInOutElastic,
        EaseType.easeCustomNone => Ease.easeCustomNone,
        EaseType.easeCustomFramed => Ease.easeCustomFramed,
        _ => Ease.easeInOutQuad,
    };

    /// <summary>
    /// The ease curves: progress in, fraction of the way out, in single precision. Inputs are not clamped
    /// (except by <see cref="spring"/>); some curves overshoot.
    /// </summary>
    public static class Ease
    {
        const float PI = MathF.PI;
        const float HALF_PI = MathF.PI / 2f;

        public static float linear(float value) => value;

        public static float clerp(float value) => value;

        /// <summary>
        /// Adds a fading sine wobble to the input, then scales by a factor that falls from 2.2 to
        /// 1. Both ends are exact: 0 gives 0 and 1 gives 1. It overshoots on the way, as 0.5
        /// already gives about 1.05.
        /// </summary>
        public static float spring(float value)
        {
            // Above 1 the base 1 - value would be negative, and MathF.Pow with the fractional
            // exponent 2.2 would return NaN.
            value = Math.Clamp(value, 0f, 1f);
            return (value + MathF.Sin(PI * value * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f))
                * (1f + 1.2f * (1f - value));
        }

        public static float easeInQuad(float value) => value * value;

        public static float easeOutQuad(float value) => -value * (value - 2f);

        public static float easeInOutQuad(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * value * value;
            // The doubled input is 1 or more here, and the shift restarts the second half at 0.
            // Input 0.75 becomes 1.5, then 0.5, and gives 0.875.
            value--;
            return -0.5f * (value * (value - 2f) - 1f);
        }

        public static float easeInCubic(float value) => value * value * value;

        public static float easeOutCubic(float value)
        {
            // Moves the input to -1..0 so the cube flattens out at the end: 0.5 becomes -0.5, and
            // -0.125 + 1 gives 0.875.
            value--;
            return value * value * value + 1f;
        }

        public static float easeInOutCubic(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * value * value * value;
            // Shifting by 2, not 1, puts the second half on -1..0, where the odd power is negative
            // and rises to 0. Input 0.75 gives 0.5 * (-0.125 + 2) = 0.9375.
            value -= 2f;
            return 0.5f * (value * value * value + 2f);
        }

        public static float easeInQuart(float value) => value * value * value * value;

        public static float easeOutQuart(float value)
        {
            value--;
            // An even power loses the sign of the shifted input, so the result is negated, unlike
            // in the cubic and quintic curves. Input 0.5 gives -(0.0625 - 1) = 0.9375.
            return -(value * value * value * value - 1f);
        }

        public static float easeInOutQuart(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * value * value * value * value;
            value -= 2f;
            return -0.5f * (value * value * value * value - 2f);
        }

        public static float easeInQuint(float value) => value * value * value * value * value;

        public static float easeOutQuint(float value)
        {
            value--;
            return value * value * value * value * value + 1f;
        }

        public static float easeInOutQuint(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * value * value * value * value * value;
            value -= 2f;
            return 0.5f * (value * value * value * value * value + 2f);
        }

        public static float easeInSine(float value) => -MathF.Cos(value * HALF_PI) + 1f;

        public static float easeOutSine(float value) => MathF.Sin(value * HALF_PI);

        public static float easeInOutSine(float value) => -0.5f * (MathF.Cos(PI * value) - 1f);

        /// <summary>
        /// Ends exactly at 1 but starts at 2^-10, about 0.001, rather than 0. easeOutExpo mirrors
        /// this, starting at 0 and ending about 0.001 short of 1.
        /// </summary>
        public static float easeInExpo(float value) => MathF.Pow(2f, 10f * (value - 1f));

        public static float easeOutExpo(float value) => 1f - MathF.Pow(2f, -10f * value);

        public static float easeInOutExpo(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * MathF.Pow(2f, 10f * (value - 1f));
            return 0.5f * (2f - MathF.Pow(2f, -10f * (value - 1f)));
        }

        /// <summary>
        /// Needs an input within -1..1, since beyond that the square root is of a negative number
        /// and gives NaN. Input 0.6 gives 1 - 0.8 = 0.2.
        /// </summary>
        public static float easeInCirc(float value) => -(MathF.Sqrt(1f - value * value) - 1f);

        public static float easeOutCirc(float value)
        {
            value--;
            return MathF.Sqrt(1f - value * value);
        }

        public static float easeInOutCirc(float value)
        {
            value *= 2f;
            if (value < 1f) return -0.5f * (MathF.Sqrt(1f - value * value) - 1f);
            // Brings the second half to -1..0, on the quarter circle that ends at 1: input 0.7
            // becomes 1.4, then -0.6, and gives 0.5 * (0.8 + 1) = 0.9.
            value -= 2f;
            return 0.5f * (MathF.Sqrt(1f - value * value) + 1f);
        }

        /// <summary>
        /// Plays easeOutBounce backwards and upside down, so a change to the arcs there changes
        /// this curve and easeInOutBounce too.
        /// </summary>
        public static float easeInBounce(float value) => 1f - easeOutBounce(1f - value);

        public static float easeOutBounce(float value)
        {
            // 7.5625 is 2.75 squared, so this first arc reaches 1 exactly where the next branch
            // takes over.
            if (value < 1f / 2.75f) return 7.5625f * value * value;
            if (value < 2f / 2.75f)
            {
                // Centres the parabola on this section, whose low point is 0.75. The later
                // sections dip only to 0.9375 and 0.984375. Neighbouring arcs meet at 1, so the
                // curve has no jumps, and the last one gives 0.015625 + 0.984375 = 1 at input 1.
                value -= 1.5f / 2.75f;
                return 7.5625f * value * value + 0.75f;
            }
            if (value < 2.5 / 2.75)
            {
                value -= 2.25f / 2.75f;
                return 7.5625f * value * value + 0.9375f;
            }
            value -= 2.625f / 2.75f;
            return 7.5625f * value * value + 0.984375f;
        }

        public static float easeInOutBounce(float value)
        {
            if (value < 0.5f) return (1f - easeOutBounce(1f - value * 2f)) * 0.5f;
            return 0.5f + easeOutBounce(value * 2f - 1f) * 0.5f;
        }

        const float BACK = 1.70158f;
        /// <summary>
        /// easeInOutBack halves its output, so it needs a larger constant to dip as far as
        /// easeInBack: both reach about 0.1 below 0.
        /// </summary>
        const float BACK_IN_OUT = BACK * 1.525f;

        /// <summary>
        /// Negative until the input passes BACK / (BACK + 1), about 0.63, so a tween first moves
        /// away from its end. Input 0.5 gives about -0.088.
        /// </summary>
        public static float easeInBack(float value) => value * value * ((BACK + 1f) * value - BACK);

        public static float easeOutBack(float value)
        {
            value -= 1f;
            return 1f + value * value * (BACK + (BACK + 1f) * value);
        }

        public static float easeInOutBack(float value)
        {
            value *= 2f;
            if (value < 1f) return 0.5f * value * value * ((BACK_IN_OUT + 1f) * value - BACK_IN_OUT);
            value -= 2f;
            return 0.5f * (value * value * (BACK_IN_OUT + (BACK_IN_OUT + 1f) * value) + 2f);
        }

        const float PERIOD = 0.3f;
        /// <summary>
        /// A quarter of PERIOD, which makes the sine -1 where the shifted input is 0. That lets
        /// easeOutElastic start at 0, easeInElastic end at 1 and the halves of easeInOutElastic
        /// meet at 0.5. Change the two constants together.
        /// </summary>
        const float PHASE = 0.075f;
        const float TWO_PI = 2f * MathF.PI;

        public static float easeInElastic(float value)
        {
            // The formula alone would leave about -0.0005 here, so the end points are returned
            // exactly.
            if (value == 0f) return 0f;
            if (value == 1f) return 1f;
            value -= 1f;
            return -(MathF.Pow(2f, 10f * value) * MathF.Sin((value - PHASE) * TWO_PI / PERIOD));
        }

        public static float easeOutElastic(float value)
        {
            if (value == 0f) return 0f;
            if (value == 1f) return 1f;
            return 1f + MathF.Pow(2f, -10f * value) * MathF.Sin((value - PHASE) * TWO_PI / PERIOD);
        }

        public static float easeInOutElastic(float value)
        {
            if (value == 0f) return 0f;
            value *= 2f;
            // The input is already doubled, so 2 is the end of the tween. The formula would give
            // about 1.0002.
            if (value == 2f) return 1f;
            // Runs from -1 to 1 with 0 at the midpoint, so the swing grows towards the middle and
            // fades after it.
            float a = value - 1f;
            float angle = (a - PHASE) * TWO_PI / PERIOD;
            if (value < 1f) return -0.5f * MathF.Pow(2f, 10f * a) * MathF.Sin(angle);
            return 1f + 0.5f * MathF.Pow(2f, -10f * a) * MathF.Sin(angle);
        }

        /// <summary>
        /// A step: holds the start value until progress reaches 1, then jumps to the end.
        /// </summary>
        public static float easeCustomNone(float value) => value < 1f ? 0f : 1f;

        /// <summary>
        /// Ignores progress, so start + (end - start) * 1 puts a tween on its end value from the
        /// first time it is applied.
        /// </summary>
        public static float easeCustomFramed(float value) => 1f;
    }
}
