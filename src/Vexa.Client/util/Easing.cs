/*
 * Computes eased values as pure functions with no shared state, so calls can come in any order.
 * The curves scale the change, end - start, by a shape of the progress and add start; ease picks
 * one by its EaseType. Only linear and spring clamp the progress, so callers of the other curves
 * must keep it within 0 to 1 themselves. Two functions differ: clerp works on angles and is not
 * reached through ease, and punch returns an offset around 0 instead of a value between start and
 * end.
 */
#pragma warning disable CS8981 // the curve functions keep the lower-case names the scripts and tools know
namespace Vexa.Client.Utilities;

/// <summary>
/// The easing curves of cameras, cutscenes and tweens in code: each takes a start value, an end value and a
/// progress from 0 to 1. <see cref="ease"/> evaluates the curve of a given kind.
/// </summary>
public static class Easing
{
    /// <summary>
    /// The numbers are written out, so reordering the names does not change what a stored number
    /// selects.
    /// </summary>
    public enum EaseType
    {
        easeInQuad = 0,
        easeOutQuad = 1,
        easeInOutQuad = 2,
        easeInCubic = 3,
        easeOutCubic = 4,
        easeInOutCubic = 5,
        easeInQuart = 6,
        easeOutQuart = 7,
        easeInOutQuart = 8,
        easeInQuint = 9,
        easeOutQuint = 10,
        easeInOutQuint = 11,
        easeInSine = 12,
        easeOutSine = 13,
        easeInOutSine = 14,
        easeInExpo = 15,
        easeOutExpo = 16,
        easeInOutExpo = 17,
        easeInCirc = 18,
        easeOutCirc = 19,
        easeInOutCirc = 20,
        /// <summary>
        /// Has no case of its own in ease: it takes the default branch, as does any number without
        /// a name.
        /// </summary>
        linear = 21,
        spring = 22,
        easeInBounce = 23,
        easeOutBounce = 24,
        easeInOutBounce = 25,
        easeInBack = 26,
        easeOutBack = 27,
        easeInOutBack = 28,
        easeInElastic = 29,
        easeOutElastic = 30,
        easeInOutElastic = 31,
        /// <summary>
        /// Here ease passes end - start as the amplitude and does not add start, so the caller has
        /// to add the offset to its own base value.
        /// </summary>
        punch = 32,
    }

    /// <summary>
    /// Sets how far the back curves overshoot: easeInBack dips about 10% of the change below start,
    /// near progress 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>The curve of <paramref name="type"/> from start to end at progress <paramref name="value"/>.</summary>
    public static float ease(EaseType type, float start, float end, float value) => type switch
    {
        EaseType.easeInQuad => easeInQuad(start, end, value),
        EaseType.easeOutQuad => easeOutQuad(start, end, value),
        EaseType.easeInOutQuad => easeInOutQuad(start, end, value),
        EaseType.easeInCubic => easeInCubic(start, end, value),
        EaseType.easeOutCubic => easeOutCubic(start, end, value),
        EaseType.easeInOutCubic => easeInOutCubic(start, end, value),
        EaseType.easeInQuart => easeInQuart(start, end, value),
        EaseType.easeOutQuart => easeOutQuart(start, end, value),
        EaseType.easeInOutQuart => easeInOutQuart(start, end, value),
        EaseType.easeInQuint => easeInQuint(start, end, value),
        EaseType.easeOutQuint => easeOutQuint(start, end, value),
        EaseType.easeInOutQuint => easeInOutQuint(start, end, value),
        EaseType.easeInSine => easeInSine(start, end, value),
        EaseType.easeOutSine => easeOutSine(start, end, value),
        EaseType.easeInOutSine => easeInOutSine(start, end, value),
        EaseType.easeInExpo => easeInExpo(start, end, value),
        EaseType.easeOutExpo => easeOutExpo(start, end, value),
        EaseType.easeInOutExpo => easeInOutExpo(start, end, value),
        EaseType.easeInCirc => easeInCirc(start, end, value),
        EaseType.easeOutCirc => easeOutCirc(start, end, value),
        EaseType.easeInOutCirc => easeInOutCirc(start, end, value),
        EaseType.spring => spring(start, end, value),
        EaseType.easeInBounce => easeInBounce(start, end, value),
        EaseType.easeOutBounce => easeOutBounce(start, end, value),
        EaseType.easeInOutBounce => easeInOutBounce(start, end, value),
        EaseType.easeInBack => easeInBack(start, end, value),
        EaseType.easeOutBack => easeOutBack(start, end, value),
        EaseType.easeInOutBack => easeInOutBack(start, end, value),
        EaseType.easeInElastic => easeInElastic(start, end, value),
        EaseType.easeOutElastic => easeOutElastic(start, end, value),
        EaseType.easeInOutElastic => easeInOutElastic(start, end, value),
        EaseType.punch => punch(end - start, value),
        _ => linear(start, end, value),
    };

    public static float linear(float start, float end, float value) => start + ((end - start) * Math.Clamp(value, 0f, 1f));

    /// <summary>Angles in degrees, the short way round.</summary>
    public static float clerp(float start, float end, float value)
    {
        const float max = 360f;
        const float half = 180f;
        // The direct way down is longer than half a turn, so go up through 360. From 350 to 10 the
        // distance is 360 - 350 + 10 = 20, and halfway gives 360. Results are not wrapped back:
        // this example ends at 370.
        if (end - start < -half)
        {
            return start + (((max - start) + end) * value);
        }

        // The opposite case goes down through 0: from 10 to 350, halfway gives 0 and the end is
        // -10.
        if (end - start > half)
        {
            return start - (((max - end) + start) * value);
        }

        return start + ((end - start) * value);
    }

    public static float spring(float start, float end, float value)
    {
        // The clamp also protects the power below, where a progress above 1 would give a negative
        // base with a fractional exponent, hence NaN.
        value = Math.Clamp(value, 0f, 1f);
        // The sine wobble fades out as 1 - value shrinks, and the last factor falls from 2.2 to 1,
        // so the curve begins exactly at start and finishes at end.
        value = ((MathF.Sin(value * MathF.PI * (0.2f + (2.5f * value * value * value))) * MathF.Pow(1f - value, 2.2f)) + value) * (1f + (1.2f * (1f - value)));
        return start + ((end - start) * value);
    }

    public static float easeInQuad(float start, float end, float value) => ((end - start) * value * value) + start;

    /// <summary>
    /// Equals 1 - (1 - value)² of the change: progress 0.5 gives 0.75.
    /// </summary>
    public static float easeOutQuad(float start, float end, float value) => (-(end - start) * value * (value - 2f)) + start;

    public static float easeInOutQuad(float start, float end, float value)
    {
        var c = end - start;
        // Doubles the progress to 0 to 2, so that below 1 means the first half. Each half covers c
        // / 2 and they meet in the middle; the other in-out curves built on this division work the
        // same way.
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value) + start;
        }

        // Restarts the second half at 0: progress 0.75 becomes 1.5, then 0.5, and gives 0.875 of
        // the change.
        value--;
        return (-c / 2f * ((value * (value - 2f)) - 1f)) + start;
    }

    public static float easeInCubic(float start, float end, float value) => ((end - start) * value * value * value) + start;

    public static float easeOutCubic(float start, float end, float value)
    {
        // Moves the progress to -1 to 0, so the cube rises from -1 to 0 and adding 1 gives 0 to 1.
        // Progress 0.5 gives 1 - 0.125 = 0.875.
        value--;
        return ((end - start) * ((value * value * value) + 1f)) + start;
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value) + start;
        }

        // Maps the second half to -1 to 0. At its beginning the bracket is -1 + 2 = 1, which gives
        // c / 2, just where the first half stops.
        value -= 2f;
        return (c / 2f * ((value * value * value) + 2f)) + start;
    }

    public static float easeInQuart(float start, float end, float value) => ((end - start) * value * value * value * value) + start;

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        // An even power loses the minus sign of the shifted progress, so the whole term is
        // negated, unlike in the cubic and quintic curves. Progress 0.5 gives -(0.0625 - 1) =
        // 0.9375.
        return (-(end - start) * ((value * value * value * value) - 1f)) + start;
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value * value) + start;
        }

        value -= 2f;
        // Negated for the same even power: at the midpoint -(1 - 2) / 2 gives half the change.
        return (-c / 2f * ((value * value * value * value) - 2f)) + start;
    }

    public static float easeInQuint(float start, float end, float value) => ((end - start) * value * value * value * value * value) + start;

    public static float easeOutQuint(float start, float end, float value)
    {
        // The odd power keeps the minus sign, so adding 1 is enough: progress 0.5 gives 0.96875.
        value--;
        return ((end - start) * ((value * value * value * value * value) + 1f)) + start;
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * value * value * value * value * value) + start;
        }

        value -= 2f;
        return (c / 2f * ((value * value * value * value * value) + 2f)) + start;
    }

    public static float easeInSine(float start, float end, float value)
    {
        var c = end - start;
        // The cosine falls from 1 to 0 over a quarter turn, so adding c turns it into a rise;
        // progress 0.5 gives about 0.293 of the change.
        return (-c * MathF.Cos(value * (MathF.PI / 2f))) + c + start;
    }

    public static float easeOutSine(float start, float end, float value) => ((end - start) * MathF.Sin(value * (MathF.PI / 2f))) + start;

    /// <summary>
    /// Over half a turn the cosine minus 1 runs from 0 to -2; the factor -1/2 makes that 0 to 1.
    /// </summary>
    public static float easeInOutSine(float start, float end, float value) => (-(end - start) / 2f * (MathF.Cos(MathF.PI * value) - 1f)) + start;

    /// <summary>
    /// The power never reaches 0: at progress 0 the result is start plus 1/1024 of the change,
    /// while progress 1 gives end.
    /// </summary>
    public static float easeInExpo(float start, float end, float value) => ((end - start) * MathF.Pow(2f, 10f * (value - 1f))) + start;

    /// <summary>
    /// Mirrors easeInExpo: exact at progress 0, and 1/1024 of the change short of end at progress
    /// 1.
    /// </summary>
    public static float easeOutExpo(float start, float end, float value) => ((end - start) * (-MathF.Pow(2f, -10f * value) + 1f)) + start;

    public static float easeInOutExpo(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * MathF.Pow(2f, 10f * (value - 1f))) + start;
        }

        // At the midpoint the power is 1 in both halves, so each gives c / 2 and there is no jump.
        value--;
        return (c / 2f * (-MathF.Pow(2f, -10f * value) + 2f)) + start;
    }

    /// <summary>
    /// Follows a quarter circle: progress 0.6 gives 1 - 0.8 = 0.2. Beyond 1 the root would be of a
    /// negative number and the result NaN.
    /// </summary>
    public static float easeInCirc(float start, float end, float value) => (-(end - start) * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        return ((end - start) * MathF.Sqrt(1f - (value * value))) + start;
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        var c = end - start;
        value /= 0.5f;
        if (value < 1f)
        {
            return (-c / 2f * (MathF.Sqrt(1f - (value * value)) - 1f)) + start;
        }

        // Progress 0.7 becomes 1.4, then -0.6, and gives (0.8 + 1) / 2 = 0.9 of the change.
        value -= 2f;
        return (c / 2f * (MathF.Sqrt(1f - (value * value)) + 1f)) + start;
    }

    public static float easeInBounce(float start, float end, float value)
    {
        var c = end - start;
        // Plays easeOutBounce backwards and upside down, with 0 as its start so that the real
        // start is added only once.
        return c - easeOutBounce(0f, c, 1f - value) + start;
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        var c = end - start;
        // The curve is four parabolas of equal steepness. As 7.5625 is 2.75², the first reaches
        // the full change at 1 / 2.75. Each later one is centred by subtracting the middle of its
        // span, and its lowest point rises from 0.75 to 0.9375 to 0.984375, so the rebounds shrink
        // to a quarter each time.
        if (value < 1f / 2.75f)
        {
            return (c * (7.5625f * value * value)) + start;
        }

        if (value < 2f / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return (c * ((7.5625f * value * value) + 0.75f)) + start;
        }

        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return (c * ((7.5625f * value * value) + 0.9375f)) + start;
        }

        value -= 2.625f / 2.75f;
        return (c * ((7.5625f * value * value) + 0.984375f)) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        var c = end - start;
        // Each half runs a whole bounce from 0 to c at half height; they meet at c / 2.
        if (value < 0.5f)
        {
            return (easeInBounce(0f, c, value * 2f) * 0.5f) + start;
        }

        return (easeOutBounce(0f, c, (value * 2f) - 1f) * 0.5f) + (c * 0.5f) + start;
    }

    public static float easeInBack(float start, float end, float value) => ((end - start) * value * value * (((Back + 1f) * value) - Back)) + start;

    public static float easeOutBack(float start, float end, float value)
    {
        // Shifted to -1 to 0, the curve passes end by about 10% of the change near progress 0.58,
        // then settles back.
        value--;
        return ((end - start) * ((value * value * (((Back + 1f) * value) + Back)) + 1f)) + start;
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        var c = end - start;
        // Each half is scaled by c / 2, which would shrink the overshoot; the larger factor keeps
        // it at about 10% of the whole change.
        var s = Back * 1.525f;
        value /= 0.5f;
        if (value < 1f)
        {
            return (c / 2f * (value * value * (((s + 1f) * value) - s))) + start;
        }

        value -= 2f;
        return (c / 2f * ((value * value * (((s + 1f) * value) + s)) + 2f)) + start;
    }

    /// <summary>A shake that starts and ends at 0, <paramref name="amplitude"/> high.</summary>
    public static float punch(float amplitude, float value)
    {
        // Without this test, progress 1 would leave a small remainder, since the decay is then
        // 1/1024 and not 0.
        if (value == 0f || value == 1f)
        {
            return 0f;
        }

        const float period = 0.3f;
        // About three and a third waves fit in the run. The decay already acts on the first crest:
        // at progress 0.075 the sine is 1 but the factor is about 0.59.
        return amplitude * MathF.Pow(2f, -10f * value) * MathF.Sin(value * TwoPi / period);
    }

    public static float easeInElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value == 0f)
        {
            return start;
        }

        // Progress 0 and 1 are answered directly, since at 0 the decaying wave would still leave a
        // trace.
        if (value == 1f)
        {
            return start + c;
        }

        const float p = 0.3f;
        // A quarter period of shift makes the sine -1 where the decay factor is 1, so the wave
        // joins end without a jump.
        const float s = p / 4f;
        value -= 1f;
        return -(c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * TwoPi / p)) + start;
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value == 0f)
        {
            return start;
        }

        if (value == 1f)
        {
            return start + c;
        }

        const float p = 0.3f;
        const float s = p / 4f;
        // Near progress 0 the shifted sine is -1, so the wave cancels the added c and the curve
        // leaves from start; the wave then dies out around end.
        return (c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * TwoPi / p)) + c + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        var c = end - start;
        if (value == 0f)
        {
            return start;
        }

        value /= 0.5f;
        // The progress is already doubled here, so 2 marks the end.
        if (value == 2f)
        {
            return start + c;
        }

        const float p = 0.3f;
        const float s = p / 4f;
        // Now runs from -1 to 1, and the sign picks the half: a growing wave around start, then a
        // fading one around end. At 0 both formulas give half the change.
        value -= 1f;
        if (value < 0f)
        {
            return (-0.5f * (c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * TwoPi / p))) + start;
        }

        return (c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * TwoPi / p) * 0.5f) + c + start;
    }
}
